namespace Engine.Animations;

/// <summary>
/// The skeleton a skeleton component poses: made from its data on first use (starting the component's
/// animation on track 0 when it names one), made again after the data changes, posed by its animation state.
/// </summary>
internal sealed class SkeletonInstance
{
    private SkeletonData? _data;
    private Skeleton? _skeleton;
    private SkeletonAnimationState? _state;

    public SkeletonData? Data => _data;

    /// <summary>The skeleton made so far, none made for asking.</summary>
    public Skeleton? Made => _skeleton;

    /// <summary>Takes other data, dropping the skeleton made from the old; false when it is the same data.</summary>
    public bool SetData(SkeletonData? data)
    {
        if (ReferenceEquals(_data, data)) return false;
        _data = data;
        _skeleton = null;
        _state = null;
        return true;
    }

    /// <summary>The skeleton, made now if it was not yet and the data is alive; null without live data.</summary>
    public Skeleton? Skeleton(string? animationName, bool loop)
    {
        // the check stays here, where it is cheap to inline: the making is once
        if (_skeleton == null) Make(animationName, loop);
        return _skeleton;
    }

    /// <summary>The animation state, made with the skeleton.</summary>
    public SkeletonAnimationState? State(string? animationName, bool loop)
    {
        if (_state == null) Make(animationName, loop);
        return _state;
    }

    private void Make(string? animationName, bool loop)
    {
        if (_data is not { IsAlive: true } d) return;
        _skeleton = new Skeleton(d);
        _state = new SkeletonAnimationState(d);
        if (!string.IsNullOrEmpty(animationName)) _state.SetAnimation(0, animationName, loop);
        _state.Apply(_skeleton);
    }

    /// <summary>Moves the animation on by <paramref name="dt"/> seconds (times a finite time scale) and poses the skeleton; false when there is none.</summary>
    public bool Advance(float dt, float timeScale, string? animationName, bool loop)
    {
        if (State(animationName, loop) is not { } state || _skeleton == null) return false;
        state.Update(dt * (float.IsFinite(timeScale) ? timeScale : 1));
        state.Apply(_skeleton);
        return true;
    }

    /// <summary>Back to the setup pose with every track cleared; false when there is no skeleton.</summary>
    public bool ResetPose(string? animationName, bool loop)
    {
        if (Skeleton(animationName, loop) is not { } s || _state is not { } st) return false;
        st.ClearTracks();
        s.SetToSetupPose();
        s.UpdateWorldTransform();
        return true;
    }
}
