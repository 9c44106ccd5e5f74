using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Host.Lua.LuaNative;

namespace Host.Lua;

/// <summary>
/// A host object that scripts hold as a value of its own (a userdata) and call with method syntax:
/// <c>h:domovex(100, 1, false)</c> calls <c>domovex(h, 100, 1, false)</c> of the global table
/// <see cref="LuaClassName"/>. Bound functions take and return it as <c>object</c>.
/// </summary>
public interface ILuaObject
{
    /// <summary>The global table whose functions the object's methods are.</summary>
    string LuaClassName { get; }
}

public static unsafe partial class LuaBridge
{
    // Host objects with methods (ILuaObject) and opaque host values (LuaHostValue) share one table of ids.
    // Ids never repeat, so a userdata of a released object resolves to nothing ever after.
    private static readonly Dictionary<long, object> s_objects = new();
    private static readonly Dictionary<object, long> s_objectIds = new(ReferenceEqualityComparer.Instance);
    private static long s_nextObjectId = 1;

    /// <summary>Host objects and values scripts can currently reach (diagnostics and tests).</summary>
    public static int LuaObjectCount => s_objects.Count;

    /// <summary>
    /// Pushes the object's userdata: the same one every time while Lua still holds it (a weak cache in
    /// the registry), a new one otherwise. Its metatable sends method calls to the object's class table.
    /// </summary>
    public static void PushLuaObject(nint L, ILuaObject? o)
    {
        if (o == null) lua_pushnil(L);
        else PushUserdata(L, o, o.LuaClassName, methods: true);
    }

    /// <summary>
    /// Pushes an opaque host value (see <see cref="LuaHostValue"/>): nil for none, a host object with
    /// methods as itself, anything else as a userdata named after its type that scripts can only hold,
    /// compare and hand back.
    /// </summary>
    public static void PushHostValue(nint L, LuaHostValue value)
    {
        switch (value.Value)
        {
            case null: lua_pushnil(L); break;
            case ILuaObject o: PushLuaObject(L, o); break;
            case var v: PushUserdata(L, v, v.GetType().Name, methods: false); break;
        }
    }

    private static void PushUserdata(nint L, object o, string typeName, bool methods)
    {
        if (!s_objectIds.TryGetValue(o, out long id))
        {
            id = s_nextObjectId++;
            s_objectIds[o] = id;
            s_objects[id] = o;
        }
        lua_checkstack(L, 6);
        PushObjectCache(L);
        if (lua_rawgeti(L, -1, id) == LUA_TUSERDATA)
        {
            lua_remove(L, -2);
            return;
        }
        lua_pop(L, 1);
        long* block = (long*)ObjectNative.lua_newuserdatauv(L, (nuint)sizeof(long), 0);
        *block = id;
        PushMetatable(L, typeName, methods);
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, id);
        lua_remove(L, -2);
    }

    /// <summary>The live host object a value stands for; null for any other value (an opaque one too) or a released object.</summary>
    public static ILuaObject? ToLuaObject(nint L, int idx) => ToHostObject(L, idx) as ILuaObject;

    /// <summary>What a host userdata stands for, with methods or opaque; none for any other value or a released one.</summary>
    public static LuaHostValue ToHostValue(nint L, int idx) => new(ToHostObject(L, idx));

    private static object? ToHostObject(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return null;
        lua_checkstack(L, 3);
        if (ObjectNative.lua_getmetatable(L, idx) == 0) return null;
        bool ours;
        fixed (byte* k = "__gamehost"u8) ours = lua_getfield(L, -1, k) == LUA_TBOOLEAN && lua_toboolean(L, -1) != 0;
        lua_pop(L, 2);
        if (!ours) return null;
        long* block = (long*)lua_touserdata(L, idx);
        if (block == null) return null;
        return s_objects.TryGetValue(*block, out var o) ? o : null;
    }

    /// <summary>
    /// Lets go of the object (its component was destroyed). While scripts still hold its userdata it keeps
    /// standing for the (dead) object, whose functions then do nothing; the entry goes when Lua collects
    /// the userdata, or at once when there is none.
    /// </summary>
    public static void ReleaseLuaObject(object? o)
    {
        if (o == null || !s_objectIds.TryGetValue(o, out long id)) return;
        var state = LuaState.Current;
        if (state != null && !state.IsClosed)
        {
            nint L = state.Handle;
            lua_checkstack(L, 3);
            PushObjectCache(L);
            bool held = lua_rawgeti(L, -1, id) == LUA_TUSERDATA;
            lua_pop(L, 2);
            if (held) return;
        }
        s_objectIds.Remove(o);
        s_objects.Remove(id);
    }

    /// <summary>__gc of object userdata: the id is forgotten (a later push makes a new userdata).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectObject(nint L)
    {
        try
        {
            long* block = (long*)lua_touserdata(L, 1);
            if (block != null && s_objects.Remove(*block, out var o)) s_objectIds.Remove(o);
        }
        catch (Exception e)
        {
            LuaState.ReportError("object collection failed: " + e.Message);
        }
        return 0;
    }

    /// <summary>registry["gamehost.objects"]: id to userdata, weak values, created on first use.</summary>
    private static void PushObjectCache(nint L)
    {
        fixed (byte* key = "gamehost.objects"u8)
        {
            if (lua_getfield(L, LUA_REGISTRYINDEX, key) == LUA_TTABLE) return;
            lua_pop(L, 1);
            lua_createtable(L, 0, 0);
            lua_createtable(L, 0, 1);
            fixed (byte* mode = "__mode"u8) fixed (byte* v = "v"u8)
            {
                lua_pushlstring(L, v, 1);
                lua_setfield(L, -2, mode);
            }
            lua_setmetatable(L, -2);
            lua_pushvalue(L, -1);
            lua_setfield(L, LUA_REGISTRYINDEX, key);
        }
    }

    /// <summary>
    /// The metatable of a class's objects (<paramref name="methods"/>: its methods from the global table of
    /// that name) or of the opaque values of one type (a name and a collector, nothing to index or call);
    /// made once per state.
    /// </summary>
    private static void PushMetatable(nint L, string name, bool methods)
    {
        string key = (methods ? "gamehost.class." : "gamehost.value.") + name;
        PushString(L, key);
        if (lua_rawget(L, LUA_REGISTRYINDEX) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 4);
        fixed (byte* gh = "__gamehost"u8) { lua_pushboolean(L, 1); lua_setfield(L, -2, gh); }
        fixed (byte* nm = "__name"u8) { PushString(L, name); lua_setfield(L, -2, nm); }
        fixed (byte* gc = "__gc"u8) { lua_pushcclosure(L, &CollectObject, 0); lua_setfield(L, -2, gc); }
        // getmetatable(handle) gives a name only, so scripts can neither reach nor change what is behind it
        fixed (byte* mt = "__metatable"u8) { PushString(L, name); lua_setfield(L, -2, mt); }
        if (methods)
        {
            lua_pushglobaltable(L);
            PushString(L, name);
            if (lua_rawget(L, -2) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 0);
            }
            lua_remove(L, -2);
            fixed (byte* ix = "__index"u8) lua_setfield(L, -2, ix);
        }
        PushString(L, key);
        lua_pushvalue(L, -2);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }

    private static class ObjectNative
    {
        [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
        public static extern nint lua_newuserdatauv(nint L, nuint size, int nuvalue);

        [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_getmetatable(nint L, int idx);
    }
}
