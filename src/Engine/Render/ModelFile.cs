using System.Numerics;
using System.Text;

namespace Engine.Render;

/// <summary>A mesh of a model file: per-vertex arrays (normals, texture coordinates and colours may be empty) and its sub-meshes, each with the model material it draws with (-1: none).</summary>
public sealed class ModelMeshData
{
    public string Name { get; set; } = "";
    public Vector3[] Positions { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];
    public Color32[] Colors { get; set; } = [];
    public List<(int Material, int[] Indices)> SubMeshes { get; } = new();
}

/// <summary>A material of a model file: what the source format said of it; a material asset of the same name takes its place when there is one.</summary>
public sealed class ModelMaterialData
{
    public string Name { get; set; } = "";
    public Vector4 BaseColor { get; set; } = Vector4.One;
    /// <summary>The image (of <see cref="ModelData.Images"/>) of its base colour, -1 none.</summary>
    public int Image { get; set; } = -1;
    public bool Transparent { get; set; }
    public bool DoubleSided { get; set; }
    public bool Unlit { get; set; }
}

/// <summary>A node of the model's tree: its parent (an earlier node, or -1 for a root), its local placement and the mesh it shows (-1 none).</summary>
public sealed class ModelNodeData
{
    public string Name { get; set; } = "";
    public int Parent { get; set; } = -1;
    public Vector3 Translation { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public int Mesh { get; set; } = -1;
}

/// <summary>What a model file holds.</summary>
public sealed class ModelData
{
    public List<ModelMeshData> Meshes { get; } = new();
    public List<ModelMaterialData> Materials { get; } = new();
    /// <summary>Pictures as stored in the source (PNG or JPEG bytes).</summary>
    public List<(string Name, byte[] Bytes)> Images { get; } = new();
    public List<ModelNodeData> Nodes { get; } = new();
    /// <summary>Further sections by four-letter tag (skins and clips go here), kept as bytes; readers skip tags they do not know.</summary>
    public List<(string Tag, byte[] Bytes)> Sections { get; } = new();
}

/// <summary>
/// The engine's own model format, which the content build makes from glTF so the game never reads glTF itself:
/// little-endian, "GHMD" and a version, then the meshes, materials, images and nodes, then tagged sections to the
/// end (each a four-letter tag and a length; a reader skips those it does not know, so skins and clips can join
/// without a new version). Space is left-handed like the engine's (x right, y up, z forward) and triangles wind
/// clockwise seen from their front. Every count and length is checked against what is left of the file before it
/// sizes anything, so a damaged or hostile file fails with <see cref="InvalidDataException"/>.
/// </summary>
public static class ModelFile
{
    public const uint Magic = 0x444D4847; // "GHMD"
    public const int Version = 1;

    public const int MaxVertices = 1 << 24;
    public const int MaxItems = 1 << 16;

    private const byte HasNormals = 1, HasUv = 2, HasColors = 4;

    public static byte[] Write(ModelData data)
    {
        using var w = new ModelFileWriter();
        w.Write(Magic);
        w.Write(Version);
        w.Write(data.Meshes.Count);
        foreach (var m in data.Meshes)
        {
            w.Text(m.Name);
            int n = m.Positions.Length;
            w.Write(n);
            byte flags = (byte)((m.Normals.Length == n && n > 0 ? HasNormals : 0) | (m.Uv.Length == n && n > 0 ? HasUv : 0) | (m.Colors.Length == n && n > 0 ? HasColors : 0));
            w.Write(flags);
            foreach (var p in m.Positions) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
            if ((flags & HasNormals) != 0) foreach (var p in m.Normals) { w.Write(p.X); w.Write(p.Y); w.Write(p.Z); }
            if ((flags & HasUv) != 0) foreach (var p in m.Uv) { w.Write(p.X); w.Write(p.Y); }
            if ((flags & HasColors) != 0) foreach (var c in m.Colors) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
            w.Write(m.SubMeshes.Count);
            foreach (var (material, indices) in m.SubMeshes)
            {
                w.Write(material);
                w.Write(indices.Length);
                foreach (int i in indices) w.Write(i);
            }
        }
        w.Write(data.Materials.Count);
        foreach (var m in data.Materials)
        {
            w.Text(m.Name);
            w.Write(m.BaseColor.X); w.Write(m.BaseColor.Y); w.Write(m.BaseColor.Z); w.Write(m.BaseColor.W);
            w.Write(m.Image);
            w.Write((byte)((m.Transparent ? 1 : 0) | (m.DoubleSided ? 2 : 0) | (m.Unlit ? 4 : 0)));
        }
        w.Write(data.Images.Count);
        foreach (var (name, bytes) in data.Images)
        {
            w.Text(name);
            w.Write(bytes.Length);
            w.Write(bytes);
        }
        w.Write(data.Nodes.Count);
        foreach (var n in data.Nodes)
        {
            w.Text(n.Name);
            w.Write(n.Parent);
            w.Write(n.Translation.X); w.Write(n.Translation.Y); w.Write(n.Translation.Z);
            w.Write(n.Rotation.X); w.Write(n.Rotation.Y); w.Write(n.Rotation.Z); w.Write(n.Rotation.W);
            w.Write(n.Scale.X); w.Write(n.Scale.Y); w.Write(n.Scale.Z);
            w.Write(n.Mesh);
        }
        foreach (var (tag, bytes) in data.Sections)
        {
            if (tag.Length != 4 || !tag.All(char.IsAscii)) throw new ArgumentException($"section tag '{tag}' is not four letters");
            w.Write(Encoding.ASCII.GetBytes(tag));
            w.Write(bytes.Length);
            w.Write(bytes);
        }
        return w.ToArray();
    }

