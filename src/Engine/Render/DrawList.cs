using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// One corner of a triangle: screen pixels (origin bottom-left, y up), UV (v = 0 at the top of the texture), colour.
/// <see cref="Depth"/> is where the corner lies in the depth buffer (0 at the near plane to 1 at the far one, as a
/// mesh writes it); only a command that tests depth (<see cref="DrawCommand.DepthTest"/>) reads it.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public Vector2 Position;
    /// <summary>Window depth of the corner, right after the position so the two go to the GPU as one (x, y, z).</summary>
    public float Depth;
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

/// <summary>What a copy command copies.</summary>
public enum CopyKind
{
    None,
    /// <summary>The colour of <see cref="DrawCommand.Source"/> over the whole of the command's target.</summary>
    Color,
    /// <summary>The depth buffer of <see cref="DrawCommand.Source"/> into the colour (red) of the command's target, 0 near to 1 far.</summary>
    Depth,
    /// <summary>
    /// The full-screen effects of <see cref="DrawCommand.Effects"/> over what the command's target holds, in place,
    /// inside its clip (a camera's viewport) or all of it.
    /// </summary>
    PostEffects,
}

/// <summary>
/// One mesh to draw: a sub-mesh of a mesh placed by a model matrix (mesh space to world), one pass of the
/// material's shader, the renderer's property block over it, and the camera view it is seen through
/// (<see cref="DrawList.Views"/>). Backends draw the mesh by reference: its vertices are uploaded once.
/// </summary>
public struct MeshDraw
{
    public Mesh Mesh;
    public int SubMesh;
    public Matrix4x4 Model;
    public Material Material;
    /// <summary>The material's shader, or the built-in lit one when it has none.</summary>
    public Shader Shader;
    public int Pass;
    public MaterialPropertyBlock? Block;
    public int View;
    /// <summary>Distance in front of the camera (what the draw order was sorted by).</summary>
    public float Distance;
    /// <summary>Skin matrices that bend the mesh (one per bone, see <see cref="Skinning"/>), or null for a mesh drawn as it is.</summary>
    public Matrix4x4[]? Skin;

    public override readonly string ToString() => $"mesh {Mesh.Name}[{SubMesh}] mat={Material.Name} pass={Shader.Passes[Pass].Name} at {Distance:0.##}";
}

/// <summary>How a camera sees the meshes drawn through it: its matrices (row vectors, see <see cref="Camera"/>), its place and its viewport in pixels of its target (y up).</summary>
public struct DrawView
{
    public Matrix4x4 WorldToCamera;
    public Matrix4x4 Projection;
    public Vector3 Position;
    public Rect Viewport;
}

/// <summary>
/// A run of triangles drawn with one texture, one material and one clip rectangle into one target; or a run
/// of meshes (<see cref="MeshCount"/> entries of <see cref="DrawList.MeshDraws"/> from <see cref="MeshStart"/>),
/// drawn with the depth buffer; or a clear; or a copy between targets.
/// <see cref="Clip"/> is an optional scissor in pixels of the target (y up); null draws unclipped.
/// A clear command (<see cref="Clears"/>) has no triangles: it fills its clip (or the whole target) with
/// <see cref="ClearColor"/> and clears the depth there too, or only the depth (<see cref="DepthOnly"/>).
/// 2D triangles write no depth; those a 3D camera draws (its sprites and camera canvases, <see cref="DepthTest"/>)
/// test it, so an opaque mesh in front hides them; the overlay UI tests nothing and draws in list order.
/// </summary>
public struct DrawCommand
{
    /// <summary>Where the run is drawn: a render texture, or null for the screen.</summary>
    public RenderTexture? Target;

    /// <summary>The depth buffer meshes test and write when it is not <see cref="Target"/>'s own (a camera's separate depth target).</summary>
    public RenderTexture? DepthTarget;

    /// <summary>True for a clear of the target (or of its clip) rather than triangles.</summary>
    public bool Clears;

    /// <summary>
    /// The triangles are hidden where the depth buffer (the target's, or <see cref="DepthTarget"/>) holds something
    /// nearer than their vertices' <see cref="Vertex.Depth"/>; they leave the depth as it was.
    /// </summary>
    public bool DepthTest;

    /// <summary>A clear of the depth only, keeping the colour.</summary>
    public bool DepthOnly;

    public int MeshStart;
    public int MeshCount;

