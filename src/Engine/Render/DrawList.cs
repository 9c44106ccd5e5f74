using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Assets;

namespace Engine.Render;

/// <summary>One corner of a triangle: screen pixels (origin bottom-left, y up), UV (v = 0 at the top of the texture), colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public Vertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }

    public Vertex(float x, float y, float u, float v, Color32 color)
    {
        Position = new Vector2(x, y);
        Uv = new Vector2(u, v);
        Color = color;
    }

    public override readonly string ToString() => $"({Position.X:0.##}, {Position.Y:0.##}) uv({Uv.X:0.###}, {Uv.Y:0.###}) {Color}";
}

/// <summary>
/// A run of triangles drawn with one texture, one material and one clip rectangle into one target.
/// <see cref="Clip"/> is an optional scissor in pixels of the target (y up); null draws unclipped.
/// A clear command (<see cref="Clears"/>) has no triangles: it fills its clip (or the whole target) with
/// <see cref="ClearColor"/>.
/// </summary>
public struct DrawCommand
{
    /// <summary>Where the run is drawn: a render texture, or null for the screen.</summary>
    public RenderTexture? Target;

    /// <summary>True for a clear of the target (or of its clip) rather than triangles.</summary>
    public bool Clears;

    /// <summary>Colour of a clear command.</summary>
    public Color32 ClearColor;

    /// <summary>Texture sampled by the run; null is plain white.</summary>
    public Texture2D? Texture;

    /// <summary>Material (shader and its properties); null is the default textured, vertex-coloured shader.</summary>
    public Material? Material;

    /// <summary>Optional scissor rectangle in screen pixels, y up.</summary>
    public Rect? Clip;

    public int IndexStart;
    public int IndexCount;

    public override readonly string ToString() => Clears
        ? $"clear {(Target == null ? "screen" : "target " + Target.Name)} to {ClearColor}{(Clip is { } r ? " in " + r : "")}"
        : $"draw {IndexCount / 3} tris from {IndexStart} tex={Texture?.Name ?? "white"} mat={Material?.Name ?? "default"}{(Clip is { } c ? " clip=" + c : "")}{(Target != null ? " into " + Target.Name : "")}";
}

/// <summary>
/// The frame's geometry: vertex, index and command arrays that are kept and reused from frame to frame
/// (they only grow), so filling a frame allocates nothing once the arrays are big enough.
/// Consecutive additions that share texture, material and clip extend the same command. Triangles the
/// engine makes wind counter-clockwise in screen space (y up); backends should still draw without culling.
/// </summary>
public sealed class DrawList
{
    private Vertex[] _vertices;
    private int[] _indices;
    private DrawCommand[] _commands;

    public DrawList(int vertexCapacity = 4096, int commandCapacity = 64)
    {
        _vertices = new Vertex[Math.Max(4, vertexCapacity)];
        _indices = new int[Math.Max(6, vertexCapacity * 3 / 2)];
        _commands = new DrawCommand[Math.Max(1, commandCapacity)];
    }

    /// <summary>Colour the target is cleared with before the commands are drawn.</summary>
    public Color ClearColor = Color.Black;

    public Vertex[] Vertices => _vertices;
    public int[] Indices => _indices;
    public DrawCommand[] Commands => _commands;

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int CommandCount { get; private set; }

    public ReadOnlySpan<Vertex> VertexSpan => new(_vertices, 0, VertexCount);
    public ReadOnlySpan<int> IndexSpan => new(_indices, 0, IndexCount);
    public ReadOnlySpan<DrawCommand> CommandSpan => new(_commands, 0, CommandCount);

    /// <summary>Number of triangles in the list.</summary>
    public int TriangleCount => IndexCount / 3;

    /// <summary>Target of what is added from now on: a render texture, or null for the screen.</summary>
    public RenderTexture? Target { get; set; }

    /// <summary>True when some command draws into a render texture.</summary>
    public bool HasTargets { get; private set; }

    /// <summary>
    /// Moves whenever the list is cleared or added to, so a backend can keep what it built from the list
    /// (GPU buffers) for as long as this stays the same. The clear colour is not part of it.
    /// </summary>
    public int Version { get; private set; }

