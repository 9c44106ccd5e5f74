using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace ContentBuild;

/// <summary>
/// Checks object templates against the template schema that tools/ApiDocs generates from the component
/// types of the engine and the host (docs/lua-api/prefab.schema.json, copied beside this tool). The build
/// reads the schema file rather than the host's types: the content build references the engine only, and
/// the same file serves the editors. Then it follows every reference of the template to the object it
/// names. Each mistake comes back as "FILE:LINE: KEY: what is wrong", with the name meant for a slip.
/// </summary>
/// <remarks>
/// The checker knows the parts of JSON Schema the generated file uses: $ref, type, enum, const,
/// properties, additionalProperties, required, items, minItems, maxItems, minimum, maximum, pattern,
/// anyOf, allOf and if/then, and the keyword "x-reference" (the component types a reference may reach).
/// </remarks>
public sealed class TemplateSchema
{
    public const string FileName = "prefab.schema.json";

    private readonly JsonObject _root;
    private readonly Dictionary<string, Regex> _patterns = new(StringComparer.Ordinal);

    private TemplateSchema(JsonObject root) => _root = root;

    /// <summary>The schema beside the tool (where its build puts it).</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    private static readonly Dictionary<string, TemplateSchema> s_loaded = new(StringComparer.Ordinal);