    /// <summary>A copy from <see cref="Source"/> into <see cref="Target"/>.</summary>
    public CopyKind Copy;
    public RenderTexture? Source;

    /// <summary>What a <see cref="CopyKind.PostEffects"/> command does to the picture.</summary>
    public PostEffects Effects;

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
        ? $"clear {(DepthOnly ? "depth of " : "")}{(Target == null ? "screen" : "target " + Target.Name)}{(DepthOnly ? "" : $" to {ClearColor}")}{(Clip is { } r ? " in " + r : "")}"
        : Copy == CopyKind.PostEffects ? $"effects{(Effects.Bloom ? " bloom" : "")}{(Effects.Vignette ? " vignette" : "")} on {(Target == null ? "screen" : Target.Name)}{(Clip is { } e ? " in " + e : "")}"
        : Copy != CopyKind.None ? $"copy {Copy} of {Source?.Name} into {(Target == null ? "screen" : Target.Name)}"
        : MeshCount > 0 ? $"draw {MeshCount} meshes from {MeshStart}{(Target != null ? " into " + Target.Name : "")}"
        : $"draw {IndexCount / 3} tris from {IndexStart} tex={Texture?.Name ?? "white"} mat={Material?.Name ?? "default"}{(Clip is { } c ? " clip=" + c : "")}{(DepthTest ? " depth-tested" : "")}{(Target != null ? " into " + Target.Name : "")}";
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

    private MeshDraw[] _meshes = new MeshDraw[16];
    private DrawView[] _views = new DrawView[4];

    public DrawList(int vertexCapacity = 4096, int commandCapacity = 64)
    {
        _vertices = new Vertex[Math.Max(4, vertexCapacity)];
        _indices = new int[Math.Max(6, vertexCapacity * 3 / 2)];
        _commands = new DrawCommand[Math.Max(1, commandCapacity)];
    }

    public int MeshDrawCount { get; private set; }
    public int ViewCount { get; private set; }
    public MeshDraw[] MeshDraws => _meshes;
    public ReadOnlySpan<MeshDraw> MeshDrawSpan => new(_meshes, 0, MeshDrawCount);
    public ReadOnlySpan<DrawView> Views => new(_views, 0, ViewCount);

    /// <summary>Depth buffer of what is added from now on when it is not the target's own (null: the target's).</summary>
    public RenderTexture? DepthTarget { get; set; }

    /// <summary>Whether the 2D triangles added from now on test the depth buffer (a 3D camera's sprites and canvases do).</summary>
    public bool DepthTest { get; set; }

    /// <summary>Adds a camera view for the meshes that follow and returns its number.</summary>
    public int AddView(in DrawView view)
    {
        Version++;
        if (ViewCount == _views.Length) Array.Resize(ref _views, _views.Length * 2);
        _views[ViewCount] = view;
        return ViewCount++;
    }

    /// <summary>Adds a mesh draw into the current target; consecutive ones share a command.</summary>
    public void AddMesh(in MeshDraw draw)
    {
        if ((uint)draw.View >= (uint)ViewCount) throw new ArgumentOutOfRangeException(nameof(draw), $"view {draw.View} of {ViewCount}");
        if ((uint)draw.Pass >= (uint)draw.Shader.Passes.Count) throw new ArgumentOutOfRangeException(nameof(draw), $"pass {draw.Pass} of shader '{draw.Shader.Name}'");
        Version++;
        if (MeshDrawCount == _meshes.Length) Array.Resize(ref _meshes, _meshes.Length * 2);
        _meshes[MeshDrawCount] = draw;
        if (CommandCount > 0)
        {
            ref var last = ref _commands[CommandCount - 1];
            if (last.MeshCount > 0 && ReferenceEquals(last.Target, Target) && ReferenceEquals(last.DepthTarget, DepthTarget)
                && last.MeshStart + last.MeshCount == MeshDrawCount)
            {
                last.MeshCount++;
                MeshDrawCount++;
                return;
            }
        }
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        if (Target != null) HasTargets = true;
        _commands[CommandCount++] = new DrawCommand
        {
            Target = Target, DepthTarget = DepthTarget, MeshStart = MeshDrawCount, MeshCount = 1, IndexStart = IndexCount,
        };
        MeshDrawCount++;
    }