    public void Clear()
    {
        Version++;
        VertexCount = 0;
        IndexCount = 0;
        CommandCount = 0;
        Target = null;
        HasTargets = false;
    }

    /// <summary>Adds a clear of the current <see cref="Target"/> (only inside <paramref name="area"/> when given).</summary>
    public void AddClear(Color32 color, Rect? area = null)
    {
        Version++;
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[CommandCount++] = new DrawCommand { Target = Target, Clears = true, ClearColor = color, Clip = area, IndexStart = IndexCount };
        if (Target != null) HasTargets = true;
    }

    /// <summary>
    /// Adds a quad given in order bottom-left, top-left, top-right, bottom-right; its triangles
    /// (0-2-1, 0-3-2) wind counter-clockwise on screen like every triangle the UI makes.
    /// </summary>
    public void AddQuad(in Vertex v0, in Vertex v1, in Vertex v2, in Vertex v3, Texture2D? texture = null, Material? material = null, Rect? clip = null)
    {
        int baseVertex = Reserve(4, 6, texture, material, clip);
        var vs = _vertices;
        vs[baseVertex] = v0;
        vs[baseVertex + 1] = v1;
        vs[baseVertex + 2] = v2;
        vs[baseVertex + 3] = v3;
        var ix = _indices;
        int i = IndexCount;
        ix[i] = baseVertex;
        ix[i + 1] = baseVertex + 2;
        ix[i + 2] = baseVertex + 1;
        ix[i + 3] = baseVertex;
        ix[i + 4] = baseVertex + 3;
        ix[i + 5] = baseVertex + 2;
        VertexCount += 4;
        IndexCount += 6;
    }

    /// <summary>Adds an axis-aligned rectangle (screen pixels, y up) with a UV rectangle (v0 at the top edge).</summary>
    public void AddRect(Rect r, Color32 color, Texture2D? texture = null, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1, Material? material = null, Rect? clip = null)
    {
        AddQuad(new Vertex(r.XMin, r.YMin, u0, v1, color), new Vertex(r.XMin, r.YMax, u0, v0, color),
                new Vertex(r.XMax, r.YMax, u1, v0, color), new Vertex(r.XMax, r.YMin, u1, v1, color), texture, material, clip);
    }

    /// <summary>Adds triangles; <paramref name="indices"/> are relative to the first of <paramref name="vertices"/>.</summary>
    public void AddTriangles(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture = null, Material? material = null, Rect? clip = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("index count is not a multiple of 3", nameof(indices));
        if (vertices.Length == 0 || indices.Length == 0) return;
        int baseVertex = Reserve(vertices.Length, indices.Length, texture, material, clip);
        vertices.CopyTo(new Span<Vertex>(_vertices, baseVertex, vertices.Length));
        var ix = _indices;
        int start = IndexCount;
        int n = vertices.Length;
        for (int k = 0; k < indices.Length; k++)
        {
            int idx = indices[k];
            if ((uint)idx >= (uint)n) throw new ArgumentOutOfRangeException(nameof(indices), $"index {idx} outside {n} vertices");
            ix[start + k] = baseVertex + idx;
        }
        VertexCount += vertices.Length;
        IndexCount += indices.Length;
    }

    /// <summary>
    /// Adds the first <paramref name="nv"/> vertices and <paramref name="ni"/> indices of a mesh whose
    /// indices were checked when it was built (a UI mesh), so they are copied without checks.
    /// </summary>
    public void AppendMesh(Vertex[] vertices, int nv, int[] indices, int ni, Texture2D? texture = null, Material? material = null, Rect? clip = null)
    {
        if (nv == 0 || ni == 0) return;
        if ((uint)nv > (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(nv));
        int baseVertex = Reserve(nv, ni, texture, material, clip);
        Array.Copy(vertices, 0, _vertices, baseVertex, nv);
        var src = indices;
        var dst = _indices;
        int start = IndexCount;
        if ((uint)(start + ni) > (uint)dst.Length || (uint)ni > (uint)src.Length) throw new InvalidOperationException("draw list indices out of room");
        ref int s0 = ref MemoryMarshal.GetArrayDataReference(src);
        ref int d0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(dst), start);
        for (int k = 0; k < ni; k++) Unsafe.Add(ref d0, k) = Unsafe.Add(ref s0, k) + baseVertex;
        VertexCount += nv;
        IndexCount += ni;
    }

