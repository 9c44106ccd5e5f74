using System.Numerics;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// A mesh a skeleton bends: its own mesh (not a filter's), the bones that bend it (transforms, one per bind
/// pose of the mesh), the box the bent mesh stays inside (<see cref="LocalBounds"/>, which culling uses, since
/// a bent mesh leaves its modelled box) and its materials. Each frame it draws the mesh with the bones' skin
/// matrices (<see cref="Skinning"/>), which the GPU applies in the vertex stage and the CPU renderer itself;
/// with more bones than the GPU takes, or a material whose shader cannot bend meshes, it bends a copy of the
/// mesh on the CPU and draws that. Without bones (or bone weights) it draws the mesh as modelled.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _mesh;
    private Bounds? _bounds;
    private Transform[] _bones = [];
    private Matrix4x4[] _skin = [];
    private int _skinStamp = int.MinValue;
    private Mesh? _bent;
    private Vector3[] _bentPositions = [], _bentNormals = [];
    private int _bentStamp = int.MinValue;

    /// <summary>The bones, in the order of the mesh's bind poses and its vertices' bone numbers.</summary>
    public Transform[] Bones
    {
        get => (Transform[])_bones.Clone();
        set
        {
            _bones = value == null ? [] : (Transform[])value.Clone();
            _skin = new Matrix4x4[_bones.Length];
            _skinStamp = int.MinValue;
            Changed();
        }
    }

    /// <summary>The top of the bones, as the model gave it (kept for scripts and tools; the box stays in the renderer's own space).</summary>
    public Transform? RootBone { get; set; }

    public Mesh? SharedMesh
    {
        get => _mesh is { IsAlive: true } m ? m : null;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            Changed();
        }
    }

    /// <summary>The box set with <see cref="SetLocalBounds"/>, else the mesh's own.</summary>
    public override Bounds LocalBounds => _bounds ?? SharedMesh?.Bounds ?? default;

    /// <summary>Sets the box the mesh stays inside, in its object's space (a size that is not finite is ignored).</summary>
    public void SetLocalBounds(Bounds bounds)
    {
        if (!float.IsFinite(bounds.Center.X + bounds.Center.Y + bounds.Center.Z + bounds.Extents.X + bounds.Extents.Y + bounds.Extents.Z)) return;
        if (_bounds == bounds) return;
        _bounds = bounds;
        Changed();
    }

    /// <summary>Goes back to the mesh's own box.</summary>
    public void ResetLocalBounds()
    {
        if (_bounds == null) return;
        _bounds = null;
        Changed();
    }

    internal override bool Drawable => SharedMesh is { VertexCount: > 0 };

    internal override int ContentStamp
    {
        get
        {
            int h = SharedMesh is { } m ? m.Version * 7 + m.GetHashCode() : 0;
            if (!Skinned) return h;
            // a moved bone draws the frame again
            foreach (var b in _bones) h = h * 31 + (b is { IsAlive: true } ? b.Version : 0);
            return h * 31 + QualitySettings.MaxBonesPerVertex;
        }
    }

    /// <summary>Whether the mesh is bent: it has bone weights and bind poses, and the renderer has bones.</summary>
    public bool Skinned => SharedMesh is { } m && _bones.Length > 0 && m.BoneWeights.Length == m.VertexCount && m.BindPoses.Length > 0;

    /// <summary>Whether the GPU (or the CPU renderer, which draws the same list) bends the mesh, rather than a bent copy being drawn.</summary>
    internal bool BendsInDraw
    {
        get
        {
            if (!Skinned || _bones.Length > Skinning.MaxGpuBones) return false;
            for (int i = 0; i < SharedMesh!.SubMeshCount; i++)
            {
                var shader = (GetSharedMaterial(i) is { IsAlive: true } m ? m : DefaultMaterial).Shader ?? BuiltinShaders.Lit;
                var passes = shader.Passes;
                for (int p = 0; p < passes.Count; p++)
                    if (!passes[p].Skins) return false;
            }
            return true;
        }
    }

    /// <summary>The skin matrices of the bones now (renderer space), or null when the draw does not bend the mesh.</summary>
    internal override Matrix4x4[]? SkinFor()
    {
        if (!BendsInDraw) return null;
        UpdateSkin();
        return _skin;
    }

    private void UpdateSkin()
    {
        int stamp = Transform.Version;
        foreach (var b in _bones) stamp = stamp * 31 + (b is { IsAlive: true } ? b.Version : 0);
        if (stamp == _skinStamp) return;
        _skinStamp = stamp;
        Skinning.ComputeMatrices(SharedMesh!.BindPoses, _bones, Transform.WorldToLocal, _skin);
    }

    internal override Mesh? MeshFor(Camera camera)
    {
        var mesh = SharedMesh;
        if (mesh == null || !Skinned || BendsInDraw) return mesh;
        return Bent(mesh);
    }

    /// <summary>A copy of the mesh bent on the CPU, made again when a bone moved.</summary>
    private Mesh Bent(Mesh mesh)
    {
        UpdateSkin();
        int stamp = _skinStamp * 31 + mesh.Version + QualitySettings.MaxBonesPerVertex;
        if (_bent != null && stamp == _bentStamp) return _bent;
        _bentStamp = stamp;
        if (_bent == null)
        {
            _bent = new Mesh(mesh.Name + " (bent)");
        }
        int n = mesh.VertexCount;
        if (_bentPositions.Length != n)
        {
            _bentPositions = new Vector3[n];
            _bentNormals = new Vector3[n];
        }
        Skinning.Apply(mesh, _skin, QualitySettings.MaxBonesPerVertex, _bentPositions, _bentNormals);
        bool fresh = _bent.VertexCount != n || _bent.SubMeshCount != mesh.SubMeshCount;
        _bent.SetPositions(_bentPositions);
        if (mesh.Normals.Length == n) _bent.SetNormals(_bentNormals);
        if (fresh)
        {
            _bent.SetUv(mesh.Uv);
            _bent.SetColors(mesh.Colors);
            _bent.SetSubMeshCount(mesh.SubMeshCount);
            for (int s = 0; s < mesh.SubMeshCount; s++) _bent.SetTriangles(mesh.GetTriangles(s), s);
        }
        return _bent;
    }

    internal override Matrix4x4 ModelMatrix => Transform.LocalToWorld;

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _bent?.Unload();
    }
}
