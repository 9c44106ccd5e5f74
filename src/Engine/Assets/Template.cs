using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>A template file that cannot be read; names the file and the place in it.</summary>
public sealed class TemplateException(string file, string place, string message)
    : Exception($"{file}: {place}: {message}")
{
    public string File { get; } = file;
    public string Place { get; } = place;
}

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
public sealed class Template : Asset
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
            throw new TemplateException(file, $"line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}", "not valid JSON: " + FirstLine(e.Message));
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

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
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

    private static SceneObject Build(Node node, Transform? parent, List<(Node, SceneObject, Component[])> built)
    {
        var obj = new SceneObject(node.Name, node.Ui);
        obj.SetActive(false);
        if (parent != null) obj.Transform.SetParent(parent, false);
        obj.Layer = node.Layer;
        node.ApplyTransform(obj.Transform);
        // Components are added inactive (no Awake yet) so fields land before any callback.
        var comps = new Component[node.Components.Count];
        for (int i = 0; i < comps.Length; i++) comps[i] = obj.AddComponent(node.Components[i].Type);
        built.Add((node, obj, comps));
        foreach (var child in node.Children) Build(child, obj.Transform, built);
        return obj;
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

    private sealed class Parser(string file, AssetResolver resolver)
    {
        public Node ParseNode(JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(place, "an object is expected");
            var n = new Node();
            foreach (var p in e.EnumerateObject())
            {
                var at = place + "." + p.Name;
                switch (p.Name)
                {
                    case "name": n.Name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Error(at, "a text is expected"); break;
                    case "active": n.Active = ReadBool(p.Value, at); break;
                    case "ui": n.Ui |= ReadBool(p.Value, at); break;
                    case "layer":
                        n.Layer = (int)ReadNumber(p.Value, at);
                        if (n.Layer is < 0 or > 31) throw Error(at, "layer must be 0-31");
                        break;
                    case "rect": n.Ui = true; ParseRect(n, p.Value, at); break;
                    case "transform": ParseTransform(n, p.Value, at); break;
                    case "components":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw Error(at, "a list is expected");
                        int i = 0;
                        foreach (var c in p.Value.EnumerateArray()) n.Components.Add(ParseComponent(c, $"{at}[{i++}]"));
                        break;
                    case "children":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw Error(at, "a list is expected");
                        int k = 0;
                        foreach (var c in p.Value.EnumerateArray()) n.Children.Add(ParseNode(c, $"{at}[{k++}]"));
                        break;
                    default: throw Error(at, $"unknown key '{p.Name}'");
                }
            }
            return n;
        }

        private void ParseRect(Node n, JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(place, "an object is expected");
            foreach (var p in e.EnumerateObject())
            {
                var at = place + "." + p.Name;
                var v = (Vector2)ConvertPlain(p.Value, typeof(Vector2), at)!;
                switch (p.Name)
                {
                    case "anchorMin": n.AnchorMin = v; break;
                    case "anchorMax": n.AnchorMax = v; break;
                    case "pivot": n.Pivot = v; break;
                    case "anchoredPosition": n.AnchoredPosition = v; break;
                    case "sizeDelta": n.SizeDelta = v; break;
                    default: throw Error(at, $"unknown key '{p.Name}'");
                }
            }
        }

        private void ParseTransform(Node n, JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(place, "an object is expected");
            foreach (var p in e.EnumerateObject())
            {
                var at = place + "." + p.Name;
                var v = (Vector3)ConvertPlain(p.Value, typeof(Vector3), at)!;
                switch (p.Name)
                {
                    case "position": n.Position = v; break;
                    case "euler": n.Euler = v; break;
                    case "scale": n.Scale = v; break;
                    default: throw Error(at, $"unknown key '{p.Name}'");
                }
            }
        }

        private ComponentSpec ParseComponent(JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(place, "an object is expected");
            if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                throw Error(place, "a component needs a \"type\"");
            var typeName = typeEl.GetString()!;
            var type = ComponentTypes.Find(typeName) ?? throw Error(place + ".type", $"unknown component '{typeName}'");
            var spec = new ComponentSpec(type);
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "type") continue;
                var at = place + "." + p.Name;
                var member = ComponentTypes.FindMember(type, p.Name) ?? throw Error(at, $"{type.Name} has no field '{p.Name}'");
                var field = new FieldSpec { Place = at, Set = member.Set, Type = member.Type };
                if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("ref", out var r))
                {
                    if (!typeof(SceneObject).IsAssignableFrom(member.Type) && !typeof(Component).IsAssignableFrom(member.Type))
                        throw Error(at, $"a reference cannot go into a {member.Type.Name}");
                    field.RefPath = r.GetString() ?? "";
                }
                else field.Value = Convert(p.Value, member.Type, at);
                spec.Fields.Add(field);
            }
            return spec;
        }

        private object? Convert(JsonElement v, Type type, string place)
        {
            if (typeof(Asset).IsAssignableFrom(type))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                string? name = v.ValueKind == JsonValueKind.String ? v.GetString()
                    : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a) ? a.GetString() : null;
                if (name == null) throw Error(place, "an asset name is expected");
                return resolver(name, type) ?? throw Error(place, $"asset '{name}' ({type.Name}) not found");
            }
            return ConvertPlain(v, type, place);
        }

        public object? ConvertPlain(JsonElement v, Type type, string place)
        {
            try
            {
                var u = Nullable.GetUnderlyingType(type);
                if (u != null) return v.ValueKind == JsonValueKind.Null ? null : ConvertPlain(v, u, place);
                if (type == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
                if (type == typeof(bool)) return ReadBool(v, place);
                if (type == typeof(int)) return (int)ReadNumber(v, place);
                if (type == typeof(long)) return (long)ReadNumber(v, place);
                if (type == typeof(float)) return (float)ReadNumber(v, place);
                if (type == typeof(double)) return ReadNumber(v, place);
                if (type.IsEnum)
                {
                    if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt32());
                    if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), true, out var ev)) return ev;
                    throw Error(place, $"not a {type.Name}: {v}");
                }
                if (type == typeof(Vector2)) { var f = Floats(v, 2, 2, place); return new Vector2(f[0], f[1]); }
                if (type == typeof(Vector3)) { var f = Floats(v, 2, 3, place); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
                if (type == typeof(Vector4)) { var f = Floats(v, 4, 4, place); return new Vector4(f[0], f[1], f[2], f[3]); }
                if (type == typeof(Quaternion)) { var f = Floats(v, 3, 3, place); return EulerMath.FromEuler(f[0], f[1], f[2]); }
                if (type == typeof(Rect)) { var f = Floats(v, 4, 4, place); return new Rect(f[0], f[1], f[2], f[3]); }
                if (type == typeof(Color)) return ReadColor(v, place);
                if (type == typeof(Color32)) return (Color32)ReadColor(v, place);
                if (type.IsArray)
                {
                    if (v.ValueKind != JsonValueKind.Array) throw Error(place, "a list is expected");
                    var et = type.GetElementType()!;
                    var arr = Array.CreateInstance(et, v.GetArrayLength());
                    int i = 0;
                    foreach (var x in v.EnumerateArray()) { arr.SetValue(Convert(x, et, $"{place}[{i}]"), i); i++; }
                    return arr;
                }
                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                {
                    if (v.ValueKind != JsonValueKind.Array) throw Error(place, "a list is expected");
                    var et = type.GetGenericArguments()[0];
                    var list = (System.Collections.IList)Activator.CreateInstance(type)!;
                    int i = 0;
                    foreach (var x in v.EnumerateArray()) list.Add(Convert(x, et, $"{place}[{i++}]"));
                    return list;
                }
            }
            catch (TemplateException) { throw; }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                throw Error(place, $"not a {type.Name}: {e.Message}");
            }
            throw Error(place, $"fields of type {type.Name} cannot be set from a template");
        }

        private Color ReadColor(JsonElement v, string place)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString()!.TrimStart('#');
                if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var hex))
                {
                    if (s.Length == 6) hex = (hex << 8) | 0xFF;
                    return new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
                }
                throw Error(place, $"not a colour: '{v.GetString()}'");
            }
            var f = Floats(v, 3, 4, place);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }

        private float[] Floats(JsonElement v, int min, int max, string place)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Error(place, $"a list of {min} numbers is expected");
            int n = v.GetArrayLength();
            if (n < min || n > max) throw Error(place, min == max ? $"{min} numbers are expected" : $"{min} to {max} numbers are expected");
            var r = new float[n];
            int i = 0;
            foreach (var x in v.EnumerateArray()) r[i++] = (float)ReadNumber(x, $"{place}[{i - 1}]");
            return r;
        }

        private double ReadNumber(JsonElement v, string place) =>
            v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Error(place, "a number is expected");

        private bool ReadBool(JsonElement v, string place) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(place, "true or false is expected"),
        };

        private TemplateException Error(string place, string message) => new(file, place, message);
    }
}