    public static TemplateSchema Load(string path)
    {
        string full = Path.GetFullPath(path);
        lock (s_loaded)
        {
            if (s_loaded.TryGetValue(full, out var known)) return known;
            JsonNode? node;
            try { node = JsonNode.Parse(File.ReadAllText(full)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                throw new ContentException($"the template schema '{path}' cannot be read: {e.Message}");
            }
            if (node is not JsonObject obj || obj["definitions"] is not JsonObject)
                throw new ContentException($"the template schema '{path}' is not a schema of templates");
            return s_loaded[full] = new TemplateSchema(obj);
        }
    }

    public sealed record Problem(int Line, string Key, string Message);

    /// <summary>
    /// Where a value sits ("children[1].components[0].fontSize"), kept as a link to its parent so a tree
    /// thousands deep costs a link per value; written out only for a problem, its last steps when it is long.
    /// </summary>
    private sealed class KeyPath(KeyPath? parent, string step)
    {
        public static readonly KeyPath Root = new(null, "");
        private readonly KeyPath? _parent = parent;
        private readonly string _step = step;

        public KeyPath Member(string key) => new(this, key);
        public KeyPath Item(int i) => new(this, $"[{i}]");

        public override string ToString()
        {
            var steps = new List<string>();
            int shown = 0;
            bool cut = false;
            for (var k = this; k != null && k._parent != null; k = k._parent)
            {
                if (shown++ == MaxSteps) { cut = true; break; }
                steps.Add(k._step);
            }
            steps.Reverse();
            var sb = new System.Text.StringBuilder(cut ? "..." : "");
            foreach (var st in steps)
            {
                if (st[0] != '[' && sb.Length > 0) sb.Append('.');
                sb.Append(st);
            }
            return sb.Length == 0 ? "$" : sb.ToString();
        }

        private const int MaxSteps = 24;
    }

    // A value nested deeper than this inside one choice of the schema (anyOf, if) is not looked into.
    private const int MaxChoiceDepth = 256;

    /// <summary>Every mistake of the template, in the order of the file.</summary>
    public List<Problem> Check(LineJson template)
    {
        var problems = new List<Problem>();
        var refs = new List<(LineJson Value, JsonNode Allowed, KeyPath Key)>();
        // Members and items wait on a stack rather than in nested calls: templates may nest deeply.
        var work = new Stack<(LineJson, JsonNode, KeyPath)>();
        work.Push((template, _root, KeyPath.Root));
        while (work.Count > 0)
        {
            var (v, schema, key) = work.Pop();
            Validate(v, schema, key, problems, refs, work, 0);
        }
        foreach (var (value, field, key) in refs) CheckReference(template, value, field, key.ToString(), problems);
        return problems.OrderBy(p => p.Line).ToList();
    }

    // ------------------------------------------------------------------ schema

    private JsonObject Resolve(JsonObject schema)
    {
        for (int guard = 0; guard < 64 && schema["$ref"] is JsonValue r && r.TryGetValue(out string? target); guard++)
        {
            if (!target.StartsWith("#/definitions/", StringComparison.Ordinal) || _root["definitions"]![target["#/definitions/".Length..]] is not JsonObject def)
                throw new ContentException($"the template schema refers to '{target}', which it does not define");
            // a $ref beside other keywords: those apply too (the generator writes none)
            schema = def;
        }
        return schema;
    }

    /// <summary>Checks a value; false (and the problems added) when it does not fit.</summary>
    /// <remarks>With <paramref name="work"/>, members and items are left on it to check; without (inside a choice), they are checked here.</remarks>
    private bool Validate(LineJson v, JsonNode? schemaNode, KeyPath key, List<Problem> problems, List<(LineJson, JsonNode, KeyPath)> refs,
        Stack<(LineJson, JsonNode, KeyPath)>? work, int depth)
    {
        if (schemaNode is not JsonObject raw) return true;
        if (depth > MaxChoiceDepth)
        {
            problems.Add(new Problem(v.Line, key.ToString(), "nested too deeply to check"));
            return false;
        }
        var s = Resolve(raw);
        int before = problems.Count;

        if (s["type"] is { } type && !TypeFits(v, type))
        {
            problems.Add(new Problem(v.Line, key.ToString(), $"{Expected(type)} is expected, not {v.KindText}"));
            return false;
        }
        if (s["const"] is JsonValue c && !Same(v, c))
            problems.Add(new Problem(v.Line, key.ToString(), $"must be {c.ToJsonString()}, not {v.Short()}"));
        if (s["enum"] is JsonArray e && !e.Any(x => x is JsonValue ev && Same(v, ev)))
        {
            var names = e.Select(x => x?.GetValue<string>() ?? "").ToArray();
            string? meant = v.Kind == JsonValueKind.String ? new KnownKeys(names).NearestKey(v.Text!) : null;
            string what = s["description"]?.GetValue<string>() is { } d ? d : "value";
            problems.Add(new Problem(v.Line, key.ToString(), $"unknown {what} {v.Short()}" + (meant != null ? $" (did you mean \"{meant}\"?)" : "")));
        }
        if (v.Kind == JsonValueKind.Number)
        {
            if (s["minimum"] is JsonValue min && v.Number < min.GetValue<double>()) problems.Add(new Problem(v.Line, key.ToString(), $"{v.Short()} is below the least value, {min}"));
            if (s["maximum"] is JsonValue max && v.Number > max.GetValue<double>()) problems.Add(new Problem(v.Line, key.ToString(), $"{v.Short()} is above the largest value, {max}"));
        }
        if (v.Kind == JsonValueKind.String && s["pattern"] is JsonValue pat)
        {
            string p = pat.GetValue<string>();
            if (!_patterns.TryGetValue(p, out var rx)) _patterns[p] = rx = new Regex(p, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
            if (!rx.IsMatch(v.Text!)) problems.Add(new Problem(v.Line, key.ToString(), $"{v.Short()} is not in the expected form"));
        }
        if (v.Kind == JsonValueKind.Array)
        {
            if (s["minItems"] is JsonValue mi && v.Items.Count < mi.GetValue<int>()) problems.Add(new Problem(v.Line, key.ToString(), $"{Count(mi.GetValue<int>(), s["maxItems"])} expected, not {v.Items.Count}"));
            else if (s["maxItems"] is JsonValue ma && v.Items.Count > ma.GetValue<int>()) problems.Add(new Problem(v.Line, key.ToString(), $"{Count(s["minItems"]?.GetValue<int>() ?? 0, ma)} expected, not {v.Items.Count}"));
            if (s["items"] is JsonObject items)
                for (int i = v.Items.Count - 1; i >= 0; i--) Check(v.Items[i], items, key.Item(i));
        }
        if (v.Kind == JsonValueKind.Object)
        {
            var props = s["properties"] as JsonObject;
            if (s["required"] is JsonArray req)
                foreach (var r in req)
                    if (r?.GetValue<string>() is { } name && v[name] == null)
                        problems.Add(new Problem(v.Line, key.ToString(), $"\"{name}\" is missing"));
            for (int m = v.Members.Count - 1; m >= 0; m--)
            {
                var (k, keyLine, value) = v.Members[m];
                var at = key.Member(k);
                if (props != null && props[k] is JsonNode ps) Check(value, ps, at);
                else if (s["additionalProperties"] is JsonValue ap && ap.GetValueKind() == JsonValueKind.False)
                {
                    string? meant = props == null ? null : new KnownKeys([.. props.Select(p => p.Key)]).NearestKey(k);
                    string owner = s["title"]?.GetValue<string>() is { } t ? t : "this object";
                    problems.Add(new Problem(keyLine, at.ToString(), $"{owner} has no field \"{k}\"" + (meant != null ? $" (did you mean \"{meant}\"?)" : "")));
                }
            }
        }
        if (s["allOf"] is JsonArray all)
            foreach (var part in all) Validate(v, part, key, problems, refs, work, depth);
        if (s["if"] is JsonObject cond && s["then"] is JsonNode then && Fits(v, cond, depth)) Validate(v, then, key, problems, refs, work, depth);
        if (s["anyOf"] is JsonArray any) AnyOf(v, any, s["description"]?.GetValue<string>(), key, problems, refs, depth);
        if (problems.Count == before && s["x-reference"] is JsonNode allowed && v[ReferenceKey] is { Kind: JsonValueKind.String })
            refs.Add((v, s, key));
        return problems.Count == before;

        void Check(LineJson value, JsonNode schema, KeyPath at)
        {
            if (work != null) work.Push((value, schema, at));
            else Validate(value, schema, at, problems, refs, null, depth + 1);
        }
    }

    private const string ReferenceKey = "ref";

    private void AnyOf(LineJson v, JsonArray any, string? about, KeyPath key, List<Problem> problems, List<(LineJson, JsonNode, KeyPath)> refs, int depth)
    {
        List<Problem>? best = null;
        var kinds = new List<string>();
        foreach (var branch in any)
        {
            var mine = new List<Problem>();
            var myRefs = new List<(LineJson, JsonNode, KeyPath)>();
            if (Validate(v, branch, key, mine, myRefs, null, depth + 1))
            {
                refs.AddRange(myRefs);
                return;
            }
            // the branch of the value's own kind says best what is wrong with it
            var type = branch is JsonObject b ? Resolve(b)["type"] : null;
            if (type != null) kinds.Add(Expected(type));
            if (best == null && (type == null || TypeFits(v, type))) best = mine;
        }
        if (best == null) problems.Add(new Problem(v.Line, key.ToString(), $"{string.Join(" or ", kinds.Distinct())} is expected, not {v.KindText}"));
        else if (about != null && !best.Any(p => p.Message.StartsWith("unknown ", StringComparison.Ordinal))) problems.Add(new Problem(v.Line, key.ToString(), $"{v.Short()} is not {about}"));
        else problems.AddRange(best);
    }

    /// <summary>Whether the value fits the schema (nothing is reported).</summary>
    private bool Fits(LineJson v, JsonObject schema, int depth) => Validate(v, schema, KeyPath.Root, [], [], null, depth + 1);

    private static bool TypeFits(LineJson v, JsonNode type)
    {
        if (type is JsonArray several) return several.Any(t => t != null && TypeFits(v, t));
        return type.GetValue<string>() switch
        {
            "object" => v.Kind == JsonValueKind.Object,
            "array" => v.Kind == JsonValueKind.Array,
            "string" => v.Kind == JsonValueKind.String,
            "number" => v.Kind == JsonValueKind.Number,
            "integer" => v.Kind == JsonValueKind.Number && v.IsInteger,
            "boolean" => v.Kind is JsonValueKind.True or JsonValueKind.False,
            "null" => v.Kind == JsonValueKind.Null,
            _ => true,
        };
    }

    private static string Expected(JsonNode type)
    {
        if (type is JsonArray several) return string.Join(" or ", several.Where(t => t != null).Select(t => Expected(t!)));
        return type.GetValue<string>() switch
        {
            "object" => "an object",
            "array" => "a list",
            "string" => "a text",
            "number" => "a number",
            "integer" => "a whole number",
            "boolean" => "true or false",
            "null" => "null",
            var other => other,
        };
    }

    private static string Count(int min, JsonNode? max)
    {
        int hi = max?.GetValue<int>() ?? int.MaxValue;
        return min == hi ? $"{min} values are" : hi == int.MaxValue ? $"at least {min} values are" : $"{min} to {hi} values are";
    }

    private static bool Same(LineJson v, JsonValue c) => c.GetValueKind() switch
    {
        JsonValueKind.String => v.Kind == JsonValueKind.String && v.Text == c.GetValue<string>(),
        JsonValueKind.Number => v.Kind == JsonValueKind.Number && v.Number == c.GetValue<double>(),
        JsonValueKind.True => v.Kind == JsonValueKind.True,
        JsonValueKind.False => v.Kind == JsonValueKind.False,
        JsonValueKind.Null => v.Kind == JsonValueKind.Null,
        _ => false,
    };

    // ------------------------------------------------------------------ references

    /// <summary>A { "ref": path } must name an object of the template (and one with a component the field can take).</summary>
    private static void CheckReference(LineJson template, LineJson value, JsonNode field, string key, List<Problem> problems)
    {
        var allowed = field["x-reference"];
        var r = value[ReferenceKey]!;
        string path = r.Text!;
        var target = Find(template, path);
        if (target == null)
        {
            var all = Paths(template);
            string? meant = new KnownKeys([.. all]).NearestKey(path);
            problems.Add(new Problem(r.Line, key, $"the reference \"{path}\" leads to no object of this template" + (meant != null ? $" (did you mean \"{meant}\"?)" : "")));
            return;
        }
        if (allowed is not JsonArray kinds) return;
        var names = kinds.Select(k => k!.GetValue<string>()).ToHashSet(StringComparer.Ordinal);
        var has = (target["components"]?.Items ?? []).Select(c => c["type"]?.Text).Where(t => t != null).ToList();
        if (!has.Any(t => names.Contains(t!)))
        {
            string shown = path.Length == 0 ? "the root" : $"\"{path}\"";
            string wanted = field["x-reference-type"]?.GetValue<string>() ?? string.Join(" or ", names.Order(StringComparer.Ordinal));
            problems.Add(new Problem(r.Line, key, $"{shown} has no {wanted}" + (has.Count > 0 ? $" (it has {string.Join(", ", has)})" : " (it has no components)")));
        }
    }

    /// <summary>The object at a path below the root, as the game resolves it: names between "/", "" or "." the root.</summary>
    private static LineJson? Find(LineJson root, string path)
    {
        if (path is "" or ".") return root;
        var cur = root;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            LineJson? next = null;
            foreach (var child in cur["children"]?.Items ?? [])
                if (child["name"]?.Text == part) { next = child; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Every path of an object below the root, for the name a wrong path is a slip of.</summary>
    private static List<string> Paths(LineJson root)
    {
        var paths = new List<string>();
        var pending = new Stack<(LineJson Node, string Path)>();
        pending.Push((root, ""));
        while (pending.Count > 0 && paths.Count < 10000)
        {
            var (node, path) = pending.Pop();
            foreach (var child in node["children"]?.Items ?? [])
            {
                if (child["name"]?.Text is not { } name) continue;
                string p = path.Length == 0 ? name : path + "/" + name;
                paths.Add(p);
                pending.Push((child, p));
            }
        }
        return paths;
    }
}
