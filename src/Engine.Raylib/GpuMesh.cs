using System.Numerics;
using Engine.Render;
using Raylib_cs;
using Mesh = Engine.Render.Mesh;

namespace Engine.Raylib;

/// <summary>
/// The GPU copy of a mesh, kept in <see cref="Mesh.BackendHandle"/>: one vertex array with its buffers
/// (positions, texture coordinates, normals, colours at the attribute places every program binds; one the mesh
/// lacks has no buffer and reads a constant, set before each draw) and the sub-meshes' index ranges. Meshes of up to 65,536 vertices are indexed
/// (16-bit, as the window library draws indices); larger ones are laid out triangle by triangle and drawn unindexed.
/// </summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public uint[] Buffers = [];
    public uint Indices;
    public bool Indexed;
    public int[] SubStart = [];
    public int[] SubCount = [];
    public int Version;
    public bool HasUv, HasNormals, HasColors;

    public const uint PositionAttribute = 0, TexCoordAttribute = 1, NormalAttribute = 2, ColorAttribute = 3;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    /// <summary>Uploads the mesh; null when the GPU refused it.</summary>
    public static unsafe GpuMesh? Upload(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var g = new GpuMesh
        {
            Version = mesh.Version, Indexed = n <= 65536,
            HasUv = mesh.Uv.Length == n, HasNormals = mesh.Normals.Length == n, HasColors = mesh.Colors.Length == n,
        };
        int subs = mesh.SubMeshCount;
        g.SubStart = new int[subs];
        g.SubCount = new int[subs];
        var positions = mesh.Positions;
        var uv = mesh.Uv;
        var normals = mesh.Normals;
        var colors = mesh.Colors;

        Vector3[] pos; Vector2[] tex; Vector3[] nor; Color32[] col;
        if (g.Indexed)
        {
            pos = positions.ToArray();
            tex = uv.Length == n ? uv.ToArray() : new Vector2[n];
            nor = normals.Length == n ? normals.ToArray() : Fill(n, Vector3.UnitY);
            col = colors.Length == n ? colors.ToArray() : Fill(n, Color32.White);
        }
        else
        {
            int total = 0;
            for (int s = 0; s < subs; s++) total += mesh.GetTriangles(s).Length;
            pos = new Vector3[total]; tex = new Vector2[total]; nor = new Vector3[total]; col = new Color32[total];
            int k = 0;
            for (int s = 0; s < subs; s++)
            {
                g.SubStart[s] = k;
                foreach (int i in mesh.GetTriangles(s))
                {
                    pos[k] = positions[i];
                    tex[k] = uv.Length == n ? uv[i] : default;
                    nor[k] = normals.Length == n ? normals[i] : Vector3.UnitY;
                    col[k] = colors.Length == n ? colors[i] : Color32.White;
                    k++;
                }
                g.SubCount[s] = k - g.SubStart[s];
            }
        }

        g.Vao = Rlgl.LoadVertexArray();
        if (g.Vao == 0) return null;
        Rlgl.EnableVertexArray(g.Vao);
        g.Buffers = new uint[4];
        fixed (Vector3* p = pos) g.Buffers[0] = Attribute(PositionAttribute, p, pos.Length * 12, 3, GlFloat, false);
        if (g.HasUv) fixed (Vector2* p = tex) g.Buffers[1] = Attribute(TexCoordAttribute, p, tex.Length * 8, 2, GlFloat, false);
        if (g.HasNormals) fixed (Vector3* p = nor) g.Buffers[2] = Attribute(NormalAttribute, p, nor.Length * 12, 3, GlFloat, false);
        if (g.HasColors) fixed (Color32* p = col) g.Buffers[3] = Attribute(ColorAttribute, p, col.Length * 4, 4, GlUnsignedByte, true);
        if (g.Indexed)
        {
            int total = 0;
            for (int s = 0; s < subs; s++) total += mesh.GetTriangles(s).Length;
            var idx = new ushort[Math.Max(1, total)];
            int k = 0;
            for (int s = 0; s < subs; s++)
            {
                g.SubStart[s] = k;
                foreach (int i in mesh.GetTriangles(s)) idx[k++] = (ushort)i;
                g.SubCount[s] = k - g.SubStart[s];
            }
            fixed (ushort* p = idx) g.Indices = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
        }
        Rlgl.DisableVertexArray();
        return g;
    }

    /// <summary>The constants the attributes the mesh lacks read (a vertex array keeps no such value: set before each draw).</summary>
    public unsafe void SetMissingAttributes()
    {
        const int vec2 = 1, vec3 = 2, vec4 = 3; // the window library's attribute kinds
        if (!HasUv) { var v = Vector2.Zero; Rlgl.SetVertexAttributeDefault((int)TexCoordAttribute, &v, vec2, 2); }
        if (!HasNormals) { var v = Vector3.UnitY; Rlgl.SetVertexAttributeDefault((int)NormalAttribute, &v, vec3, 3); }
        if (!HasColors) { var v = Vector4.One; Rlgl.SetVertexAttributeDefault((int)ColorAttribute, &v, vec4, 4); }
    }

    private static T[] Fill<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    private static unsafe uint Attribute(uint index, void* data, int bytes, int size, int type, bool normalized)
    {
        uint vbo = Rlgl.LoadVertexBuffer(data, Math.Max(bytes, 4), false);
        Rlgl.SetVertexAttribute(index, size, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(index);
        return vbo;
    }

    public void Free()
    {
        foreach (var b in Buffers) if (b != 0) Rlgl.UnloadVertexBuffer(b);
        if (Indices != 0) Rlgl.UnloadVertexBuffer(Indices);
        if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        Buffers = [];
        Indices = Vao = 0;
    }
}

/// <summary>The meshes on the GPU: uploaded on first draw and when their version moves, freed on request or by a sweep once the mesh is gone.</summary>
internal sealed class MeshUploads
{
    private readonly List<(Mesh Mesh, GpuMesh Gpu)> _uploaded = new();
    private readonly RaylibWindow _window;

    public MeshUploads(RaylibWindow window) => _window = window;

    public int Count => _uploaded.Count;

    public GpuMesh? Ensure(Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh g)
        {
            if (g.Version == mesh.Version && g.Vao != 0) return g;
            Release(mesh, g);
        }
        g = GpuMesh.Upload(mesh)!;
        if (g == null) return null;
        mesh.BackendHandle = g;
        _uploaded.Add((mesh, g));
        return g;
    }

    public void Free(Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh g) Release(mesh, g);
        mesh.BackendHandle = null;
    }

    private void Release(Mesh mesh, GpuMesh g)
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_uploaded[i].Gpu, g)) continue;
            _uploaded[i] = _uploaded[^1];
            _uploaded.RemoveAt(_uploaded.Count - 1);
            break;
        }
        if (_window.IsOpen) g.Free();
        if (ReferenceEquals(mesh.BackendHandle, g)) mesh.BackendHandle = null;
    }

    /// <summary>Frees the copies of meshes that were unloaded or whose handle was dropped.</summary>
    public void Sweep()
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (m, g) = _uploaded[i];
            if (!m.IsAlive || !ReferenceEquals(m.BackendHandle, g)) Release(m, g);
        }
    }

    public void Clear()
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--) Release(_uploaded[i].Mesh, _uploaded[i].Gpu);
    }
}