/// <summary>Component types by name, and their settable members, found once by reflection and cached.</summary>
public static class ComponentTypes
{
    private static Dictionary<string, Type>? s_byName;
    private static int s_assemblyCount;
    private static readonly Dictionary<(Type, string), Member?> s_members = new();

    public readonly record struct Member(Type Type, Action<object, object?> Set);

    public static Type? Find(string name)
    {
        var asms = AppDomain.CurrentDomain.GetAssemblies();
        if (s_byName == null || asms.Length != s_assemblyCount || !s_byName.ContainsKey(name)) Scan(asms);
        return s_byName!.TryGetValue(name, out var t) ? t : null;
    }

    private static void Scan(Assembly[] asms)
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var a in asms)
        {
            if (a.IsDynamic) continue;
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsSubclassOf(typeof(object)) || !t.IsSubclassOf(typeof(Component))) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                map.TryAdd(t.Name, t);
                if (t.FullName != null) map[t.FullName] = t;
            }
        }
        s_byName = map;
        s_assemblyCount = asms.Length;
    }

    public static Member? FindMember(Type type, string name)
    {
        if (s_members.TryGetValue((type, name), out var m)) return m;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        Member? found = null;
        var prop = type.GetProperty(name, flags);
        if (prop != null && prop.CanWrite && prop.GetSetMethod() != null) found = new Member(prop.PropertyType, prop.SetValue);
        else
        {
            var field = type.GetField(name, flags);
            if (field != null && !field.IsInitOnly && !field.IsLiteral) found = new Member(field.FieldType, field.SetValue);
        }
        s_members[(type, name)] = found;
        return found;
    }
}
