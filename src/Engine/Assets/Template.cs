using System.Numerics;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// An object tree described as JSON, instantiated into the scene on demand:
/// <code>
/// { "name": "root", "active": true, "layer": 5,
///   "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "pivot": [0.5,0.5], "anchoredPosition": [0,0], "sizeDelta": [0,0] },
///   "transform": { "position": [0,0,0], "euler": [0,0,0], "scale": [1,1,1] },
///   "components": [ { "type": "RawImage", "color": [1,1,1,0], "texture": { "asset": "bg_logo1" },
///                     "target": { "ref": "child/grandchild" } } ],
///   "children": [ ... ] }
/// </code>
/// "rect" (or "ui": true) makes a UI object. Component fields are public fields or settable properties,
/// matched without regard to case. { "asset": name } loads an asset through the template's resolver;
/// { "ref": path } names an object of the tree by its path below the root ("" is the root), and yields the
/// object or its component of the field's type.
/// </summary>
public sealed partial class Template : Asset
{
    private readonly Node _root;
    public string SourceFile { get; }

    private Template(string name, string file, Node root)
    {
        Name = name;
        SourceFile = file;
        _root = root;
    }

    /// <summary>Resolves { "asset": name } values: (name, wanted type) to an asset or null.</summary>
    public delegate Asset? AssetResolver(string name, Type type);

    public static Template Parse(string name, string json, string file, AssetResolver? resolver = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateException(file, $"line {Runtime.JsonErrorText.Line(e)}, position {Runtime.JsonErrorText.Column(json, e)}", "not valid JSON: " + Runtime.JsonErrorText.Reason(e));
        }
        using (doc)
        {
            var parser = new Parser(file, resolver ?? ((n, t) => BuiltinResources.Load(n, t)));
            return new Template(name, file, parser.ParseNode(doc.RootElement, "$"));
        }
    }

    /// <summary>Parses, logging the error and returning null when the file is malformed.</summary>
    public static Template? TryParse(string name, string json, string file, AssetResolver? resolver = null)
    {
        try { return Parse(name, json, file, resolver); }
        catch (TemplateException e)
        {
            Runtime.Log.Error("template " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Builds the tree below <paramref name="parent"/> (null: a new root). Reference errors throw a
    /// <see cref="TemplateException"/> and leave nothing behind.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (!IsAlive) throw new InvalidOperationException($"template '{Name}' was unloaded");
        var built = new List<(Node node, SceneObject obj, Component[] comps)>();
        var root = Build(_root, parent, built);
        try
        {
            foreach (var (node, _, comps) in built)
            {
                for (int i = 0; i < node.Components.Count; i++)
                    foreach (var f in node.Components[i].Fields) f.Apply(comps[i], root, SourceFile);
            }
        }
        catch
        {
            SceneObject.DestroyImmediate(root);
            throw;
        }
        // Activation last: Awake and OnEnable see their fields.
        for (int i = built.Count - 1; i >= 0; i--) built[i].obj.SetActive(built[i].node.Active);
        return root;
    }

    /// <summary>As <see cref="Instantiate"/>, logging and returning null on a reference error.</summary>
    public SceneObject? TryInstantiate(Transform? parent = null)
    {
        try { return Instantiate(parent); }
        catch (TemplateException e)
        {
            Runtime.Log.Error("template " + e.Message);
            return null;
        }
    }

    /// <summary>Makes the tree's objects, inactive, in hierarchy order (each node before its children), without recursion.</summary>
    private static SceneObject Build(Node rootNode, Transform? rootParent, List<(Node, SceneObject, Component[])> built)
    {
        SceneObject? root = null;
        var pending = new Stack<(Node Node, Transform? Parent)>();
        pending.Push((rootNode, rootParent));
        while (pending.Count > 0)
        {
            var (node, parent) = pending.Pop();
            var obj = new SceneObject(node.Name, node.Ui);
            root ??= obj;
            obj.SetActive(false);
            if (parent != null) obj.Transform.SetParent(parent, false);
            obj.Layer = node.Layer;
            node.ApplyTransform(obj.Transform);
            // Components are added inactive (no Awake yet) so fields land before any callback.
            var comps = new Component[node.Components.Count];
            for (int i = 0; i < comps.Length; i++) comps[i] = obj.AddComponent(node.Components[i].Type);
            built.Add((node, obj, comps));
            for (int i = node.Children.Count - 1; i >= 0; i--) pending.Push((node.Children[i], obj.Transform));
        }
        return root!;
    }

    // ---- parsed form ----

    private sealed class Node
    {
        public string Name = "";
        public bool Active = true;
        public bool Ui;
        public int Layer;
        public Vector3? Position, Euler, Scale;
        public Vector2? AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta;
        public readonly List<ComponentSpec> Components = new();
        public readonly List<Node> Children = new();

        public void ApplyTransform(Transform t)
        {
            if (t is RectTransform r)
            {
                if (AnchorMin is { } a0) r.AnchorMin = a0;
                if (AnchorMax is { } a1) r.AnchorMax = a1;
                if (Pivot is { } p) r.Pivot = p;
                if (SizeDelta is { } s) r.SizeDelta = s;
                if (AnchoredPosition is { } ap) r.AnchoredPosition = ap;
                else if (Position is { } pos) r.AnchoredPosition3D = pos;
            }
            else if (Position is { } pos) t.LocalPosition = pos;
            if (Euler is { } e) t.LocalEulerAngles = e;
            if (Scale is { } sc) t.LocalScale = sc;
        }
    }

    private sealed class ComponentSpec(Type type)
    {
        public readonly Type Type = type;
        public readonly List<FieldSpec> Fields = new();
    }

    private sealed class FieldSpec
    {
        public required string Place;
        public required Action<object, object?> Set;
        public required Type Type;
        public object? Value;
        public string? RefPath;

        public void Apply(Component comp, SceneObject root, string file)
        {
            object? v = Value;
            if (RefPath != null)
            {
                var target = RefPath.Length == 0 || RefPath == "." ? root : root.Transform.Find(RefPath)?.SceneObject;
                if (target == null) throw new TemplateException(file, Place, $"reference to missing child '{RefPath}'");
                if (Type == typeof(SceneObject)) v = target;
                else if (Type == typeof(Transform) || Type == typeof(RectTransform)) v = target.Transform;
                else
                {
                    v = target.GetComponent(Type);
                    if (v == null) throw new TemplateException(file, Place, $"'{RefPath}' has no {Type.Name}");
                }
            }
            Set(comp, v);
        }
    }
}
