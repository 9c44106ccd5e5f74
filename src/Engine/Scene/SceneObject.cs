namespace Engine.Scene;

/// <summary>
/// A node of the scene: a name, an active flag, a layer, a transform (plain or UI rectangle) and an
/// ordered list of components. Children hang below the transform.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private string _name;
    internal bool ActiveInHierarchyCache = true;
    internal bool DestroyPending;
    internal bool Persistent;

    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public bool IsAlive { get; private set; } = true;

    /// <summary>Layer 0-31, used by cameras' culling masks and physics-style filters.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0-31");
    }
    private int _layer;

    public string Tag { get; set; } = "Untagged";

    public SceneObject(string name = "New Object", bool ui = false, Transform? parent = null)
    {
        _name = name ?? "";
        Transform = ui ? new RectTransform(this) : new Transform(this);
        World.AddRoot(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => IsAlive && ActiveInHierarchyCache;

    public void SetActive(bool value)
    {
        if (!IsAlive || _activeSelf == value) return;
        _activeSelf = value;
        World.RefreshActive(this);
    }

    /// <summary>Components in order; read-only view.</summary>
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponent(c);
        return c;
    }

    private void AddComponent(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{Name}'");
        c.Attach(this);
        _components.Add(c);
        if (c is IRectChangeListener) Transform.RectChangeListenerCount++;
        if (c is Behaviour b) World.ComponentAdded(b);
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c) && c is IRectChangeListener) Transform.RectChangeListenerCount--;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c.IsAlive && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (c.IsAlive && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c.IsAlive && c is T t) results.Add(t);
    }

    /// <summary>The first component of the type on this object or below it, depth-first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        using var walk = new TreeWalk(Transform);
        while (walk.Next() is { } t)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            if (o.GetComponent<T>() is { } found) return found;
            walk.Into(t);
        }
        return null;
    }

    /// <summary>Depth-first, this object first, children in order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        using var walk = new TreeWalk(Transform);
        while (walk.Next() is { } t)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            o.GetComponents(results);
            walk.Into(t);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void MarkDead() => IsAlive = false;

    /// <summary>True when the reference is non-null and not destroyed.</summary>
    public static bool IsAliveRef(SceneObject? o) => o != null && o.IsAlive;

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || !obj.IsAlive) return;
        World.ScheduleDestroy(obj, null, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || !component.IsAlive) return;
        if (component is Transform) throw new InvalidOperationException("a transform cannot be destroyed on its own; destroy its object");
        World.ScheduleDestroy(null, component, delay);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        World.DestroyObjectNow(obj);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component == null || !component.IsAlive) return;
        World.DestroyComponentNow(component);
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.Persistent = true;
    }

    /// <summary>
    /// Finds an active object by name, or by path when the text contains '/' ("a/b/c" from a root,
    /// a leading '/' makes it explicitly absolute). Null when none.
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => World.Find(nameOrPath);

    /// <summary>Copies an object tree, components and fields included; references inside the tree are remapped.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => Cloner.Clone(original, parent, worldPositionStays);

    public override string ToString() => IsAlive ? $"SceneObject({Name})" : $"SceneObject({Name}, destroyed)";
}
