using Engine;
using Engine.Render;
using Engine.Scene;

namespace Host;

/// <summary>
/// Gives the renderers of its object (and, with <see cref="children"/>, of its active children) a colour
/// "_Color" and an index "_Index" of their own through property blocks, over whatever material they share.
/// </summary>
public sealed class MeterialBlockSet : Behaviour
{
    public const string ColorName = "_Color";
    public const string IndexName = "_Index";

    public bool children;
    public Color colBlock = Color.White;
    public int index;

    internal readonly Dictionary<Renderer, MaterialPropertyBlock> renders = new();
    private readonly List<Renderer> _found = new();
    private readonly List<Renderer> _gone = new();
    private Color _applied;
    private int _appliedIndex;
    private bool _dirty = true;

    protected override void Start() => init();

    private void init()
    {
        _found.Clear();
        if (children) SceneObject.GetComponentsInChildren(false, _found);
        else if (SceneObject.GetComponent<Renderer>() is { } own) _found.Add(own);
        foreach (var r in _found) renders.TryAdd(r, new MaterialPropertyBlock());
        _found.Clear();
        _dirty = true;
    }

    /// <summary>Forgets the renderers and finds them again.</summary>
    public void reInit()
    {
        renders.Clear();
        init();
    }

    /// <summary>The renderers coloured now (those destroyed since are left out at the next frame).</summary>
    public IReadOnlyCollection<Renderer> Renderers => renders.Keys;

    protected override void Update()
    {
        // the values only reach the renderers when they change: a block set again each frame would
        // make every frame's drawing be listed anew
        bool changed = _dirty || _applied != colBlock || _appliedIndex != index;
        foreach (var (r, block) in renders)
        {
            if (!r.IsAlive) { _gone.Add(r); continue; }
            if (!changed) continue;
            block.SetColor(ColorName, colBlock);
            block.SetInt(IndexName, index);
            r.SetPropertyBlock(block);
        }
        foreach (var r in _gone) renders.Remove(r);
        _gone.Clear();
        _applied = colBlock;
        _appliedIndex = index;
        _dirty = false;
    }
}
