using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Host;

/// <summary>What a <see cref="JsonData"/> holds.</summary>
public enum JsonDataKind
{
    /// <summary>Nothing yet: the first use as an object or an array fixes the kind.</summary>
    None,
    Object,
    Array,
    /// <summary>A text, a number, true, false or null.</summary>
    Value,
}

/// <summary>
/// A JSON document that scripts build and read through <c>jsontool</c>, holding other documents as its
/// members and elements (by reference, so changing one changes it wherever it is held). Nothing is ever
/// nested deeper than <see cref="MaxDepth"/> levels: a document cannot be put into itself, and one that
/// became too deep by later changes writes as empty text.
/// </summary>
public sealed class JsonData
{
    public const int MaxDepth = 64;

    /// <summary>
    /// Longest compact text a document is written as, in UTF-8 bytes. A document held several times in
    /// another doubles its text at each level it is shared on: forty levels of two would be a terabyte.
    /// </summary>
    public const int MaxTextBytes = 64 << 20;

    private static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };
    private static readonly JsonDocumentOptions s_readOptions = new() { MaxDepth = MaxDepth };

    private OrderedDictionary<string, JsonData>? _members;
    private List<JsonData>? _items;
    private JsonValue? _value;

    public JsonDataKind Kind { get; private set; }

    public int Count => Kind switch { JsonDataKind.Object => _members!.Count, JsonDataKind.Array => _items!.Count, _ => 0 };

    /// <summary>A text, number or boolean (JSON null is the value null: <see cref="IsNull"/>).</summary>
    public JsonValue? Value => _value;

    public bool IsNull => Kind == JsonDataKind.Value && _value == null;

    public static JsonData Empty() => new();

    public static JsonData Of(JsonValue? value) => new() { Kind = JsonDataKind.Value, _value = value };

    /// <summary>
    /// The parsed text; an empty document when it is not JSON or nests deeper than <see cref="MaxDepth"/>.
    /// A member named twice in one object keeps its first place and takes its last value, as the scripts'
    /// JSON readers do.
    /// </summary>
    public static JsonData Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Empty();
        try
        {
            using var doc = JsonDocument.Parse(text, s_readOptions);
            return FromElement(doc.RootElement, 0) ?? Empty();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return Empty(); }
    }

    // depth is bounded by MaxDepth (the reader refuses more), so the recursion is too
    private static JsonData? FromElement(JsonElement e, int depth)
    {
        if (depth > MaxDepth) return null;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var d = new JsonData { Kind = JsonDataKind.Object, _members = new OrderedDictionary<string, JsonData>() };
                foreach (var p in e.EnumerateObject())
                {
                    var child = FromElement(p.Value, depth + 1);
                    if (child == null) return null;
                    d._members[p.Name] = child;
                }
                return d;
            }
            case JsonValueKind.Array:
            {
                var d = new JsonData { Kind = JsonDataKind.Array, _items = new List<JsonData>(e.GetArrayLength()) };
                foreach (var item in e.EnumerateArray())
                {
                    var child = FromElement(item, depth + 1);
                    if (child == null) return null;
                    d._items.Add(child);
                }
                return d;
            }
            case JsonValueKind.Null:
                return Of(null);
            default:
                return Of(JsonValue.Create(e.Clone()));
        }
    }

    /// <summary>A document of the JSON tree; null when it nests too deep.</summary>
    public static JsonData? FromNode(JsonNode? node, int depth = 0)
    {
        if (depth > MaxDepth) return null;
        switch (node)
        {
            case JsonObject o:
            {
                var d = new JsonData { Kind = JsonDataKind.Object, _members = new OrderedDictionary<string, JsonData>(o.Count) };
                foreach (var (key, value) in o)
                {
                    var child = FromNode(value, depth + 1);
                    if (child == null) return null;
                    d._members[key] = child;
                }
                return d;
            }
            case JsonArray a:
            {
                var d = new JsonData { Kind = JsonDataKind.Array, _items = new List<JsonData>(a.Count) };
                foreach (var value in a)
                {
                    var child = FromNode(value, depth + 1);
                    if (child == null) return null;
                    d._items.Add(child);
                }
                return d;
            }
            case JsonValue v:
                return Of(v.DeepClone().AsValue());
            default:
                return Of(null);
        }
    }

    /// <summary>Sets a member; false (nothing changed) when this is no object (or empty), or the value holds this document.</summary>
    public bool Set(string key, JsonData value)
    {
        if (Kind is not (JsonDataKind.None or JsonDataKind.Object) || value.Holds(this)) return false;
        if (Kind == JsonDataKind.None)
        {
            Kind = JsonDataKind.Object;
            _members = new OrderedDictionary<string, JsonData>();
        }
        _members![key] = value;
        return true;
    }

    public JsonData? Get(string key) => Kind == JsonDataKind.Object && _members!.TryGetValue(key, out var v) ? v : null;

    /// <summary>Appends an element; false when this is no array (or empty), or the value holds this document.</summary>
    public bool Add(JsonData value)
    {
        if (Kind is not (JsonDataKind.None or JsonDataKind.Array) || value.Holds(this)) return false;
        if (Kind == JsonDataKind.None)
        {
            Kind = JsonDataKind.Array;
            _items = new List<JsonData>();
        }
        _items!.Add(value);
        return true;
    }

    /// <summary>Replaces element <paramref name="index"/> (0-based) of an array; false outside 0 to count - 1.</summary>
    public bool SetAt(long index, JsonData value)
    {
        if (Kind != JsonDataKind.Array || index < 0 || index >= _items!.Count || value.Holds(this)) return false;
        _items[(int)index] = value;
        return true;
    }

    public JsonData? GetAt(long index) => Kind == JsonDataKind.Array && index >= 0 && index < _items!.Count ? _items[(int)index] : null;

    /// <summary>Whether <paramref name="other"/> is this document or lies anywhere inside it (looked for without recursion).</summary>
    public bool Holds(JsonData other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (Kind is not (JsonDataKind.Object or JsonDataKind.Array)) return false;
        var seen = new HashSet<JsonData>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<JsonData>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var d = stack.Pop();
            if (!seen.Add(d)) continue;
            if (d.Kind == JsonDataKind.Object)
                foreach (var child in d._members!.Values) { if (ReferenceEquals(child, other)) return true; stack.Push(child); }
            else if (d.Kind == JsonDataKind.Array)
                foreach (var child in d._items!) { if (ReferenceEquals(child, other)) return true; stack.Push(child); }
        }
        return false;
    }

    /// <summary>
    /// Compact JSON text (every character as it is but quotes, backslashes and control characters); empty
    /// for an empty document, one nested too deep, or one whose text would pass <see cref="MaxTextBytes"/>
    /// (with a warning).
    /// </summary>
    public string ToJson()
    {
        if (Kind == JsonDataKind.None) return "";
        var buffer = new ArrayBufferWriter<byte>(256);
        try
        {
            using var w = new Utf8JsonWriter(buffer, s_writerOptions);
            bool written = Write(w, 0);
            if (w.BytesCommitted + w.BytesPending > MaxTextBytes)
            {
                mwlogger.logwarning($"jsontool: 文档的文本超过 {MaxTextBytes} 字节, 写作空文本");
                return "";
            }
            if (!written) return "";
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return "";
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private bool Write(Utf8JsonWriter w, int depth)
    {
        if (depth > MaxDepth || w.BytesCommitted + w.BytesPending > MaxTextBytes) return false;
        switch (Kind)
        {
            case JsonDataKind.Object:
                w.WriteStartObject();
                foreach (var (key, value) in _members!)
                {
                    w.WritePropertyName(key);
                    if (!value.Write(w, depth + 1)) return false;
                }
                w.WriteEndObject();
                return true;
            case JsonDataKind.Array:
                w.WriteStartArray();
                foreach (var value in _items!)
                    if (!value.Write(w, depth + 1)) return false;
                w.WriteEndArray();
                return true;
            case JsonDataKind.Value when _value != null:
                _value.WriteTo(w);
                return true;
            default:
                // an empty document inside another one is written as null
                w.WriteNullValue();
                return true;
        }
    }

    public override string ToString() => ToJson();
}
