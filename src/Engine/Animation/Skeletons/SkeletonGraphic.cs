using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Animations;

/// <summary>
/// A skeleton in the UI: a graphic that draws the posed skeleton from <see cref="skeletonData"/> around its
/// rectangle's pivot (skeleton units × <see cref="scale"/> pixels), with the atlas as its texture, in its
/// <see cref="Graphic.Color"/> and <see cref="Graphic.Material"/>; UI masks cut it like any graphic, and
/// <see cref="Graphic.RaycastTarget"/> says whether touches find it. Posed every frame on scaled time
/// (<see cref="unscaledTime"/>: real time).
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private SkeletonData? _data;
    private Skeleton? _skeleton;
    private SkeletonAnimationState? _state;
    private int _posedVersion = -1;

    public string? animationName;
    public bool loop = true;
    public float scale = 1;
    public float timeScale = 1;
    public bool unscaledTime;

    public SkeletonData? skeletonData
    {
        get => _data;
        set
        {
            if (ReferenceEquals(_data, value)) return;
            _data = value;
            _skeleton = null;
            _state = null;
            SetVerticesDirty();
        }
    }

    public Skeleton? Skeleton
    {
        get
        {
            if (_skeleton == null && _data is { IsAlive: true } d) Make(d);
            return _skeleton;
        }
    }

    public SkeletonAnimationState? AnimationState
    {
        get
        {
            if (_state == null && _data is { IsAlive: true } d) Make(d);
            return _state;
        }
    }

    public override Texture2D? MainTexture => _data?.Atlas;

    private void Make(SkeletonData d)
    {
        _skeleton = new Skeleton(d);
        _state = new SkeletonAnimationState(d);
        if (!string.IsNullOrEmpty(animationName)) _state.SetAnimation(0, animationName, loop);
        _state.Apply(_skeleton);
    }

    /// <summary>Back to the setup pose with every track cleared.</summary>
    public void ResetPose()
    {
        if (Skeleton is not { } s || AnimationState is not { } st) return;
        st.ClearTracks();
        s.SetToSetupPose();
        s.UpdateWorldTransform();
        SetVerticesDirty();
    }

    protected internal override void Update()
    {
        var state = AnimationState;
        if (state == null || _skeleton == null) return;
        float dt = (unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * (float.IsFinite(timeScale) ? timeScale : 1);
        state.Update(dt);
        state.Apply(_skeleton);
        SetVerticesDirty();
    }

    protected override bool NeedsRebuild() => _skeleton != null && _skeleton.Version != _posedVersion;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var skeleton = Skeleton;
        if (skeleton == null) return;
        _posedVersion = skeleton.Version;
        var state = (mesh, float.IsFinite(scale) ? scale : 1, (Color32)Color);
        skeleton.ForEachQuad(ref state, static (ref (UiMesh Mesh, float Scale, Color32 Tint) s, ReadOnlySpan<Vector2> c, Vector4 uv, Color32 colour) =>
        {
            Color32 k = (Color)colour * s.Tint;
            s.Mesh.AddQuad(new Vertex(c[0] * s.Scale, new Vector2(uv.X, uv.W), k), new Vertex(c[1] * s.Scale, new Vector2(uv.X, uv.Y), k),
                new Vertex(c[2] * s.Scale, new Vector2(uv.Z, uv.Y), k), new Vertex(c[3] * s.Scale, new Vector2(uv.Z, uv.W), k));
        });
    }
}