    /// <summary>Reads a model file, checking every count and reference.</summary>
    public static ModelData Read(ReadOnlySpan<byte> bytes)
    {
        var r = new ModelFileReader(bytes);
        if (r.U32() != Magic) throw r.Bad("not a model file");
        int version = r.I32();
        if (version != Version) throw r.Bad($"model file version {version}; this build reads {Version}");
        var d = new ModelData();
        int meshes = r.Count(MaxItems, 9, "meshes");
        for (int k = 0; k < meshes; k++)
        {
            var m = new ModelMeshData { Name = r.Text() };
            int n = r.Count(MaxVertices, 12, "vertices");
            byte flags = r.U8();
            m.Positions = r.Vectors3(n);
            if ((flags & HasNormals) != 0) m.Normals = r.Vectors3(n);
            if ((flags & HasUv) != 0) m.Uv = r.Vectors2(n);
            if ((flags & HasColors) != 0)
            {
                r.Need((long)n * 4);
                m.Colors = new Color32[n];
                for (int i = 0; i < n; i++) m.Colors[i] = new Color32(r.U8(), r.U8(), r.U8(), r.U8());
            }
            int subs = r.Count(MaxItems, 8, "sub-meshes");
            for (int s = 0; s < subs; s++)
            {
                int material = r.I32();
                int count = r.Count(int.MaxValue / 4, 4, "indices");
                if (count % 3 != 0) throw r.Bad($"mesh '{m.Name}': {count} indices is not a whole number of triangles");
                var idx = new int[count];
                for (int i = 0; i < count; i++)
                {
                    idx[i] = r.I32();
                    if ((uint)idx[i] >= (uint)n) throw r.Bad($"mesh '{m.Name}': index {idx[i]} outside its {n} vertices");
                }
                m.SubMeshes.Add((material, idx));
            }
            d.Meshes.Add(m);
        }
        int materials = r.Count(MaxItems, 25, "materials");
        for (int k = 0; k < materials; k++)
        {
            var m = new ModelMaterialData { Name = r.Text(), BaseColor = new Vector4(r.F32(), r.F32(), r.F32(), r.F32()), Image = r.I32() };
            byte f = r.U8();
            m.Transparent = (f & 1) != 0;
            m.DoubleSided = (f & 2) != 0;
            m.Unlit = (f & 4) != 0;
            d.Materials.Add(m);
        }
        int images = r.Count(MaxItems, 8, "images");
        for (int k = 0; k < images; k++)
        {
            string name = r.Text();
            int len = r.Count(int.MaxValue, 1, "image bytes");
            d.Images.Add((name, r.Bytes(len)));
        }
        int nodes = r.Count(MaxItems, 52, "nodes");
        for (int k = 0; k < nodes; k++)
        {
            var n = new ModelNodeData
            {
                Name = r.Text(),
                Parent = r.I32(),
                Translation = new Vector3(r.F32(), r.F32(), r.F32()),
                Rotation = new Quaternion(r.F32(), r.F32(), r.F32(), r.F32()),
                Scale = new Vector3(r.F32(), r.F32(), r.F32()),
                Mesh = r.I32(),
            };
            // parents come first, so a tree is built in one pass and can have no cycle
            if (n.Parent < -1 || n.Parent >= k) throw r.Bad($"node '{n.Name}': parent {n.Parent} is not an earlier node");
            if (n.Mesh < -1 || n.Mesh >= meshes) throw r.Bad($"node '{n.Name}': mesh {n.Mesh} of {meshes}");
            if (!float.IsFinite(n.Translation.X + n.Translation.Y + n.Translation.Z + n.Rotation.X + n.Rotation.Y + n.Rotation.Z + n.Rotation.W + n.Scale.X + n.Scale.Y + n.Scale.Z))
                throw r.Bad($"node '{n.Name}': a placement that is not finite");
            d.Nodes.Add(n);
        }
        foreach (var m in d.Meshes)
            foreach (var (material, _) in m.SubMeshes)
                if (material < -1 || material >= materials) throw r.Bad($"mesh '{m.Name}': material {material} of {materials}");
        foreach (var m in d.Materials)
            if (m.Image < -1 || m.Image >= images) throw r.Bad($"material '{m.Name}': image {m.Image} of {images}");
        while (!r.AtEnd)
        {
            r.Need(8);
            string tag = Encoding.ASCII.GetString(r.Bytes(4));
            int len = r.Count(int.MaxValue, 1, $"section {tag}");
            d.Sections.Add((tag, r.Bytes(len)));
        }
        return d;
    }
}
