using Engine.Scene;

namespace Engine.Animations;

/// <summary>The instancing module's list of instances on a root object; finished once the crowd is let go.</summary>
public sealed class AnimationInstancingMgr : Behaviour
{
    private static AnimationInstancingMgr? s_current;
    private readonly List<AnimationInstancing> _instances = new();

    /// <summary>The manager instances register with: the one made last that is still there.</summary>
    public static AnimationInstancingMgr? Current => s_current is { IsAlive: true } m ? m : null;

    protected internal override void Awake() => s_current = this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    public bool Finished { get; private set; }

    public IReadOnlyList<AnimationInstancing> Instances
    {
        get
        {
            _instances.RemoveAll(static i => !i.IsAlive);
            return _instances;
        }
    }

    public void AddInstance(AnimationInstancing one)
    {
        if (Finished || _instances.Contains(one)) return;
        _instances.Add(one);
    }

    public void MarkFinished() => Finished = true;

    /// <summary>Forgets every instance (the instances stay as they are).</summary>
    public void Clear() => _instances.Clear();

    internal static void ResetAll() => s_current = null;
}

/// <summary>The instancing module's shared animation data on a root object: the controllers the instances play, by name.</summary>
public sealed class AnimationManager : Behaviour
{
    private readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, AnimatorController> Controllers => _controllers;

    public void Add(AnimatorController controller) => _controllers[controller.Name] = controller;

    public void Clear() => _controllers.Clear();
}
