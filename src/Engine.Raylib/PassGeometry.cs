using Engine.Render;
using Texture2D = Engine.Assets.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// What one pass over a draw list (its commands from one index to another, into one target) was laid out
/// as: the quads of every command in one <see cref="QuadStream"/>, each command's range of it, and the
/// filtering chosen for its textures. It stays valid while the list's version, the pass and the way each
/// command's v runs are the same, so a frame that shows the same list again sends nothing new to the GPU.
/// </summary>
public sealed class PassGeometry
{
    private DrawList? _list;
    private int _version;
    private RenderTexture? _which;
    private int _from, _to;
    private bool[] _flips = [];
    private int[] _first = [];
    private int[] _count = [];

    public QuadStream Quads { get; } = new();

    /// <summary>True from a build until the quads were sent to the GPU.</summary>
    public bool NeedsUpload { get; set; }

    /// <summary>The GPU vertex buffer holding the quads, 0 for none, and how many quads it has room for.</summary>
    public uint VertexBuffer { get; set; }
    public int VertexBufferQuads { get; set; }

    /// <summary>The frame this pass was last drawn in (the least recently used gives way to a new pass).</summary>
    public long LastUsed { get; set; }

    /// <summary>
    /// The filtering chosen for each texture the pass samples (true: point) and the texture's size then,
    /// valid while the geometry holds and the pass is drawn at <see cref="FilterScale"/>; empty and invalid
    /// until chosen.
    /// </summary>
    public List<(Texture2D Texture, int Width, int Height, bool Point)> Filters { get; } = new();
    public bool FiltersKnown { get; set; }
    public float FilterScale { get; set; }

    /// <summary>Whether this is the geometry of that pass, current or not (the slot to build it in).</summary>
    public bool IsFor(DrawList list, RenderTexture? which, int from, int to) =>
        ReferenceEquals(_list, list) && ReferenceEquals(_which, which) && _from == from && _to == to;

    /// <summary>Whether this is a pass over that list into that target, whatever its commands.</summary>
    public bool IsForTarget(DrawList list, RenderTexture? which) => ReferenceEquals(_list, list) && ReferenceEquals(_which, which);

    /// <summary>
    /// True when the geometry is that of the list as it is now, drawn in the same pass with v turned round
    /// for the same commands (<paramref name="flips"/>, one per command of the pass).
    /// </summary>
    public bool Holds(DrawList list, RenderTexture? which, int from, int to, ReadOnlySpan<bool> flips) =>
        IsFor(list, which, from, to) && _version == list.Version && flips.SequenceEqual(_flips.AsSpan(0, to - from));

    /// <summary>Lays the pass out anew: the commands from <paramref name="from"/> to <paramref name="to"/> that draw into <paramref name="which"/>.</summary>
    public void Build(DrawList list, RenderTexture? which, int from, int to, ReadOnlySpan<bool> flips)
    {
        if (from < 0 || to > list.CommandCount || from > to || flips.Length != to - from)
            throw new ArgumentOutOfRangeException(nameof(to), "pass outside the list");
        _list = list;
        _version = list.Version;
        _which = which;
        _from = from;
        _to = to;
        int n = to - from;
        if (_flips.Length < n)
        {
            int size = Math.Max(n, _flips.Length * 2);
            _flips = new bool[size];
            _first = new int[size];
            _count = new int[size];
        }
        flips.CopyTo(_flips);
        Quads.Clear();
        var vertices = list.VertexSpan;
        var indices = list.IndexSpan;
        var commands = list.CommandSpan;
        for (int k = 0; k < n; k++)
        {
            ref readonly var cmd = ref commands[from + k];
            _first[k] = Quads.QuadCount;
            if (cmd.Clears || cmd.IndexCount <= 0 || !ReferenceEquals(cmd.Target, which)) { _count[k] = 0; continue; }
            Quads.Append(vertices, indices, cmd.IndexStart, cmd.IndexCount, flips[k]);
            _count[k] = Quads.QuadCount - _first[k];
        }
        NeedsUpload = true;
        FiltersKnown = false;
        Filters.Clear();
    }

    /// <summary>The range of <see cref="Quads"/> that command <paramref name="command"/> of the list became.</summary>
    public (int First, int Count) QuadsOf(int command)
    {
        int k = command - _from;
        return (uint)k < (uint)(_to - _from) ? (_first[k], _count[k]) : (0, 0);
    }

    /// <summary>Lets go of the list and the target (the pass is no longer drawn).</summary>
    public void Forget()
    {
        _list = null;
        _which = null;
        Quads.Clear();
        Filters.Clear();
        FiltersKnown = false;
    }
}
