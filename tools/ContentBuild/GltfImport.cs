using System.Numerics;
using Engine;
using Engine.Animations;
using Engine.Render;
using SharpGLTF.Schema2;
using Material = SharpGLTF.Schema2.Material;
using Mesh = SharpGLTF.Schema2.Mesh;
using PrimitiveType = SharpGLTF.Schema2.PrimitiveType;

namespace ContentBuild;

/// <summary>
/// Turns a glTF 2.0 file (.gltf with its buffers and pictures beside it, or .glb) into the engine's model format
/// (<see cref="ModelFile"/>), so the game never reads glTF: the default scene's nodes in order (parents first),
/// each mesh's triangle primitives as sub-meshes with positions, normals, first texture coordinates and vertex
/// colours, the materials' base colour, picture, blending, sidedness and unlit flag, and the pictures' bytes.
/// glTF is right-handed, the engine left-handed: z is negated on positions, normals and placements, and each
/// triangle's last two corners swap, so glTF's counter-clockwise front faces (seen from the front, the same
/// picture either way) become the engine's clockwise ones. Skins (the first four joints and weights of each
/// vertex, the joints' inverse bind matrices mirrored the same way) and the clips' translation, rotation and
/// scale channels go into the file's skin and clip sections (<see cref="ModelSkinSection"/>, <see cref="ModelClipSection"/>).
/// </summary>
public static class GltfImport
{
    /// <summary>The model file's bytes, and the files beside the source it read (for the build's change check).</summary>
    public static (byte[] Bytes, string[] Inputs) Convert(string path, string shownAs)
    {
        ModelRoot root;
        try { root = ModelRoot.Load(path, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict }); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentException($"{shownAs}: not a glTF 2.0 model that reads ({e.Message})");
        }
        var data = new ModelData();
        var materialIndex = new Dictionary<Material, int>();
        foreach (var m in root.LogicalMaterials) materialIndex[m] = AddMaterial(data, m, root, shownAs);
        var meshIndex = new Dictionary<Mesh, int>();
        var skins = new ModelSkinSection();
        var clips = new ModelClipSection();
        foreach (var mesh in root.LogicalMeshes) meshIndex[mesh] = AddMesh(data, mesh, materialIndex, shownAs, skins);

