using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// Meshes with their materials and a tree of nodes placing them: what a glTF file becomes (through the content
/// build's model format, <see cref="ModelFile"/>). <see cref="Instantiate"/> makes the tree as scene objects, each
/// node with a mesh getting a mesh filter and a mesh renderer with its sub-meshes' materials. A model material
/// for which its bundle has a material asset of the same name draws with that asset; the others draw with the
/// built-in lit shader and the colour and picture the source gave them. A node whose mesh a skin bends gets a
/// <see cref="SkinnedMeshRenderer"/> bent by the objects of the skin's joints. The animation layer adds what it
/// makes of the model's clips (found in its bundle as "model#clip") through <see cref="PartFinder"/> and
/// <see cref="Instantiated"/>. Unloading the model unloads what it made.
/// </summary>
public sealed class Model : Asset, IAssetContainer
{
    private readonly Mesh[] _meshes;
    private readonly Material?[][] _subMaterials;
    private readonly ModelNodeData[] _nodes;
    private readonly List<Asset> _made = new();
    private ModelSkinSection _skins = new();

    /// <summary>Finds a part of a model by name and type (the animation layer's clips); none without one.</summary>
    internal static Func<Model, string, Type?, Asset?>? PartFinder;

    /// <summary>Called with the model and the top object of each tree it makes (the animation layer adds its player).</summary>
    internal static Action<Model, SceneObject>? Instantiated;

    private Model(string name, Mesh[] meshes, Material?[][] subMaterials, ModelNodeData[] nodes, IReadOnlyList<(string, byte[])> sections)
    {
        Name = name;
        _meshes = meshes;
        _subMaterials = subMaterials;
        _nodes = nodes;
        Sections = sections;
    }

    public IReadOnlyList<Mesh> Meshes => _meshes;
    public IReadOnlyList<ModelNodeData> Nodes => _nodes;

    /// <summary>The materials of mesh <paramref name="mesh"/>'s sub-meshes, in order (null: none given).</summary>
    public IReadOnlyList<Material?> MaterialsOf(int mesh) => _subMaterials[mesh];

    /// <summary>The model's skins (joints by node index) and which nodes show them.</summary>
    public ModelSkinSection Skins => _skins;

    /// <summary>A part of the model by name (a clip, once the animation layer is there).</summary>
    public Asset? FindPart(string name, Type? type) => PartFinder?.Invoke(this, name, type);

    /// <summary>Makes <paramref name="asset"/> go when the model is unloaded.</summary>
    internal void Own(Asset asset) => _made.Add(asset);

    /// <summary>The path of names from the top object down to node <paramref name="node"/>, as <see cref="Instantiate"/> names them.</summary>
    public string NodePath(int node)
    {
        var parts = new List<string>();
        for (int n = node; n >= 0; n = _nodes[n].Parent) parts.Add(NodeName(n));
        parts.Reverse();
        return string.Join('/', parts);
    }

    private string NodeName(int i) => _nodes[i].Name.Length > 0 ? _nodes[i].Name : $"node {i}";

    /// <summary>The file's further sections by tag (skins and clips), as bytes.</summary>
    public IReadOnlyList<(string Tag, byte[] Bytes)> Sections { get; }

