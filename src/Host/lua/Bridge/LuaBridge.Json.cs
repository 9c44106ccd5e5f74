using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using static Host.Lua.LuaNative;

namespace Host.Lua;

/// <summary>
/// JSON values, string lists and maps of string lists as Lua tables, and the text form of any Lua value
/// for logging. A JSON array becomes a sequence (index 1 first), an object a table of its keys, JSON null
/// nil. Back from Lua, a table whose keys are exactly 1..n is an array, any other table an object (keys
/// taken in sorted order so the result does not depend on Lua's traversal order); a table nested deeper
/// than <see cref="MaxDepth"/> (a table holding itself, say) is refused.
/// </summary>
public static unsafe partial class LuaBridge
{
    public const int MaxDepth = 64;

    private static int AbsIndex(nint L, int idx) => idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;

    // ---------------- JSON ----------------

    public static void PushJson(nint L, JsonNode? node) => PushJson(L, node, 0);

    private static void PushJson(nint L, JsonNode? node, int depth)
    {
        if (depth > MaxDepth) throw new ArgumentException($"the JSON value is nested deeper than {MaxDepth} levels");
        lua_checkstack(L, 3);
        switch (node)
        {
            case null:
                lua_pushnil(L);
                break;
            case JsonArray a:
                lua_createtable(L, a.Count, 0);
                for (int i = 0; i < a.Count; i++)
                {
                    PushJson(L, a[i], depth + 1);
                    lua_rawseti(L, -2, i + 1);
                }
                break;
            case JsonObject o:
                lua_createtable(L, 0, o.Count);
                foreach (var (key, value) in o)
                {
                    PushString(L, key);
                    PushJson(L, value, depth + 1);
                    lua_rawset(L, -3);
                }
                break;
            case JsonValue v:
                switch (v.GetValueKind())
                {
                    case JsonValueKind.String: PushString(L, v.GetValue<string>()); break;
                    case JsonValueKind.True: lua_pushboolean(L, 1); break;
                    case JsonValueKind.False: lua_pushboolean(L, 0); break;
                    case JsonValueKind.Number:
                        if (v.TryGetValue(out long l)) lua_pushinteger(L, l);
                        else lua_pushnumber(L, v.TryGetValue(out double d) ? d : double.Parse(v.ToJsonString(), CultureInfo.InvariantCulture));
                        break;
                    default: lua_pushnil(L); break;
                }
                break;
            default:
                lua_pushnil(L);
                break;
        }
    }

    /// <summary>A Lua value as JSON: tables as arrays or objects, nil as JSON null; functions and objects are refused.</summary>
    public static JsonNode? ToJson(nint L, int idx) => ToJson(L, AbsIndex(L, idx), 0);

