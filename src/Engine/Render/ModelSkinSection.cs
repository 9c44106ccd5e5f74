using System.Numerics;

namespace Engine.Render;

/// <summary>A skin of a model file: the nodes that bend it (joints), each joint's inverse bind matrix, and the node at its top (-1: none given).</summary>
public sealed class ModelSkinData
{
    public string Name { get; set; } = "";
    public int[] Joints { get; set; } = [];
    public Matrix4x4[] InverseBinds { get; set; } = [];
    public int Skeleton { get; set; } = -1;
}

/// <summary>
/// The skins of a model, kept in the model file's section "SKNS": every skinned mesh's bone weights (four
/// joints and weights a vertex), the skins, and which node shows its mesh bent by which skin. Read with the
/// same checks as the rest of the file: every count against what is left, every index against what it names,
/// every number finite, so a damaged section fails with <see cref="InvalidDataException"/>.
/// </summary>
public sealed class ModelSkinSection
{
    public const string Tag = "SKNS";

    /// <summary>Bone weights of meshes (by mesh index): one per vertex, joints index the skin's joints.</summary>
    public Dictionary<int, BoneWeight[]> Weights { get; } = new();
    public List<ModelSkinData> Skins { get; } = new();
    /// <summary>Nodes that show their mesh bent by a skin: node index to skin index.</summary>
    public Dictionary<int, int> SkinnedNodes { get; } = new();

    /// <summary>Adds the section to the model data (nothing when there is no skin).</summary>
    public void WriteInto(ModelData model)
    {
        if (Weights.Count == 0 && Skins.Count == 0) return;
        using var w = new ModelFileWriter();
        w.Write(Weights.Count);
        foreach (var (mesh, weights) in Weights.OrderBy(kv => kv.Key))
        {
            w.Write(mesh);
            w.Write(weights.Length);
            foreach (var b in weights)
            {
                w.Write((ushort)b.Bone0); w.Write((ushort)b.Bone1); w.Write((ushort)b.Bone2); w.Write((ushort)b.Bone3);
                w.Write(b.Weight0); w.Write(b.Weight1); w.Write(b.Weight2); w.Write(b.Weight3);
            }
        }
        w.Write(Skins.Count);
        foreach (var s in Skins)
        {
            w.Text(s.Name);
            w.Write(s.Skeleton);
            w.Write(s.Joints.Length);
            for (int i = 0; i < s.Joints.Length; i++)
            {
                w.Write(s.Joints[i]);
                var m = i < s.InverseBinds.Length ? s.InverseBinds[i] : Matrix4x4.Identity;
                for (int r = 0; r < 4; r++)
                    for (int c = 0; c < 4; c++) w.Write(m[r, c]);
            }
        }
        w.Write(SkinnedNodes.Count);
        foreach (var (node, skin) in SkinnedNodes.OrderBy(kv => kv.Key)) { w.Write(node); w.Write(skin); }
        model.Sections.Add((Tag, w.ToArray()));
    }

    /// <summary>The skins of a read model (empty when it has none), checked against its meshes and nodes.</summary>
    public static ModelSkinSection Read(ModelData model)
    {
        var d = new ModelSkinSection();
        foreach (var (tag, bytes) in model.Sections)
            if (tag == Tag) d.ReadSkins(bytes, model);
        return d;
    }

    private void ReadSkins(byte[] bytes, ModelData model)
    {
        var r = new ModelFileReader(bytes, Tag);
        int meshes = r.Count(model.Meshes.Count, 8, "weighted meshes");
        for (int k = 0; k < meshes; k++)
        {
            int mesh = r.I32();
            if ((uint)mesh >= (uint)model.Meshes.Count) throw r.Bad($"bone weights for mesh {mesh} of {model.Meshes.Count}");
            int n = r.Count(ModelFile.MaxVertices, 24, "bone weights");
            if (n != model.Meshes[mesh].Positions.Length) throw r.Bad($"mesh {mesh}: {n} bone weights for {model.Meshes[mesh].Positions.Length} vertices");
            var weights = new BoneWeight[n];
            for (int i = 0; i < n; i++)
            {
                int b0 = r.U16(), b1 = r.U16(), b2 = r.U16(), b3 = r.U16();
                weights[i] = new BoneWeight(b0, b1, b2, b3, r.F32(), r.F32(), r.F32(), r.F32());
                var b = weights[i];
                if (!(b.Weight0 >= 0 && b.Weight1 >= 0 && b.Weight2 >= 0 && b.Weight3 >= 0) || !float.IsFinite(b.Weight0 + b.Weight1 + b.Weight2 + b.Weight3))
                    throw r.Bad($"mesh {mesh}: vertex {i} has a weight that is negative or not finite");
            }
            Weights[mesh] = weights;
        }
        int skins = r.Count(ModelFile.MaxItems, 12, "skins");
        for (int k = 0; k < skins; k++)
        {
            var s = new ModelSkinData { Name = r.Text(), Skeleton = r.I32() };
            if (s.Skeleton < -1 || s.Skeleton >= model.Nodes.Count) throw r.Bad($"skin '{s.Name}': skeleton node {s.Skeleton} of {model.Nodes.Count}");
            int joints = r.Count(ushort.MaxValue + 1, 68, "joints");
            s.Joints = new int[joints];
            s.InverseBinds = new Matrix4x4[joints];
            for (int i = 0; i < joints; i++)
            {
                s.Joints[i] = r.I32();
                if ((uint)s.Joints[i] >= (uint)model.Nodes.Count) throw r.Bad($"skin '{s.Name}': joint node {s.Joints[i]} of {model.Nodes.Count}");
                var m = new Matrix4x4();
                for (int row = 0; row < 4; row++)
                    for (int c = 0; c < 4; c++) m[row, c] = r.F32();
                if (!Finite(m)) throw r.Bad($"skin '{s.Name}': joint {i} has a bind matrix that is not finite");
                s.InverseBinds[i] = m;
            }
            Skins.Add(s);
        }
        int nodes = r.Count(model.Nodes.Count, 8, "skinned nodes");
        for (int k = 0; k < nodes; k++)
        {
            int node = r.I32(), skin = r.I32();
            if ((uint)node >= (uint)model.Nodes.Count || (uint)skin >= (uint)Skins.Count) throw r.Bad($"skinned node {node} with skin {skin}");
            if (model.Nodes[node].Mesh < 0) throw r.Bad($"node '{model.Nodes[node].Name}' has a skin and no mesh");
            SkinnedNodes[node] = skin;
        }
        // every joint a weight names is a joint of each skin shown on a mesh with those weights
        foreach (var (node, skin) in SkinnedNodes)
        {
            if (!Weights.TryGetValue(model.Nodes[node].Mesh, out var w)) continue;
            int count = Skins[skin].Joints.Length;
            foreach (var b in w)
                if ((b.Bone0 >= count && b.Weight0 > 0) || (b.Bone1 >= count && b.Weight1 > 0) || (b.Bone2 >= count && b.Weight2 > 0) || (b.Bone3 >= count && b.Weight3 > 0))
                    throw r.Bad($"node '{model.Nodes[node].Name}': a vertex weighs a joint past the skin's {count}");
        }
        r.End();
    }

    private static bool Finite(Matrix4x4 m)
    {
        for (int row = 0; row < 4; row++)
            for (int c = 0; c < 4; c++)
                if (!float.IsFinite(m[row, c])) return false;
        return true;
    }
}
