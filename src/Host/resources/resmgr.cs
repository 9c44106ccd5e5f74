using Engine.Assets;
using Host.Lua;

namespace Host;

/// <summary>The scripts' face of the resource manager; every call forwards to the service root's <see cref="ResManager"/>.</summary>
[LuaClass("resmgr")]
public static class resmgr
{
    private static ResManager? Res => GameCenter.Current?.ResMgr;

    /// <summary>Whether every name of the sequence is a listed bundle.</summary>
    public static bool checkisassetbundle(LuaTable? vName) => Res?.CheckIsAssetBundle(vName.ToStringArray()) ?? false;

    /// <summary>Whether every bundle of the sequence is loaded.</summary>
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

    /// <summary>Loads every asset of the listed bundles of the sequence.</summary>
    public static void preloadabassets(LuaTable? vName) => Res?.PreLoadAssets(vName.ToStringArray());

    /// <summary>Loads the bundles of the sequence at once; gives the names that are not listed ("a.dat;b.dat;"), empty when all are.</summary>
    public static string loadsyncassetbundle(LuaTable? vName) => Res?.LoadSyncAssetBundle(vName.ToStringArray()) ?? "";

    /// <summary>Loads the bundles of the sequence one after the other; the callback gets the names that are not listed.</summary>
    public static void loadasyncassetbundle([LuaCallback("unlisted: string")] LuaFunction? tcallback, LuaTable? vName)
    {
        var res = Res;
        if (res == null) { Finish(tcallback, ""); return; }
        res.LoadAsyncAssetBundle(e => Finish(tcallback, e), vName.ToStringArray());
    }

    /// <summary>Loads the bundles of the sequence one after the other, through web requests; the callback gets the names that are not listed.</summary>
    public static void loadintelligentassetbundle([LuaCallback("unlisted: string")] LuaFunction? tcallback, LuaTable? vName)
    {
        var res = Res;
        if (res == null) { Finish(tcallback, ""); return; }
        res.LoadIntelligentAssetBundle(e => Finish(tcallback, e), vName.ToStringArray());
    }

    /// <summary>Unloads the listed bundles of the sequence; `bforce` also destroys the assets taken out of them.</summary>
    public static void unloadassetbundles(bool bforce, LuaTable? vName) => Res?.UnLoadAssetBundles(bforce, vName.ToStringArray());

    /// <summary>The text of a text asset, else the empty text.</summary>
    public static string loadtxtinassetbundle(string? abname, string? filename)
    {
        if (Res is not { } res) return "";
        var asset = res.LoadSyncRes(abname, filename, false);
        if (asset == null) res.ReportMissing(abname, filename);
        else if (asset is not TextAsset) res.ReportWrongKind(abname, filename, asset, "a text");
        return asset is TextAsset t && t.IsAlive ? t.Text : "";
    }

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
