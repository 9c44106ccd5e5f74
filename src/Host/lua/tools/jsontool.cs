using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Host.LevelEdit;
using Host.Lua;

namespace Host;

/// <summary>
/// JSON documents for the scripts. A document is an opaque host value (a <see cref="JsonData"/>) that the
/// functions here build, read and write out; nil is "no document". Members and elements that are objects
/// or arrays come back as documents, the others as plain Lua values (JSON null as nil). Values put in are
/// Lua numbers, texts, booleans, tables (made into JSON as <c>mwversion</c>'s lists are) or documents.
/// Misuse does nothing: an object's function on an array, an index outside the array, a value of no JSON
/// form, a document put inside itself.
/// </summary>
[LuaClass("jsontool")]
public static partial class jsontool
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A new empty document: its first use as an object or an array fixes its kind.</summary>
    public static LuaHostValue newwithempty() => new(JsonData.Empty());

    /// <summary>The parsed text; an empty document when it is not JSON, not UTF-8, or nested too deep.</summary>
    public static LuaHostValue newwithstring(byte[]? strJson) => newwithbytes(strJson);

    /// <summary>The bytes as UTF-8 text, parsed; an empty document when they are not UTF-8 or not JSON.</summary>
    public static LuaHostValue newwithbytes(byte[]? byteJson)
    {
        if (byteJson == null) return new(JsonData.Empty());
        string text;
        try { text = s_strictUtf8.GetString(byteJson); }
        catch (DecoderFallbackException) { return new(JsonData.Empty()); }
        return new(JsonData.Parse(text));
    }

    /// <summary>The document as compact JSON text; empty for nil.</summary>
    public static string tostring(LuaHostValue temJson) => Doc(temJson)?.ToJson() ?? "";

    /// <summary>The document laid out as the level editor's files are (one value a line, four-space indents; with <paramref name="needsmall"/> a container without containers stays on one line); empty past the length a document may be written as.</summary>
    public static string tofilestring(LuaHostValue temJson, bool needsmall)
    {
        string compact = tostring(temJson);
        if (compact.Length == 0) return "";
        if (LevelJsonLayout.ToFileJson(compact, needsmall, JsonData.MaxTextBytes) is { } laidOut) return laidOut;
        mwlogger.logwarning($"jsontool: 文档排版后超过 {JsonData.MaxTextBytes} 字符, 写作空文本");
        return "";
    }

    /// <summary>The document as the Lua table source of a map file ("return", then the table laid out as <see cref="tofilestring"/>).</summary>
    public static string toluafilestring(LuaHostValue temJson, bool needsmall)
    {
        string laidOut = tofilestring(temJson, needsmall);
        return laidOut.Length == 0 ? "" : LevelJsonLayout.ToLuaJson(laidOut);
    }

    /// <summary>Sets member <paramref name="temKey"/> of an object document (an empty one becomes an object).</summary>
    public static void setkeyval(LuaHostValue temJson, string? temKey, object? temVal)
    {
        if (Take(temVal) is { } value && temKey != null) Doc(temJson)?.Set(temKey, value);
    }

    /// <summary>Member <paramref name="temKey"/> of an object document; nil when it has none.</summary>
    public static object? getkeyval(LuaHostValue temJson, string? temKey) => temKey == null ? null : ToLua(Doc(temJson)?.Get(temKey));

    /// <summary>Appends a value to an array document (an empty one becomes an array).</summary>
    public static void addtolist(LuaHostValue temJson, object? temVal)
    {
        if (Take(temVal) is { } value) Doc(temJson)?.Add(value);
    }

    /// <summary>Replaces element <paramref name="temidx"/> (0-based) when 0 ≤ index &lt; count.</summary>
    public static void setindex(LuaHostValue temJson, long temidx, object? temval)
    {
        if (Take(temval) is { } value) Doc(temJson)?.SetAt(temidx, value);
    }

    /// <summary>Element <paramref name="temidx"/> (0-based) when 0 ≤ index &lt; count, else nil.</summary>
    public static object? getindex(LuaHostValue temJson, long temidx) => ToLua(Doc(temJson)?.GetAt(temidx));

    /// <summary>
    /// Host only: a value as a document. Nil is none; a document stays itself; a Lua value is wrapped in a
    /// new one; a table is made into JSON; a value of no JSON form (a function, NaN, another host value) is none.
    /// </summary>
    [LuaHidden]
    public static JsonData? tojsondata(object? objVal)
    {
        switch (objVal)
        {
            case null: return null;
            case JsonData d: return d;
            case LuaHostValue hv: return hv.As<JsonData>();
            case bool b: return JsonData.Of(JsonValue.Create(b));
            case long l: return JsonData.Of(JsonValue.Create(l));
            case int i: return JsonData.Of(JsonValue.Create(i));
            case double x: return double.IsFinite(x) ? JsonData.Of(JsonValue.Create(x)) : null;
            case float f: return float.IsFinite(f) ? JsonData.Of(JsonValue.Create(f)) : null;
            case string s: return JsonData.Of(JsonValue.Create(s));
            case LuaTable t: return FromTable(t);
            case JsonNode n: return JsonData.FromNode(n);
            default: return null;
        }
    }

    private static unsafe JsonData? FromTable(LuaTable t)
    {
        if (!t.IsAlive) return null;
        nint L = t.Owner.Handle;
        int top = LuaNative.lua_gettop(L);
        try
        {
            t.Push(L);
            return JsonData.FromNode(LuaBridge.ToJson(L, -1));
        }
        catch (ArgumentException) { return null; }
        finally { LuaNative.lua_settop(L, top); }
    }

    private static JsonData? Doc(LuaHostValue v) => v.As<JsonData>();

    /// <summary>The script's value as a document, letting go of the handle of a table or function at once.</summary>
    private static JsonData? Take(object? value)
    {
        try { return tojsondata(value); }
        finally { (value as LuaRef)?.Release(); }
    }

    private static object? ToLua(JsonData? d)
    {
        if (d == null) return null;
        if (d.Kind is JsonDataKind.Object or JsonDataKind.Array or JsonDataKind.None) return new LuaHostValue(d);
        var v = d.Value;
        if (v == null) return null;
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: return v.GetValue<string>();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number:
                if (v.TryGetValue(out long l)) return l;
                if (v.TryGetValue(out double x)) return x;
                return double.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out x) ? x : null;
            default: return null;
        }
    }
}