    /// <summary>Adds a clear of the current target's depth (only inside <paramref name="area"/> when given), keeping its colour.</summary>
    public void AddDepthClear(Rect? area = null)
    {
        AddClear(default, area);
        ref var c = ref _commands[CommandCount - 1];
        c.DepthOnly = true;
        c.DepthTarget = DepthTarget;
    }

    /// <summary>Adds full-screen effects over the current target's picture (inside <paramref name="area"/> when given); nothing for no effect.</summary>
    public void AddPostEffects(in PostEffects effects, Rect? area = null)
    {
        if (!effects.Any) return;
        Version++;
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[CommandCount++] = new DrawCommand { Target = Target, Copy = CopyKind.PostEffects, Effects = effects, Clip = area, IndexStart = IndexCount };
        if (Target != null) HasTargets = true;
    }

    /// <summary>Adds a copy of <paramref name="source"/>'s colour or depth over the whole of <paramref name="into"/> (null: the screen).</summary>
    public void AddCopy(CopyKind kind, RenderTexture source, RenderTexture? into)
    {
        if (kind is CopyKind.None or CopyKind.PostEffects) throw new ArgumentException("a copy of nothing", nameof(kind));
        Version++;
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[CommandCount++] = new DrawCommand { Target = into, Copy = kind, Source = source, IndexStart = IndexCount };
        HasTargets = true;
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
        Array.Clear(_meshes, 0, MeshDrawCount); // drop the references to meshes and materials
        MeshDrawCount = 0;
        ViewCount = 0;
        Target = null;
        DepthTarget = null;
        DepthTest = false;
        HasTargets = false;
    }

    /// <summary>Adds a clear of the current <see cref="Target"/> (only inside <paramref name="area"/> when given).</summary>
    public void AddClear(Color32 color, Rect? area = null)
    {
        Version++;
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[CommandCount++] = new DrawCommand { Target = Target, DepthTarget = DepthTarget, Clears = true, ClearColor = color, Clip = area, IndexStart = IndexCount };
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
    /// Extends the last command when its texture, material, clip, target and depth test are the same.
    /// </summary>
    private int Reserve(int vertexCount, int indexCount, Texture2D? texture, Material? material, Rect? clip)
    {
        Version++;
        EnsureCapacity(VertexCount + vertexCount, IndexCount + indexCount);
        // only a depth test needs the camera's depth target: overlay triangles keep to the target's own
        var depthTarget = DepthTest ? DepthTarget : null;
        if (CommandCount > 0)
        {
            ref var last = ref _commands[CommandCount - 1];
            if (!last.Clears && last.MeshCount == 0 && last.Copy == CopyKind.None && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material) && last.Clip == clip
                && ReferenceEquals(last.Target, Target) && last.DepthTest == DepthTest && ReferenceEquals(last.DepthTarget, depthTarget)
                && last.IndexStart + last.IndexCount == IndexCount)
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
            DepthTarget = depthTarget,
            DepthTest = DepthTest,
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
        var savedDepth = DepthTarget;
        Target = into;
        DepthTarget = null;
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
                _commands[CommandCount - 1].DepthOnly = cmd.DepthOnly;
                continue;
            }
            if (cmd.MeshCount > 0)
            {
                for (int m = cmd.MeshStart; m < cmd.MeshStart + cmd.MeshCount; m++)
                {
                    var draw = source._meshes[m];
                    draw.View = AddView(source._views[draw.View]);
                    AddMesh(draw);
                }
                continue;
            }
            if (cmd.Copy == CopyKind.PostEffects)
            {
                AddPostEffects(cmd.Effects, cmd.Clip);
                continue;
            }
            if (cmd.Copy != CopyKind.None)
            {
                if (cmd.Source != null) AddCopy(cmd.Copy, cmd.Source, into);
                continue;
            }
            if (cmd.IndexCount == 0) continue;
            EnsureCapacity(VertexCount, IndexCount + cmd.IndexCount);
            if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
            _commands[CommandCount++] = cmd with { Target = into, DepthTarget = null, IndexStart = IndexCount };
            for (int k = 0; k < cmd.IndexCount; k++) _indices[IndexCount + k] = source._indices[cmd.IndexStart + k] + baseVertex;
            IndexCount += cmd.IndexCount;
        }
        HasTargets = true;
        Target = saved;
        DepthTarget = savedDepth;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureCapacity(int vertices, int indices)
    {
        if (vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(vertices, _vertices.Length * 2));
        if (indices > _indices.Length) Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
    }
}