        // the scene's nodes, parents before children (a queue: no recursion however deep the tree)
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        var queue = new Queue<(Node Node, int Parent)>();
        var nodeIndex = new Dictionary<Node, int>();
        if (scene != null) foreach (var n in scene.VisualChildren) queue.Enqueue((n, -1));
        while (queue.Count > 0)
        {
            var (node, parent) = queue.Dequeue();
            var t = node.LocalTransform;
            var decomposed = t.IsMatrix && Matrix4x4.Decompose(t.Matrix, out var s, out var r, out var p) ? (s, r, p) : (t.Scale, t.Rotation, t.Translation);
            var (scale, rotation, translation) = decomposed;
            int index = data.Nodes.Count;
            nodeIndex[node] = index;
            data.Nodes.Add(new ModelNodeData
            {
                Name = node.Name ?? "",
                Parent = parent,
                Translation = Flip(translation),
                Rotation = new Quaternion(-rotation.X, -rotation.Y, rotation.Z, rotation.W),
                Scale = scale,
                Mesh = node.Mesh != null ? meshIndex[node.Mesh] : -1,
            });
            if (data.Nodes.Count > ModelFile.MaxItems) throw new ContentException($"{shownAs}: more than {ModelFile.MaxItems} nodes");
            foreach (var c in node.VisualChildren) queue.Enqueue((c, index));
        }
        AddSkins(root, nodeIndex, skins, shownAs);
        AddClips(root, nodeIndex, clips, shownAs);
        // weights of meshes no skin shows bend nothing
        foreach (var m in skins.Weights.Keys.ToArray())
            if (!skins.SkinnedNodes.Keys.Any(n => data.Nodes[n].Mesh == m)) skins.Weights.Remove(m);
        skins.WriteInto(data);
        clips.WriteInto(data);
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var inputs = (Path.GetExtension(path).Equals(".gltf", StringComparison.OrdinalIgnoreCase) ? ModelRoot.GetSatellitePaths(Path.GetFullPath(path)) : []).Select(f => Path.GetFullPath(Path.Combine(dir, f))).Where(File.Exists).ToArray();
        var bytes = ModelFile.Write(data);
        ReadBack(bytes, shownAs);
        return (bytes, inputs);
    }

    /// <summary>
    /// Reads the converted model as the game will, skins and clips too: what glTF's own checks let through and the
    /// engine refuses (a clip key at infinity) stops the build here rather than losing the model's clips in the game.
    /// </summary>
    private static void ReadBack(byte[] bytes, string shownAs)
    {
        try
        {
            var model = ModelFile.Read(bytes);
            ModelSkinSection.Read(model);
            ModelClipSection.Read(model.Sections, model.Nodes.Count);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"{shownAs}: the model does not read back: {e.Message}");
        }
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Quaternion Flip(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>A matrix of glTF's space seen in the engine's: mirrored in z on both sides.</summary>
    private static Matrix4x4 Flip(Matrix4x4 m)
    {
        var f = Matrix4x4.CreateScale(1, 1, -1);
        return f * m * f;
    }

    private static void AddSkins(ModelRoot root, Dictionary<Node, int> nodeIndex, ModelSkinSection animation, string shownAs)
    {
        var skinIndex = new Dictionary<Skin, int>();
        foreach (var skin in root.LogicalSkins)
        {
            string name = skin.Name ?? $"skin {skin.LogicalIndex}";
            var s = new ModelSkinData { Name = name, Joints = new int[skin.JointsCount], InverseBinds = new Matrix4x4[skin.JointsCount] };
            if (skin.JointsCount > ushort.MaxValue + 1) throw new ContentException($"{shownAs}: skin '{name}' has more than {ushort.MaxValue + 1} joints");
            for (int i = 0; i < skin.JointsCount; i++)
            {
                var (joint, inverseBind) = skin.GetJoint(i);
                if (!nodeIndex.TryGetValue(joint, out int at)) throw new ContentException($"{shownAs}: skin '{name}': joint '{joint.Name}' is not in the scene");
                s.Joints[i] = at;
                s.InverseBinds[i] = Flip(inverseBind);
            }
            s.Skeleton = skin.Skeleton != null && nodeIndex.TryGetValue(skin.Skeleton, out int top) ? top : -1;
            skinIndex[skin] = animation.Skins.Count;
            animation.Skins.Add(s);
        }
        foreach (var (node, at) in nodeIndex)
            if (node.Skin != null && node.Mesh != null) animation.SkinnedNodes[at] = skinIndex[node.Skin];
    }

    private static void AddClips(ModelRoot root, Dictionary<Node, int> nodeIndex, ModelClipSection animation, string shownAs)
    {
        foreach (var a in root.LogicalAnimations)
        {
            var clip = new ModelClipData { Name = a.Name ?? $"clip {a.LogicalIndex}", Length = a.Duration };
            foreach (var ch in a.Channels)
            {
                if (ch.TargetNode == null || !nodeIndex.TryGetValue(ch.TargetNode, out int node)) continue;
                var c = ch.TargetNodePath switch
                {
                    PropertyPath.translation => Channel(ch.GetTranslationSampler(), ChannelTarget.Position, node, v => [v.X, v.Y, -v.Z]),
                    PropertyPath.rotation => Channel(ch.GetRotationSampler(), ChannelTarget.Rotation, node, q => { var f = Flip(q); return [f.X, f.Y, f.Z, f.W]; }),
                    PropertyPath.scale => Channel(ch.GetScaleSampler(), ChannelTarget.Scale, node, v => [v.X, v.Y, v.Z]),
                    _ => null,   // morph weights are not kept
                };
                if (c == null) continue;
                if (c.Times.Length == 0) continue;
                for (int i = 1; i < c.Times.Length; i++)
                    if (!(c.Times[i] > c.Times[i - 1])) throw new ContentException($"{shownAs}: clip '{clip.Name}': key times of node '{ch.TargetNode.Name}' do not rise");
                clip.Channels.Add(c);
            }
            animation.Clips.Add(clip);
        }
    }

    private static ModelChannelData? Channel<T>(IAnimationSampler<T>? sampler, ChannelTarget target, int node, Func<T, float[]> parts)
    {
        if (sampler == null) return null;
        var times = new List<float>();
        var values = new List<float>();
        var mode = sampler.InterpolationMode;
        if (mode == AnimationInterpolationMode.CUBICSPLINE)
        {
            foreach (var (t, (tin, v, tout)) in sampler.GetCubicKeys())
            {
                times.Add(t);
                values.AddRange(parts(tin));
                values.AddRange(parts(v));
                values.AddRange(parts(tout));
            }
        }
        else
            foreach (var (t, v) in sampler.GetLinearKeys())
            {
                times.Add(t);
                values.AddRange(parts(v));
            }
        return new ModelChannelData
        {
            Node = node,
            Target = target,
            Interpolation = mode switch { AnimationInterpolationMode.STEP => ChannelInterpolation.Step, AnimationInterpolationMode.CUBICSPLINE => ChannelInterpolation.CubicSpline, _ => ChannelInterpolation.Linear },
            Times = times.ToArray(),
            Values = values.ToArray(),
        };
    }

    private static int AddMaterial(ModelData data, Material m, ModelRoot root, string shownAs)
    {
        var md = new ModelMaterialData
        {
            Name = m.Name ?? $"material {m.LogicalIndex}",
            Transparent = m.Alpha == AlphaMode.BLEND,
            DoubleSided = m.DoubleSided,
            Unlit = m.Unlit,
        };
        var baseColor = m.FindChannel("BaseColor");
        if (baseColor is { } ch)
        {
            md.BaseColor = ch.Color;
            if (ch.Texture?.PrimaryImage is { } image && !image.Content.IsEmpty)
            {
                int at = data.Images.FindIndex(i => i.Name == $"image {image.LogicalIndex}");
                if (at < 0)
                {
                    var bytes = image.Content.Content.ToArray();
                    if (Engine.Assets.Texture2D.OversizeProblem(new MemoryStream(bytes, writable: false)) is { } problem)
                        throw new ContentException($"{shownAs}: image {image.LogicalIndex}: {problem}; the game would not load it");
                    at = data.Images.Count;
                    data.Images.Add(($"image {image.LogicalIndex}", bytes));
                }
                md.Image = at;
            }
        }
        data.Materials.Add(md);
        return data.Materials.Count - 1;
    }

    private static int AddMesh(ModelData data, Mesh mesh, Dictionary<Material, int> materials, string shownAs, ModelSkinSection animation)
    {
        // the primitives' vertices one after another in one vertex list, each primitive a sub-mesh
        var md = new ModelMeshData { Name = mesh.Name ?? $"mesh {mesh.LogicalIndex}" };
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color32>();
        var weights = new List<BoneWeight>();
        bool allNormals = true, allUv = true, anyColor = false, anyWeights = false;
        foreach (var prim in mesh.Primitives)
        {
            if (prim.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) continue;
            var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
            if (pos == null) throw new ContentException($"{shownAs}: mesh '{md.Name}' has a primitive without positions");
            int first = positions.Count;
            if ((long)first + pos.Count > ModelFile.MaxVertices) throw new ContentException($"{shownAs}: mesh '{md.Name}' has more than {ModelFile.MaxVertices} vertices");
            foreach (var p in pos) positions.Add(Flip(p));
            var nor = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            if (nor != null && nor.Count == pos.Count) foreach (var n in nor) normals.Add(Flip(n));
            else { allNormals = false; for (int i = 0; i < pos.Count; i++) normals.Add(Vector3.UnitY); }
            var tex = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            if (tex != null && tex.Count == pos.Count) foreach (var t in tex) uv.Add(t);
            else { allUv = false; for (int i = 0; i < pos.Count; i++) uv.Add(Vector2.Zero); }
            var col = prim.GetVertexAccessor("COLOR_0");
            if (col != null && col.Count == pos.Count)
            {
                anyColor = true;
                var c4 = col.Dimensions == DimensionType.VEC3 ? col.AsVector3Array().Select(v => new Vector4(v, 1)).ToList() : col.AsVector4Array().ToList();
                foreach (var c in c4) colors.Add(new Color(c.X, c.Y, c.Z, c.W));
            }
            else for (int i = 0; i < pos.Count; i++) colors.Add(Color32.White);
            var joints = prim.GetVertexAccessor("JOINTS_0");
            var jw = prim.GetVertexAccessor("WEIGHTS_0");
            if (joints != null && jw != null && joints.Count == pos.Count && jw.Count == pos.Count)
            {
                anyWeights = true;
                var j4 = joints.AsVector4Array();
                var w4 = jw.AsVector4Array();
                for (int i = 0; i < pos.Count; i++) weights.Add(Weight(j4[i], w4[i]));
            }
            else for (int i = 0; i < pos.Count; i++) weights.Add(new BoneWeight(0, 0, 0, 0, 0, 0, 0, 0));
            var indices = new List<int>();
            foreach (var (a, b, c) in prim.GetTriangleIndices()) { indices.Add(first + a); indices.Add(first + c); indices.Add(first + b); }
            int material = prim.Material != null && materials.TryGetValue(prim.Material, out int mi) ? mi : -1;
            md.SubMeshes.Add((material, indices.ToArray()));
        }
        md.Positions = positions.ToArray();
        // a primitive without normals leaves them to the engine, which computes them when the model loads
        md.Normals = allNormals ? normals.ToArray() : [];
        md.Uv = allUv ? uv.ToArray() : [];
        md.Colors = anyColor ? colors.ToArray() : [];
        data.Meshes.Add(md);
        if (anyWeights) animation.Weights[data.Meshes.Count - 1] = weights.ToArray();
        return data.Meshes.Count - 1;
    }

    /// <summary>A vertex's joints and weights, the weights scaled to add up to 1 (none: all on its first joint).</summary>
    private static BoneWeight Weight(Vector4 j, Vector4 w)
    {
        w = Vector4.Max(w, Vector4.Zero);
        float sum = w.X + w.Y + w.Z + w.W;
        if (!(sum > 1e-8f) || !float.IsFinite(sum)) w = new Vector4(1, 0, 0, 0);
        else w /= sum;
        return new BoneWeight((int)j.X, (int)j.Y, (int)j.Z, (int)j.W, w.X, w.Y, w.Z, w.W);
    }
}
