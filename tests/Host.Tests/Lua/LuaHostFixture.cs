using System.Text;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;
using Host.Lua;

namespace Host.Tests.Lua;

/// <summary>
/// A Lua host on its own object, with the Lua bundles replaced by an in-memory map of module sources and
/// the log captured. Frames are stepped by hand.
/// </summary>
public sealed class LuaHostFixture : IDisposable
{
    public readonly MemoryLogSink LogSink = new();
    public readonly ScriptedInput Input = new();
    public readonly LuaManager Mgr;
    public readonly SceneObject Obj;
    public readonly Dictionary<(string Bundle, string Asset), string> Files = new();
    public readonly List<(string Bundle, string Asset)> AssetRequests = new();
    public readonly List<string[]> BundleRequests = new();

    /// <param name="serviceRoot">The Lua host of a service root, beside the other managers (whose script faces reach them through it).</param>
    public LuaHostFixture(bool serviceRoot = false)
    {
        Game.Reset();
        HostState.Reset();
        Log.AddSink(LogSink);
        Game.InputSource = Input;
        if (serviceRoot)
        {
            Mgr = GameCenter.mIns.LuaMgr;
            Obj = Mgr.SceneObject;
        }
        else
        {
            Obj = new SceneObject("luahost");
            Mgr = Obj.AddComponent<LuaManager>();
        }
        Mgr.BundleLoader = (names, done) =>
        {
            BundleRequests.Add(names);
            done("");
        };
        Mgr.AssetLoader = (bundle, asset) =>
        {
            AssetRequests.Add((bundle, asset));
            return Files.TryGetValue((bundle, asset), out var src) ? new TextAsset(asset, Encoding.UTF8.GetBytes(src)) : null;
        };
    }

    /// <summary>Stores a module's source where the loader looks for "a.b.c" (".bytes" asset of bundle allzclua_a).</summary>
    public void AddModule(string module, string source)
    {
        // "ui.helper" becomes path "ui/helper", bundle "allzclua_ui" and asset
        // "Assets/allzclua/ui/helper.bytes". A name without a dot leaves no slash to find, and
        // Substring throws.
        string path = module.Replace('.', '/');
        string bundle = "allzclua_" + path.Substring(0, path.IndexOf('/'));
        Files[(bundle, "Assets/allzclua/" + path + ".bytes")] = source;
    }

    public void SetStartup(string source) => AddModule("zstart.startup", source);

    public void Step(float dt = 1f / 60f) => Game.Step(dt);

    public void Steps(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Game.Step(dt);
    }

    /// <summary>
    /// Needs a started host: before StartLua the environment is null and this throws.
    /// </summary>
    public object? Global(string path) => Mgr.m_luaEnv!.GetPath(path);

    public static JsonArray LuaList(params string[] names)
    {
        var a = new JsonArray();
        foreach (var n in names) a.Add(new JsonArray(n, "md5", 1));
        return a;
    }

    public void Dispose()
    {
        Mgr.ShutDownLuaEnv();
        LuaState.Current?.Dispose();
        LuaState.ErrorLog = null;
        Game.Reset();
        Log.RemoveSink(LogSink);
    }
}