    private static JsonNode? ToJson(nint L, int idx, int depth)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TBOOLEAN: return JsonValue.Create(lua_toboolean(L, idx) != 0);
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0) return JsonValue.Create(lua_tointegerx(L, idx, null));
                double d = lua_tonumberx(L, idx, null);
                if (!double.IsFinite(d)) throw new ArgumentException($"{d.ToString(CultureInfo.InvariantCulture)} has no JSON form");
                return JsonValue.Create(d);
            case LUA_TSTRING: return JsonValue.Create(ToStr(L, idx));
            case LUA_TTABLE: break;
            default: throw new ArgumentException($"a {TypeName(lua_type(L, idx))} has no JSON form");
        }
        if (depth >= MaxDepth) throw new ArgumentException($"the table is nested deeper than {MaxDepth} levels (does it hold itself?)");
        lua_checkstack(L, 4);
        int n = (int)Math.Min(lua_rawlen(L, idx), int.MaxValue);
        var entries = new List<(string Key, JsonNode? Value)>();
        bool sequence = true;
        int count = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            count++;
            string key;
            int kt = lua_type(L, -2);
            if (kt == LUA_TNUMBER && lua_isinteger(L, -2) != 0)
            {
                long k = lua_tointegerx(L, -2, null);
                if (k < 1 || k > n) sequence = false;
                key = k.ToString(CultureInfo.InvariantCulture);
            }
            else if (kt == LUA_TSTRING)
            {
                sequence = false;
                key = ToStr(L, -2) ?? "";
            }
            else
            {
                lua_settop(L, -3);
                throw new ArgumentException($"a {TypeName(kt)} key has no JSON form");
            }
            JsonNode? value;
            try { value = ToJson(L, lua_gettop(L), depth + 1); }
            catch
            {
                lua_settop(L, -3);
                throw;
            }
            entries.Add((key, value));
            lua_settop(L, -2);
        }
        if (sequence && count == n)
        {
            var a = new JsonArray();
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, idx, i);
                try { a.Add(ToJson(L, lua_gettop(L), depth + 1)); }
                finally { lua_settop(L, -2); }
            }
            return a;
        }
        entries.Sort((x, y) => string.CompareOrdinal(x.Key, y.Key));
        var o = new JsonObject();
        foreach (var (key, value) in entries) o[key] = value;
        return o;
    }

    // ---------------- string lists and maps of them ----------------

    public static void PushStringList(nint L, IReadOnlyList<string>? list)
    {
        if (list == null) { lua_pushnil(L); return; }
        lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++) { PushString(L, list[i]); lua_rawseti(L, -2, i + 1); }
    }

    /// <summary>A sequence of texts as a list; nil or no table gives null, elements that are no text are left out.</summary>
    public static List<string>? ToStringList(nint L, int idx)
    {
        idx = AbsIndex(L, idx);
        if (lua_type(L, idx) != LUA_TTABLE) return null;
        int n = (int)Math.Min(lua_rawlen(L, idx), int.MaxValue);
        var r = new List<string>(Math.Min(n, 1024));
        for (int i = 1; i <= n; i++)
        {
            int t = lua_rawgeti(L, idx, i);
            if (t == LUA_TSTRING || t == LUA_TNUMBER) r.Add(ToStr(L, -1) ?? "");
            lua_settop(L, -2);
        }
        return r;
    }

    /// <summary>A map in its own order as a table of key to sequence of texts.</summary>
    public static void PushStringListMap(nint L, Dictionary<string, List<string>>? map)
    {
        if (map == null) { lua_pushnil(L); return; }
        lua_checkstack(L, 3);
        lua_createtable(L, 0, map.Count);
        foreach (var (key, list) in map)
        {
            PushString(L, key);
            PushStringList(L, list ?? []);
            lua_rawset(L, -3);
        }
    }

    /// <summary>
    /// A table of text key to a sequence of texts as a map, keys in sorted order (Lua keeps none);
    /// nil gives an empty map. Keys that are no text and values that are no table are refused.
    /// </summary>
    public static Dictionary<string, List<string>> ToStringListMap(nint L, int idx)
    {
        idx = AbsIndex(L, idx);
        var map = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return map;
        if (t != LUA_TTABLE) throw new ArgumentException($"a map of bundle name to asset names must be a table, not a {TypeName(t)}");
        lua_checkstack(L, 4);
        var entries = new List<(string, List<string>)>();
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            int kt = lua_type(L, -2), vt = lua_type(L, -1);
            if (kt != LUA_TSTRING || vt != LUA_TTABLE)
            {
                lua_settop(L, -3);
                throw new ArgumentException($"each entry must be a bundle name with a list of asset names (found a {TypeName(kt)} key with a {TypeName(vt)})");
            }
            entries.Add((ToStr(L, -2) ?? "", ToStringList(L, -1) ?? []));
            lua_settop(L, -2);
        }
        entries.Sort((x, y) => string.CompareOrdinal(x.Item1, y.Item1));
        foreach (var (k, v) in entries) map[k] = v;
        return map;
    }

    /// <summary>The arguments from <paramref name="first"/> to the last, as <see cref="ToObject"/> reads each.</summary>
    public static object?[] ToObjects(nint L, int first)
    {
        int top = lua_gettop(L);
        if (first > top) return [];
        var r = new object?[top - first + 1];
        for (int i = first; i <= top; i++) r[i - first] = ToObject(L, i);
        return r;
    }

    // ---------------- points and UI hits ----------------

    /// <summary>A point as the table { x = .., y = .. }.</summary>
    public static void PushVector2(nint L, System.Numerics.Vector2 v)
    {
        lua_createtable(L, 0, 2);
        lua_pushnumber(L, v.X);
        fixed (byte* k = "x"u8) lua_setfield(L, -2, k);
        lua_pushnumber(L, v.Y);
        fixed (byte* k = "y"u8) lua_setfield(L, -2, k);
    }

    /// <summary>A point as the table { x = .., y = .., z = .. }.</summary>
    public static void PushVector3(nint L, System.Numerics.Vector3 v)
    {
        lua_createtable(L, 0, 3);
        lua_pushnumber(L, v.X);
        fixed (byte* k = "x"u8) lua_setfield(L, -2, k);
        lua_pushnumber(L, v.Y);
        fixed (byte* k = "y"u8) lua_setfield(L, -2, k);
        lua_pushnumber(L, v.Z);
        fixed (byte* k = "z"u8) lua_setfield(L, -2, k);
    }

    /// <summary>
    /// A point given as { x = .., y = .., z = .. } or { x, y, z } (a missing or non-number coordinate is 0);
    /// nil is the origin; any other value is refused.
    /// </summary>
    public static System.Numerics.Vector3 ToVector3(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return default;
        if (t != LUA_TTABLE) throw new ArgumentException($"argument {idx}: a point is a table {{ x, y, z }}, not a {LuaTypeName(t)}");
        idx = AbsIndex(L, idx);
        lua_checkstack(L, 2);
        bool named;
        fixed (byte* k = "x"u8) named = lua_getfield(L, idx, k) != LUA_TNIL;
        lua_settop(L, -2);
        return named
            ? new System.Numerics.Vector3(Field(L, idx, "x"u8), Field(L, idx, "y"u8), Field(L, idx, "z"u8))
            : new System.Numerics.Vector3(Element(L, idx, 1), Element(L, idx, 2), Element(L, idx, 3));

        static float Field(nint L, int idx, ReadOnlySpan<byte> key)
        {
            fixed (byte* k = key) lua_getfield(L, idx, k);
            float v = lua_type(L, -1) == LUA_TNUMBER ? (float)lua_tonumberx(L, -1, null) : 0f;
            lua_settop(L, -2);
            return v;
        }

        static float Element(nint L, int idx, int i)
        {
            lua_rawgeti(L, idx, i);
            float v = lua_type(L, -1) == LUA_TNUMBER ? (float)lua_tonumberx(L, -1, null) : 0f;
            lua_settop(L, -2);
            return v;
        }
    }

    private static string LuaTypeName(int t) => t switch
    {
        LUA_TBOOLEAN => "boolean", LUA_TNUMBER => "number", LUA_TSTRING => "string", LUA_TTABLE => "table",
        LUA_TFUNCTION => "function", LUA_TUSERDATA or LUA_TLIGHTUSERDATA => "userdata", LUA_TTHREAD => "thread", _ => "nil",
    };

    /// <summary>
    /// UI hits, topmost first, as a sequence of { id = node id, name = .., sortingorder = .., depth = .., x = .., y = .. };
    /// hits whose object is gone are left out.
    /// </summary>
    public static void PushHits(nint L, List<Engine.UI.Events.RaycastResult>? hits)
    {
        if (hits == null) { lua_pushnil(L); return; }
        lua_checkstack(L, 4);
        lua_createtable(L, hits.Count, 0);
        int n = 0;
        foreach (var h in hits)
        {
            if (!h.IsValid) continue;
            lua_createtable(L, 0, 6);
            lua_pushinteger(L, global::Host.GameNode.CheckId(h.SceneObject));
            fixed (byte* k = "id"u8) lua_setfield(L, -2, k);
            PushString(L, h.SceneObject!.Name);
            fixed (byte* k = "name"u8) lua_setfield(L, -2, k);
            lua_pushinteger(L, h.SortingOrder);
            fixed (byte* k = "sortingorder"u8) lua_setfield(L, -2, k);
            lua_pushinteger(L, h.Depth);
            fixed (byte* k = "depth"u8) lua_setfield(L, -2, k);
            lua_pushnumber(L, h.ScreenPosition.X);
            fixed (byte* k = "x"u8) lua_setfield(L, -2, k);
            lua_pushnumber(L, h.ScreenPosition.Y);
            fixed (byte* k = "y"u8) lua_setfield(L, -2, k);
            lua_rawseti(L, -2, ++n);
        }
    }

    // ---------------- text form ----------------

    /// <summary>
    /// The text form of the value at <paramref name="idx"/>, as a log line shows it: texts as they are,
    /// numbers and booleans as Lua writes them, tables with their contents ({1, 2, a = 3}, at most a few
    /// levels and entries deep), anything else as Lua's tostring would name it.
    /// </summary>
    public static string DescribeValue(nint L, int idx)
    {
        var sb = new StringBuilder();
        Describe(L, AbsIndex(L, idx), sb, 0);
        return sb.ToString();
    }

    private const int DescribeDepth = 4, DescribeEntries = 64;

    private static void Describe(nint L, int idx, StringBuilder sb, int depth)
    {
        int t = lua_type(L, idx);
        switch (t)
        {
            case LUA_TNONE:
            case LUA_TNIL: sb.Append("nil"); return;
            case LUA_TBOOLEAN: sb.Append(lua_toboolean(L, idx) != 0 ? "true" : "false"); return;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0) sb.Append(lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture));
                else sb.Append(NumberText(lua_tonumberx(L, idx, null)));
                return;
            case LUA_TSTRING: sb.Append(ToStr(L, idx)); return;
            case LUA_TTABLE: break;
            default: sb.Append(TypeName(t)); return;
        }
        if (depth >= DescribeDepth) { sb.Append("{...}"); return; }
        lua_checkstack(L, 4);
        sb.Append('{');
        int n = (int)Math.Min(lua_rawlen(L, idx), int.MaxValue), shown = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            if (shown == DescribeEntries)
            {
                sb.Append(", ...");
                lua_settop(L, -3);
                break;
            }
            if (shown++ > 0) sb.Append(", ");
            int kt = lua_type(L, -2);
            bool inSequence = false;
            if (kt == LUA_TNUMBER && lua_isinteger(L, -2) != 0)
            {
                long k = lua_tointegerx(L, -2, null);
                inSequence = k >= 1 && k <= n;
            }
            if (!inSequence)
            {
                if (kt == LUA_TSTRING) sb.Append(ToStr(L, -2));
                else
                {
                    sb.Append('[');
                    // a copy of the key: converting the key itself would break the traversal
                    lua_pushvalue(L, -2);
                    Describe(L, lua_gettop(L), sb, DescribeDepth);
                    lua_settop(L, -2);
                    sb.Append(']');
                }
                sb.Append(" = ");
            }
            Describe(L, lua_gettop(L), sb, depth + 1);
            lua_settop(L, -2);
        }
        sb.Append('}');
    }

    private static string NumberText(double d)
    {
        if (double.IsNaN(d)) return d < 0 ? "-nan" : "nan";
        if (double.IsPositiveInfinity(d)) return "inf";
        if (double.IsNegativeInfinity(d)) return "-inf";
        string s = d.ToString("G14", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    private static string TypeName(int t) => t switch
    {
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA or LUA_TUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TTHREAD => "thread",
        _ => "value",
    };
}
