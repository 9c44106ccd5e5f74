using System.Numerics;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// The arithmetic of skinned meshes. A bone's skin matrix takes a vertex from the mesh's bind pose to where the
/// bone has it now, in the renderer's own space: bind pose × bone's local-to-world × renderer's world-to-local
/// (row vectors). A vertex lands at the sum of its weighted bones' matrices applied to it, using its
/// <see cref="QualitySettings.MaxBonesPerVertex"/> heaviest bones, their weights scaled to add up to 1. The GPU
/// does the same in the built-in vertex stage (<see cref="BuiltinShaders.MeshVertex"/>, with SKINNING defined);
/// the CPU renderer does it here.
/// </summary>
public static class Skinning
{
    /// <summary>Most bones one skinned draw hands the GPU (three vectors each); a mesh with more is bent on the CPU.</summary>
    public const int MaxGpuBones = 64;

    /// <summary>The skin matrices of <paramref name="bones"/> (a missing or dead bone keeps its bind pose).</summary>
    public static void ComputeMatrices(ReadOnlySpan<Matrix4x4> bindPoses, ReadOnlySpan<Transform> bones, Matrix4x4 worldToLocal, Span<Matrix4x4> into)
    {
        int n = Math.Min(into.Length, Math.Min(bindPoses.Length, bones.Length));
        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            if (b == null || !b.IsAlive)
            {
                into[i] = Matrix4x4.Identity;
                continue;
            }
            into[i] = bindPoses[i] * b.LocalToWorld * worldToLocal;
        }
        for (int i = n; i < into.Length; i++) into[i] = Matrix4x4.Identity;
    }

    /// <summary>
    /// The mesh's positions (and normals, when <paramref name="normals"/> is not empty and the mesh has them) bent by
    /// <paramref name="skin"/>, with at most <paramref name="maxBones"/> bones a vertex. A vertex whose weights name
    /// no bone of the skin, or weigh nothing, stays where it was modelled.
    /// </summary>
    public static void Apply(Mesh mesh, ReadOnlySpan<Matrix4x4> skin, int maxBones, Span<Vector3> positions, Span<Vector3> normals)
    {
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var weights = mesh.BoneWeights;
        bool doNormals = normals.Length >= pos.Length && nor.Length == pos.Length;
        maxBones = Math.Clamp(maxBones, 1, 4);
        for (int v = 0; v < pos.Length; v++)
        {
            if (weights.Length != pos.Length)
            {
                positions[v] = pos[v];
                if (doNormals) normals[v] = nor[v];
                continue;
            }
            var w = weights[v];
            Vector3 p = default, q = default;
            float total = 0;
            for (int k = 0; k < maxBones; k++)
            {
                var (bone, weight) = k switch { 0 => (w.Bone0, w.Weight0), 1 => (w.Bone1, w.Weight1), 2 => (w.Bone2, w.Weight2), _ => (w.Bone3, w.Weight3) };
                if (!(weight > 0) || (uint)bone >= (uint)skin.Length) continue;
                p += Vector3.Transform(pos[v], skin[bone]) * weight;
                if (doNormals) q += Vector3.TransformNormal(nor[v], skin[bone]) * weight;
                total += weight;
            }
            if (total <= 1e-8f)
            {
                positions[v] = pos[v];
                if (doNormals) normals[v] = nor[v];
                continue;
            }
            positions[v] = p / total;
            if (doNormals)
            {
                float len = q.Length();
                normals[v] = len > 1e-12f ? q / len : nor[v];
            }
        }
    }

    /// <summary>The four joints of a vertex ordered heaviest first (a cut to fewer bones keeps the ones that matter).</summary>
    internal static BoneWeight Sorted(BoneWeight w)
    {
        Span<(int Bone, float Weight)> k = [(w.Bone0, w.Weight0), (w.Bone1, w.Weight1), (w.Bone2, w.Weight2), (w.Bone3, w.Weight3)];
        for (int i = 1; i < 4; i++)
            for (int j = i; j > 0 && k[j].Weight > k[j - 1].Weight; j--) (k[j], k[j - 1]) = (k[j - 1], k[j]);
        return new BoneWeight(k[0].Bone, k[1].Bone, k[2].Bone, k[3].Bone, k[0].Weight, k[1].Weight, k[2].Weight, k[3].Weight);
    }
}
