using System.Numerics;
using Engine.Render;
using Raylib_cs;
using Mesh = Engine.Render.Mesh;

namespace Engine.Raylib;

/// <summary>
/// The GPU copy of a mesh, kept in <see cref="Mesh.BackendHandle"/>: one vertex array with its buffers
/// (positions, texture coordinates, normals, colours at the attribute places every program binds; one the mesh
/// lacks has no buffer and reads a constant, set before each draw; a skinned mesh's bone numbers and weights at
/// the places the skinning vertex stage names) and the sub-meshes' index ranges. Meshes of up to 65,536 vertices
/// are indexed (16-bit, as the window library draws indices); larger ones are laid out triangle by triangle and
/// drawn unindexed. A changed mesh of the same layout (a particle or skeleton mesh each frame) is written into
/// the buffers it has, without allocating.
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
    public bool HasUv, HasNormals, HasColors, HasBones;
    private int _vertices, _indexCount;

    public const uint PositionAttribute = 0, TexCoordAttribute = 1, NormalAttribute = 2, ColorAttribute = 3;
    public const uint BoneIdAttribute = 6, BoneWeightAttribute = 7;

    [ThreadStatic] private static ushort[]? t_indices;
    [ThreadStatic] private static Vector4[]? t_bones;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    /// <summary>Uploads the mesh; null when the GPU refused it.</summary>
    public static unsafe GpuMesh? Upload(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var g = new GpuMesh
        {
            Version = mesh.Version, Indexed = n <= 65536,
            HasUv = mesh.Uv.Length == n, HasNormals = mesh.Normals.Length == n, HasColors = mesh.Colors.Length == n,
            HasBones = n > 0 && mesh.BoneWeights.Length == n, _vertices = n,
        };
        int subs = mesh.SubMeshCount;
        g.SubStart = new int[subs];
        g.SubCount = new int[subs];
        var positions = mesh.Positions;
        var uv = mesh.Uv;
        var normals = mesh.Normals;
        var colors = mesh.Colors;

        var weights = mesh.BoneWeights;
        Vector3[] pos; Vector2[] tex; Vector3[] nor; Color32[] col;
        Vector4[] ids = [], wts = [];
        if (g.Indexed)
        {
            pos = positions.ToArray();
            tex = uv.Length == n ? uv.ToArray() : new Vector2[n];
            nor = normals.Length == n ? normals.ToArray() : Fill(n, Vector3.UnitY);
            col = colors.Length == n ? colors.ToArray() : Fill(n, Color32.White);
            if (g.HasBones)
            {
                ids = new Vector4[n];
                wts = new Vector4[n];
                for (int i = 0; i < n; i++) (ids[i], wts[i]) = Bones(weights[i]);
            }
        }
        else
        {
            int total = 0;
            for (int s = 0; s < subs; s++) total += mesh.GetTriangles(s).Length;
            pos = new Vector3[total]; tex = new Vector2[total]; nor = new Vector3[total]; col = new Color32[total];
            if (g.HasBones) { ids = new Vector4[total]; wts = new Vector4[total]; }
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
                    if (g.HasBones) (ids[k], wts[k]) = Bones(weights[i]);
                    k++;
                }
                g.SubCount[s] = k - g.SubStart[s];
            }
        }

        g.Vao = Rlgl.LoadVertexArray();
        if (g.Vao == 0) return null;
        Rlgl.EnableVertexArray(g.Vao);
        g.Buffers = new uint[g.HasBones ? 6 : 4];
        fixed (Vector3* p = pos) g.Buffers[0] = Attribute(PositionAttribute, p, pos.Length * 12, 3, GlFloat, false);
        if (g.HasUv) fixed (Vector2* p = tex) g.Buffers[1] = Attribute(TexCoordAttribute, p, tex.Length * 8, 2, GlFloat, false);
        if (g.HasNormals) fixed (Vector3* p = nor) g.Buffers[2] = Attribute(NormalAttribute, p, nor.Length * 12, 3, GlFloat, false);
        if (g.HasColors) fixed (Color32* p = col) g.Buffers[3] = Attribute(ColorAttribute, p, col.Length * 4, 4, GlUnsignedByte, true);
        if (g.HasBones)
        {
            fixed (Vector4* p = ids) g.Buffers[4] = Attribute(BoneIdAttribute, p, ids.Length * 16, 4, GlFloat, false);
            fixed (Vector4* p = wts) g.Buffers[5] = Attribute(BoneWeightAttribute, p, wts.Length * 16, 4, GlFloat, false);
        }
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
            g._indexCount = total;
        }
        Rlgl.DisableVertexArray();
        return g;
    }

    private static (Vector4 Ids, Vector4 Weights) Bones(BoneWeight b) =>
        (new Vector4(b.Bone0, b.Bone1, b.Bone2, b.Bone3), new Vector4(b.Weight0, b.Weight1, b.Weight2, b.Weight3));

    /// <summary>
    /// Writes a changed mesh into the buffers it has when its layout is the same (indexed, as many vertices and
    /// indices, the same sub-meshes and per-vertex arrays); false when it must be uploaded again.
    /// </summary>
    public unsafe bool TryUpdate(Mesh mesh)
    {
        int n = mesh.VertexCount;
        if (!Indexed || Vao == 0 || n != _vertices || mesh.SubMeshCount != SubCount.Length) return false;
        if ((mesh.Uv.Length == n) != HasUv || (mesh.Normals.Length == n) != HasNormals || (mesh.Colors.Length == n) != HasColors
            || (n > 0 && mesh.BoneWeights.Length == n) != HasBones) return false;
        int total = 0;
        for (int s = 0; s < SubCount.Length; s++)
        {
            int c = mesh.GetTriangles(s).Length;
            if (c != SubCount[s]) return false;
            total += c;
        }
        if (total != _indexCount || total == 0) return false;
        fixed (Vector3* p = mesh.Positions) Rlgl.UpdateVertexBuffer(Buffers[0], p, n * 12, 0);
        if (HasUv) fixed (Vector2* p = mesh.Uv) Rlgl.UpdateVertexBuffer(Buffers[1], p, n * 8, 0);
        if (HasNormals) fixed (Vector3* p = mesh.Normals) Rlgl.UpdateVertexBuffer(Buffers[2], p, n * 12, 0);
        if (HasColors) fixed (Color32* p = mesh.Colors) Rlgl.UpdateVertexBuffer(Buffers[3], p, n * 4, 0);
        if (HasBones)
        {
            var bones = t_bones is { } tb && tb.Length >= n * 2 ? tb : t_bones = new Vector4[Math.Max(n * 2, 64)];
            var w = mesh.BoneWeights;
            for (int i = 0; i < n; i++) (bones[i], bones[n + i]) = Bones(w[i]);
            fixed (Vector4* p = bones)
            {
                Rlgl.UpdateVertexBuffer(Buffers[4], p, n * 16, 0);
                Rlgl.UpdateVertexBuffer(Buffers[5], p + n, n * 16, 0);
            }
        }
        var idx = t_indices is { } ti && ti.Length >= total ? ti : t_indices = new ushort[Math.Max(total, 64)];
        int k = 0;
        for (int s = 0; s < SubCount.Length; s++)
            foreach (int i in mesh.GetTriangles(s)) idx[k++] = (ushort)i;
        // the element buffer a vertex array draws with is part of that array's state: bind this mesh's own
        // array first, or the update would give its indices to whichever array is bound now
        Rlgl.EnableVertexArray(Vao);
        fixed (ushort* p = idx) Rlgl.UpdateVertexBufferElements(Indices, p, total * 2, 0);
        Rlgl.DisableVertexArray();
        Version = mesh.Version;
        return true;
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
            if (g.TryUpdate(mesh)) return g;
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