    /// <summary>
    /// Builds a model. <paramref name="materialAsset"/> gives the material asset standing for a model material of
    /// that name (null: none, the model makes one).
    /// </summary>
    public static Model FromData(ModelData d, string name, Func<string, Material?>? materialAsset = null)
    {
        var made = new List<Asset>();
        var textures = new Texture2D?[d.Images.Count];
        for (int i = 0; i < textures.Length; i++)
        {
            var t = Texture2D.Decode(d.Images[i].Bytes, out var error, d.Images[i].Name);
            if (t == null) Runtime.Log.Warning($"model '{name}': picture '{d.Images[i].Name}' does not decode: {error}");
            else made.Add(t);
            textures[i] = t;
        }
        var materials = new Material[d.Materials.Count];
        for (int i = 0; i < materials.Length; i++)
        {
            var md = d.Materials[i];
            if (materialAsset?.Invoke(md.Name) is { } asset) { materials[i] = asset; continue; }
            var m = new Material(md.Unlit ? BuiltinShaders.Unlit : BuiltinShaders.Lit, md.Name.Length > 0 ? md.Name : $"{name} material {i}")
            {
                Color = new Color(md.BaseColor.X, md.BaseColor.Y, md.BaseColor.Z, md.BaseColor.W),
            };
            if (md.Image >= 0) m.MainTexture = textures[md.Image];
            if (md.Transparent) m.RenderQueue = 3000;
            materials[i] = m;
            made.Add(m);
        }
        var meshes = new Mesh[d.Meshes.Count];
        var subs = new Material?[meshes.Length][];
        for (int i = 0; i < meshes.Length; i++)
        {
            var md = d.Meshes[i];
            var mesh = new Mesh(md.Name.Length > 0 ? md.Name : $"{name} mesh {i}");
            mesh.SetPositions(md.Positions);
            if (md.Normals.Length == md.Positions.Length) mesh.SetNormals(md.Normals);
            if (md.Uv.Length == md.Positions.Length) mesh.SetUv(md.Uv);
            if (md.Colors.Length == md.Positions.Length) mesh.SetColors(md.Colors);
            mesh.SetSubMeshCount(Math.Max(1, md.SubMeshes.Count));
            subs[i] = new Material?[md.SubMeshes.Count];
            for (int s = 0; s < md.SubMeshes.Count; s++)
            {
                mesh.SetTriangles(md.SubMeshes[s].Indices, s);
                subs[i][s] = md.SubMeshes[s].Material >= 0 ? materials[md.SubMeshes[s].Material] : null;
            }
            if (md.Normals.Length != md.Positions.Length) mesh.RecalculateNormals();
            meshes[i] = mesh;
            made.Add(mesh);
        }
        var skins = ModelSkinSection.Read(d);
        foreach (var (mesh, weights) in skins.Weights) meshes[mesh].SetBoneWeights(weights);
        // a mesh bent by a skin takes its joints' inverse bind matrices as bind poses
        foreach (var (node, skin) in skins.SkinnedNodes) meshes[d.Nodes[node].Mesh].SetBindPoses(skins.Skins[skin].InverseBinds);
        var model = new Model(name, meshes, subs, d.Nodes.ToArray(), d.Sections.ToArray()) { _skins = skins };
        model._made.AddRange(made);
        foreach (var mesh in meshes) mesh.Model = model;
        return model;
    }

    /// <summary>Makes the model's tree under <paramref name="parent"/> (or as a root) and returns its top object.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var top = new SceneObject(Name);
        if (parent != null) top.Transform.SetParent(parent, false);
        if (_nodes.Length == 0)
        {
            for (int i = 0; i < _meshes.Length; i++) Show(new SceneObject(_meshes[i].Name, parent: top.Transform), i);
            return top;
        }
        // parents come before their children in the file: one pass, no recursion
        var made = new SceneObject[_nodes.Length];
        for (int i = 0; i < _nodes.Length; i++)
        {
            var n = _nodes[i];
            var o = new SceneObject(NodeName(i), parent: n.Parent >= 0 ? made[n.Parent].Transform : top.Transform);
            o.Transform.LocalPosition = n.Translation;
            o.Transform.LocalRotation = n.Rotation.LengthSquared() > 0 ? n.Rotation : Quaternion.Identity;
            o.Transform.LocalScale = n.Scale;
            if (n.Mesh >= 0 && !_skins.SkinnedNodes.ContainsKey(i)) Show(o, n.Mesh);
            made[i] = o;
        }
        foreach (var (node, skin) in _skins.SkinnedNodes) ShowSkinned(made[node], _nodes[node].Mesh, _skins.Skins[skin], made);
        Instantiated?.Invoke(this, top);
        return top;
    }

    private void ShowSkinned(SceneObject o, int mesh, ModelSkinData skin, SceneObject[] made)
    {
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = _meshes[mesh];
        r.SharedMaterials = _subMaterials[mesh];
        r.Bones = skin.Joints.Select(j => made[j].Transform).ToArray();
        r.RootBone = skin.Skeleton >= 0 ? made[skin.Skeleton].Transform : r.Bones.FirstOrDefault();
    }

    private void Show(SceneObject o, int mesh)
    {
        o.AddComponent<MeshFilter>().Mesh = _meshes[mesh];
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = _subMaterials[mesh];
    }

    protected override void OnUnload()
    {
        foreach (var a in _made) a.Unload();
        _made.Clear();
    }
}
