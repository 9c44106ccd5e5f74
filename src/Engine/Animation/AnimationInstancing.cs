using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Animations;

/// <summary>
/// One animated object of a crowd drawn by instancing: it plays named states of the <see cref="Animator"/> on
/// its object (cross-fading), carries shader values of its own (floats and vectors over every renderer
/// below it, through one property block; an object without values of its own keeps drawing with the shared
/// materials, so equal meshes draw as one instanced batch), the direction of its light ("_LightDir"), a
/// speed and a layer. <see cref="AnimationInstancingMgr"/> lists the instances.
/// </summary>
public sealed class AnimationInstancing : Behaviour
{
    public const string LightDirName = "_LightDir";

    public SceneObject? lightObj;
    public float playSpeed = 1f;
    public int layer;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly List<Renderer> _renderers = new();
    private readonly MaterialPropertyBlock _block = new();
    private bool _dirty = true;
    private Vector3 _lastLight;

    public IReadOnlyDictionary<string, float> FloatProperties => _floats;
    public IReadOnlyDictionary<string, Vector4> VectorProperties => _vectors;
    public IReadOnlyList<Renderer> Renderers => _renderers;

    private Animator? _animator;

    /// <summary>The animator on the object, else the first below it.</summary>
    public Animator? Animator
    {
        get
        {
            if (_animator is { IsAlive: true }) return _animator;
            _animator = GetComponent<Animator>() ?? SceneObject.GetComponentInChildren<Animator>();
            return _animator;
        }
    }

    protected internal override void Awake() => RefreshMaterials();

    /// <summary>Finds the renderers below the object again (after its parts changed) and gives them the values again.</summary>
    public void RefreshMaterials()
    {
        _renderers.Clear();
        SceneObject.GetComponentsInChildren(false, _renderers);
        _dirty = true;
    }

    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        _floats[name] = value;
        _dirty = true;
    }

    public void SetVector(string name, Vector4 value)
    {
        if (_vectors.TryGetValue(name, out var old) && old == value) return;
        _vectors[name] = value;
        _dirty = true;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Cross-fades to state <paramref name="name"/> over <paramref name="fade"/> seconds (at once for 0 or less); false when there is none.</summary>
    public bool PlayAnimation(string? name, float fade)
    {
        if (name == null || Animator is not { IsAlive: true } a) return false;
        return float.IsFinite(fade) && fade > 0 ? a.CrossFade(name, fade) : a.Play(name);
    }

    /// <summary>The states the animator can play, in the controller's order, with whether each loops.</summary>
    public IEnumerable<(string Name, bool Loop)> Animations()
    {
        if (Animator?.Controller is not { } c) yield break;
        foreach (var l in c.Layers)
            foreach (var s in l.States) yield return (s.Name, s.Loop);
    }

    /// <summary>Whether the first state of that name loops; false when there is none.</summary>
    public bool IsLoop(string? name)
    {
        foreach (var (n, loop) in Animations())
            if (n == name) return loop;
        return false;
    }

    public void SetLayer(int value)
    {
        if ((uint)value >= 32) return;
        layer = value;
        SceneObject.Layer = value;
        foreach (var r in _renderers) if (r.IsAlive) r.SceneObject.Layer = value;
    }

    protected internal override void LateUpdate()
    {
        if (Animator is { IsAlive: true } a && a.Speed != playSpeed && float.IsFinite(playSpeed)) a.Speed = playSpeed;
        if (lightObj is { IsAlive: true } light && light.Transform.Forward != _lastLight)
        {
            _lastLight = light.Transform.Forward;
            _vectors[LightDirName] = new Vector4(_lastLight, 0);
            _dirty = true;
        }
        if (!_dirty) return;
        _dirty = false;
        _block.Clear();
        foreach (var (k, v) in _floats) _block.SetFloat(k, v);
        foreach (var (k, v) in _vectors) _block.SetVector(k, v);
        foreach (var r in _renderers)
            if (r.IsAlive) r.SetPropertyBlock(_block.IsEmpty ? null : _block);
    }
}
