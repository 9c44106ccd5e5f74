using Engine.Assets;

namespace Engine.Animations;

/// <summary>A state of a controller layer: the clip it plays, its speed and whether it loops (the clip's flag unless the state says).</summary>
public sealed class AnimatorState
{
    public string Name { get; init; } = "";
    public AnimationClip? Clip { get; init; }
    public float Speed { get; init; } = 1;
    public bool? LoopOverride { get; init; }
    public List<AnimatorTransition> Transitions { get; } = new();

    public bool Loop => LoopOverride ?? Clip?.Loop ?? false;
    public float Length => Clip?.Length ?? 0;
}

/// <summary>
/// A way from one state to another: taken when its trigger is set (none: no trigger needed) and, when it has an
/// exit time, once the state's normalised time reaches it (in every loop of a looping state); the blend to the
/// next state lasts <see cref="Duration"/> seconds. A transition with neither a trigger nor an exit time is
/// never taken.
/// </summary>
public sealed class AnimatorTransition
{
    public int To { get; init; }
    /// <summary>Index into <see cref="AnimatorController.Parameters"/>, -1 none.</summary>
    public int Trigger { get; init; } = -1;
    public float Duration { get; init; }
    /// <summary>Normalised time of the source state from which the transition may be taken; NaN: any time.</summary>
    public float ExitTime { get; init; } = float.NaN;

    public bool HasExitTime => !float.IsNaN(ExitTime);
}

/// <summary>A layer: its states, the one it starts in, the transitions from any state, and how much it weighs over the layers below.</summary>
public sealed class AnimatorLayer
{
    public string Name { get; init; } = "";
    public float Weight { get; init; } = 1;
    public int DefaultState { get; init; }
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    public int IndexOf(string name)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == name) return i;
        return -1;
    }
}

/// <summary>
/// A state machine for <see cref="Animator"/>: trigger parameters, and layers of states with a clip each and
/// transitions between them. Made from a controller file (<see cref="ControllerFile"/>); shared by every
/// animator that uses it, each of which keeps its own state.
/// </summary>
public sealed class AnimatorController : Asset
{
    private readonly AnimationClip[] _clips;

    public AnimatorController(string name, IReadOnlyList<string> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        Name = name;
        Parameters = parameters.ToArray();
        Layers = layers.ToArray();
        var clips = new List<AnimationClip>();
        var seen = new HashSet<AnimationClip>(ReferenceEqualityComparer.Instance);
        foreach (var l in Layers)
            foreach (var s in l.States)
                if (s.Clip != null && seen.Add(s.Clip)) clips.Add(s.Clip);
        _clips = clips.ToArray();
    }

    public IReadOnlyList<string> Parameters { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>Every clip of the controller once, in the order its layers and states name them.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => _clips;

    public int ParameterIndex(string name)
    {
        for (int i = 0; i < Parameters.Count; i++)
            if (Parameters[i] == name) return i;
        return -1;
    }

    /// <summary>The first clip of the controller with that name, or null.</summary>
    public AnimationClip? FindClip(string? name)
    {
        if (name == null) return null;
        foreach (var c in _clips)
            if (c.Name == name) return c;
        return null;
    }
}
