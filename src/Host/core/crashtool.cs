using Engine.Scene;
using Host.Lua;

namespace Host;

/// <summary>The crash-reporting SDK for the scripts: its start, and the Lua errors they forward to it.</summary>
[LuaClass("crashtool")]
public static partial class crashtool
{
    private static CrashReporter? _inst;

    /// <summary>The crash-reporting component, on an object of its own kept across scene loads (made on first use).</summary>
    [LuaHidden]
    public static CrashReporter mIns
    {
        get
        {
            if (_inst != null && _inst.IsAlive) return _inst;
            var obj = new SceneObject("crashreporter");
            SceneObject.DontDestroyOnLoad(obj);
            _inst = obj.AddComponent<CrashReporter>();
            return _inst;
        }
    }

    /// <summary>Starts the service with this platform's application key and the channel; the other platform's key is not used here.</summary>
    public static void onstart(string? ioskey, string? androidkey, string? tchannelid) => mIns.StartService(androidkey, tchannelid);

    /// <summary>Reports a script exception ("Lua_EX", in "lua"); an empty text sends nothing.</summary>
    public static void luaexception(string? err)
    {
        if (string.IsNullOrEmpty(err)) return;
        mIns.ReportException("Lua_EX", err, "lua");
    }

    internal static void ResetState() => _inst = null;
}
