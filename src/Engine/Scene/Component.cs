using Engine.Runtime;

namespace Engine.Scene;

/// <summary>Something attached to a <see cref="SceneObject"/>. Dead once its object or itself is destroyed.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => SceneObject.Transform;

    /// <summary>The transform as a <see cref="Scene.RectTransform"/>, or null for plain objects.</summary>
    public RectTransform? RectTransform => SceneObject.Transform as RectTransform;

    public bool IsAlive { get; private set; } = true;

    public string Name => _owner?.Name ?? "";

    internal void Attach(SceneObject owner) => _owner = owner;
    internal void MarkDead() => IsAlive = false;

    public T? GetComponent<T>() where T : class => _owner?.GetComponent<T>();

    /// <summary>True when the reference is non-null and not destroyed.</summary>
    public static bool IsAliveRef(Component? c) => c != null && c.IsAlive;

    /// <summary>Called once when the component is destroyed; <see cref="Behaviour"/> refines the lifecycle.</summary>
    internal virtual void DestroyNow() => IsAlive = false;

    public override string ToString() => $"{GetType().Name}({Name})";
}
