using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>Four bone indices and their weights for one vertex of a skinned mesh.</summary>
public readonly record struct BoneWeight(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3);

/// <summary>
/// Geometry kept on the CPU: positions, and optionally normals, texture coordinates and colours, one each per
/// vertex; triangles as index lists, one list per sub-mesh (each sub-mesh draws with the renderer's material
/// of the same number). Bone weights and bind poses are carried for skinning.
/// A backend uploads the mesh once and draws its copy by reference with a model matrix; it uploads again only
/// when <see cref="Version"/> moves, which every setter does. Indices are checked when they are set, so a
/// drawn mesh never reads outside its vertices.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private int[][] _subMeshes = [[]];
    private Bounds _bounds;

    public Mesh(string name = "") => Name = name;

    /// <summary>Moves with every change; backends upload again when it differs from theirs.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The model that made this mesh, if one did: whatever holds the mesh holds the model too (so the scene's
    /// use of a model's object tree keeps the model, and with it its materials and pictures, loaded).
    /// </summary>
    public Model? Model { get; internal set; }

    /// <summary>Opaque per-backend handle of the GPU copy, owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Vertex positions in the mesh's own space.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> Uv => _uv;
    public ReadOnlySpan<Color32> Colors => _colors;
    public ReadOnlySpan<BoneWeight> BoneWeights => _boneWeights;
    public ReadOnlySpan<Matrix4x4> BindPoses => _bindPoses;

    public int VertexCount => _positions.Length;
    public int SubMeshCount => _subMeshes.Length;

    /// <summary>Triangles of every sub-mesh together.</summary>
    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in _subMeshes) n += s.Length / 3;
            return n;
        }
    }

    /// <summary>The box around the positions, kept up to date by <see cref="SetPositions"/>.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set { _bounds = value; Version++; }
    }

    /// <summary>Replaces the positions. Other per-vertex arrays of another length are dropped, and so are triangles that no longer fit.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        Assign(ref _positions, positions);
        if (_normals.Length != _positions.Length) _normals = [];
        if (_uv.Length != _positions.Length) _uv = [];
        if (_colors.Length != _positions.Length) _colors = [];
        if (_boneWeights.Length != _positions.Length) _boneWeights = [];
        for (int s = 0; s < _subMeshes.Length; s++)
            if (!IndicesFit(_subMeshes[s], _positions.Length)) _subMeshes[s] = [];
        RecalculateBounds();
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals) { PerVertex(ref _normals, normals, "normals"); Version++; }
    public void SetUv(ReadOnlySpan<Vector2> uv) { PerVertex(ref _uv, uv, "texture coordinates"); Version++; }
    public void SetColors(ReadOnlySpan<Color32> colors) { PerVertex(ref _colors, colors, "colours"); Version++; }
    /// <summary>Sets each vertex's bones and weights, kept heaviest first (so a cut to fewer bones a vertex keeps the heaviest).</summary>
    public void SetBoneWeights(ReadOnlySpan<BoneWeight> weights)
    {
        PerVertex(ref _boneWeights, weights, "bone weights");
        for (int i = 0; i < _boneWeights.Length; i++) _boneWeights[i] = Skinning.Sorted(_boneWeights[i]);
        Version++;
    }

    public void SetBindPoses(ReadOnlySpan<Matrix4x4> poses)
    {
        _bindPoses = poses.ToArray();
        Version++;
    }

    private T[] PerVertex<T>(ref T[] field, ReadOnlySpan<T> values, string what)
    {
        if (values.Length != 0 && values.Length != _positions.Length)
            throw new ArgumentException($"mesh '{Name}': {values.Length} {what} for {_positions.Length} vertices");
        Assign(ref field, values);
        return field;
    }

    /// <summary>Copies into the kept array when the length is the same, so a mesh rebuilt every frame allocates nothing.</summary>
    private static void Assign<T>(ref T[] field, ReadOnlySpan<T> values)
    {
        if (field.Length == values.Length) values.CopyTo(field);
        else field = values.ToArray();
    }

    /// <summary>Sets how many sub-meshes there are; new ones start empty, dropped ones take their triangles along.</summary>
    public void SetSubMeshCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        if (count == _subMeshes.Length) return;
        var old = _subMeshes;
        _subMeshes = new int[count][];
        for (int i = 0; i < count; i++) _subMeshes[i] = i < old.Length ? old[i] : [];
        Version++;
    }

    /// <summary>Sets the triangles (three indices each) of a sub-mesh, growing the sub-mesh count when needed.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': {indices.Length} indices is not a whole number of triangles");
        foreach (int i in indices)
            if ((uint)i >= (uint)_positions.Length) throw new ArgumentException($"mesh '{Name}': index {i} lies outside its {_positions.Length} vertices");
        if (subMesh >= _subMeshes.Length) SetSubMeshCount(subMesh + 1);
        Assign(ref _subMeshes[subMesh], indices);
        Version++;
    }

    public ReadOnlySpan<int> GetTriangles(int subMesh) => (uint)subMesh < (uint)_subMeshes.Length ? _subMeshes[subMesh] : [];

    private static bool IndicesFit(int[] indices, int vertexCount)
    {
        foreach (int i in indices)
            if ((uint)i >= (uint)vertexCount) return false;
        return true;
    }

    public void RecalculateBounds()
    {
        if (_positions.Length == 0) _bounds = default;
        else
        {
            Vector3 min = _positions[0], max = _positions[0];
            foreach (var p in _positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            _bounds = Bounds.MinMax(min, max);
        }
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' faces, normalised.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_positions.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-20f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        Version++;
    }

    protected override void OnUnload()
    {
        RenderBackend.Current.FreeMesh(this);
        BackendHandle = null;
    }
}