    /// <summary>Adds quads given as groups of four vertices (the layout UI meshes use).</summary>
    public void AddQuads(ReadOnlySpan<Vertex> quadVertices, Texture2D? texture = null, Material? material = null, Rect? clip = null)
    {
        if (quadVertices.Length % 4 != 0) throw new ArgumentException("vertex count is not a multiple of 4", nameof(quadVertices));
        if (quadVertices.Length == 0) return;
        int quads = quadVertices.Length / 4;
        int baseVertex = Reserve(quadVertices.Length, quads * 6, texture, material, clip);
        quadVertices.CopyTo(new Span<Vertex>(_vertices, baseVertex, quadVertices.Length));
        var ix = _indices;
        int i = IndexCount;
        for (int q = 0; q < quads; q++, i += 6)
        {
            int b = baseVertex + q * 4;
            ix[i] = b;
            ix[i + 1] = b + 2;
            ix[i + 2] = b + 1;
            ix[i + 3] = b;
            ix[i + 4] = b + 3;
            ix[i + 5] = b + 2;
        }
        VertexCount += quadVertices.Length;
        IndexCount += quads * 6;
    }

    /// <summary>
    /// Makes room for the given counts under the given state and returns the index of the first new vertex.
    /// Extends the last command when its texture, material and clip are the same.
    /// </summary>
    private int Reserve(int vertexCount, int indexCount, Texture2D? texture, Material? material, Rect? clip)
    {
        Version++;
        EnsureCapacity(VertexCount + vertexCount, IndexCount + indexCount);
        if (CommandCount > 0)
        {
            ref var last = ref _commands[CommandCount - 1];
            if (!last.Clears && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material) && last.Clip == clip
                && ReferenceEquals(last.Target, Target) && last.IndexStart + last.IndexCount == IndexCount)
            {
                last.IndexCount += indexCount;
                return VertexCount;
            }
        }
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        if (Target != null) HasTargets = true;
        _commands[CommandCount++] = new DrawCommand
        {
            Target = Target,
            Texture = texture,
            Material = material,
            Clip = clip,
            IndexStart = IndexCount,
            IndexCount = indexCount,
        };
        return VertexCount;
    }

    /// <summary>
    /// Adds, drawn into <paramref name="into"/>, what the first <paramref name="commandCount"/> commands of
    /// <paramref name="source"/> drew into <paramref name="from"/> (null: the screen), after a clear to the
    /// source's clear colour: a copy of that picture as it was built.
    /// </summary>
    public void AppendPictureOf(DrawList source, RenderTexture? from, RenderTexture into, int commandCount)
    {
        var saved = Target;
        Target = into;
        AddClear(source.ClearColor); // moves the version
        int n = Math.Min(commandCount, source.CommandCount);
        int baseVertex = VertexCount;
        EnsureCapacity(VertexCount + source.VertexCount, IndexCount);
        Array.Copy(source._vertices, 0, _vertices, baseVertex, source.VertexCount);
        VertexCount += source.VertexCount;
        for (int c = 0; c < n; c++)
        {
            ref readonly var cmd = ref source._commands[c];
            if (!ReferenceEquals(cmd.Target, from)) continue;
            if (cmd.Clears)
            {
                AddClear(cmd.ClearColor, cmd.Clip);
                continue;
            }
            if (cmd.IndexCount == 0) continue;
            EnsureCapacity(VertexCount, IndexCount + cmd.IndexCount);
            if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
            _commands[CommandCount++] = cmd with { Target = into, IndexStart = IndexCount };
            for (int k = 0; k < cmd.IndexCount; k++) _indices[IndexCount + k] = source._indices[cmd.IndexStart + k] + baseVertex;
            IndexCount += cmd.IndexCount;
        }
        HasTargets = true;
        Target = saved;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureCapacity(int vertices, int indices)
    {
        if (vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(vertices, _vertices.Length * 2));
        if (indices > _indices.Length) Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
    }
}
