using System.Numerics;
using Engine;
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
/// picture either way) become the engine's clockwise ones. Skins and clips are left for the animation work to
/// add as sections of the same file.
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
        foreach (var m in root.LogicalMaterials) materialIndex[m] = AddMaterial(data, m, root);
        var meshIndex = new Dictionary<Mesh, int>();
        foreach (var mesh in root.LogicalMeshes) meshIndex[mesh] = AddMesh(data, mesh, materialIndex, shownAs);

        // the scene's nodes, parents before children (a queue: no recursion however deep the tree)
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        var queue = new Queue<(Node Node, int Parent)>();
        if (scene != null) foreach (var n in scene.VisualChildren) queue.Enqueue((n, -1));
        while (queue.Count > 0)
        {
            var (node, parent) = queue.Dequeue();
            var t = node.LocalTransform;
            var decomposed = t.IsMatrix && Matrix4x4.Decompose(t.Matrix, out var s, out var r, out var p) ? (s, r, p) : (t.Scale, t.Rotation, t.Translation);
            var (scale, rotation, translation) = decomposed;
            int index = data.Nodes.Count;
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
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var inputs = (Path.GetExtension(path).Equals(".gltf", StringComparison.OrdinalIgnoreCase) ? ModelRoot.GetSatellitePaths(Path.GetFullPath(path)) : []).Select(f => Path.GetFullPath(Path.Combine(dir, f))).Where(File.Exists).ToArray();
        return (ModelFile.Write(data), inputs);
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static int AddMaterial(ModelData data, Material m, ModelRoot root)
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
                    at = data.Images.Count;
                    data.Images.Add(($"image {image.LogicalIndex}", image.Content.Content.ToArray()));
                }
                md.Image = at;
            }
        }
        data.Materials.Add(md);
        return data.Materials.Count - 1;
    }

    private static int AddMesh(ModelData data, Mesh mesh, Dictionary<Material, int> materials, string shownAs)
    {
        // the primitives' vertices one after another in one vertex list, each primitive a sub-mesh
        var md = new ModelMeshData { Name = mesh.Name ?? $"mesh {mesh.LogicalIndex}" };
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color32>();
        bool allNormals = true, allUv = true, anyColor = false;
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
        return data.Meshes.Count - 1;
    }
}
