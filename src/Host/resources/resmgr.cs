/*
 * Carries script calls to the resource manager: Lua tables become string arrays on the way in, and
 * answers go back as plain values, a new table or a callback. The manager is looked up on each
 * call, so a call made while there is none gives false, an empty text or an empty table, or does
 * nothing. The two callback loaders both end in Finish, which also gives up the script function.
 */
using Engine.Assets;
using Host.Lua;

namespace Host;

/// <summary>The scripts' face of the resource manager; every call forwards to the service root's <see cref="ResManager"/>.</summary>
[LuaClass("resmgr")]
public static class resmgr
{
    private static ResManager? Res => GameCenter.Current?.ResMgr;

    public static bool checkisassetbundle(LuaTable? vName) => Res?.CheckIsAssetBundle(vName.ToStringArray()) ?? false;

    public static bool checkloadassetbundle(LuaTable? vName) => Res?.CheckLoadAssetBundle(vName.ToStringArray()) ?? false;

    /// <summary>A new table of the dependency names (keys 1, 2, ...); empty for an unlisted name.</summary>
    public static LuaTable? checkdependencies(string? oneName, bool recursive)
    {
        // The table belongs to the current Lua state, so without one the result is null; without a
        // manager it is an empty table.
        var table = LuaState.Current?.NewTable();
        if (table == null) return null;
        var deps = Res?.CheckDependencies(oneName, recursive);
        // Lua arrays start at 1, so deps[0] is stored under key 1.
        if (deps != null)
            for (int i = 0; i < deps.Length; i++) table.Set(i + 1, deps[i]);
        return table;
    }

    public static void preloadabassets(LuaTable? vName) => Res?.PreLoadAssets(vName.ToStringArray());

    public static string loadsyncassetbundle(LuaTable? vName) => Res?.LoadSyncAssetBundle(vName.ToStringArray()) ?? "";

    public static void loadasyncassetbundle(LuaFunction? tcallback, LuaTable? vName)
    {
        var res = Res;
        // With no manager the callback still runs, before this method returns, so a waiting script
        // is not left hanging.
        if (res == null) { Finish(tcallback, ""); return; }
        res.LoadAsyncAssetBundle(e => Finish(tcallback, e), vName.ToStringArray());
    }

    public static void loadintelligentassetbundle(LuaFunction? tcallback, LuaTable? vName)
    {
        var res = Res;
        if (res == null) { Finish(tcallback, ""); return; }
        res.LoadIntelligentAssetBundle(e => Finish(tcallback, e), vName.ToStringArray());
    }

    public static void unloadassetbundles(bool bforce, LuaTable? vName) => Res?.UnLoadAssetBundles(bforce, vName.ToStringArray());

    /// <summary>The text of a text asset, else the empty text.</summary>
    public static string loadtxtinassetbundle(string? abname, string? filename) =>
        Res?.LoadSyncRes(abname, filename, false) is TextAsset t && t.IsAlive ? t.Text : "";

    /// <summary>
    /// Releases the function after its one call, so a load must not report twice; a function that
    /// is no longer alive is released without being called.
    /// </summary>
    private static void Finish(LuaFunction? callback, string error)
    {
        if (callback == null) return;
        if (callback.IsAlive) callback.Call(error);
        callback.Release();
    }
}
