using Engine.Scene;
using Host.Lua;

namespace Host;

public static partial class znode
{
    private static ResManager? Res => GameCenter.Current?.ResMgr;

    /// <summary>Instantiates the built-in template <paramref name="assetpath"/> as a new root object; 0 when it is missing.</summary>
    public static int addrootresources_check(string? assetpath, bool bretain)
        => GameNode.CheckId(Res?.LoadRootResourcePrefab(assetpath));

    /// <summary>Instantiates the built-in template <paramref name="assetpath"/> below the node; 0 when either is missing.</summary>
    public static int addresources_check(int temid, string? tempath, string? assetpath, bool bretain)
    {
        var parent = Resolve(temid, tempath);
        return parent == null ? 0 : GameNode.CheckId(Res?.LoadResourcePrefab(parent, assetpath));
    }

    /// <summary>Copies object <paramref name="childid"/> (keeping its name) below the node; 0 when either is missing.</summary>
    public static int addprefab_check(int temid, string? tempath, int childid, bool bretain)
    {
        var parent = Resolve(temid, tempath);
        var source = ResolveId(childid);
        if (parent == null || source == null) return 0;
        return GameNode.CheckId(Res?.LoadGameObjectPrefab(parent, source));
    }

    /// <summary>Loads template <paramref name="assetname"/> of bundle <paramref name="abname"/> now, as a root object; 0 on failure.</summary>
    public static int addrootsync_check(string? abname, string? assetname, bool bretain)
        => GameNode.CheckId(Res?.LoadRootSyncPrefab(abname, assetname));

    /// <summary>Loads template <paramref name="assetname"/> of bundle <paramref name="abname"/> now, below the node; 0 on failure.</summary>
    public static int addsync_check(int temid, string? tempath, string? abname, string? assetname, bool bretain)
    {
        var parent = Resolve(temid, tempath);
        return parent == null ? 0 : GameNode.CheckId(Res?.LoadSyncPrefab(parent, abname, assetname));
    }

    /// <summary>
    /// Loads the template in the background and creates it below the node; <paramref name="tcallback"/>
    /// (may be nil) gets the new object's id, or 0 when nothing was created, once the load has ended.
    /// </summary>
    public static void addasync_check(int temid, string? tempath, string? abname, string? assetname, [LuaCallback("id: integer")] LuaFunction? tcallback, bool bretain)
    {
        var res = Res;
        if (res == null)
        {
            Finish(tcallback, 0);
            return;
        }
        res.LoadAsyncPrefab(Resolve(temid, tempath), abname, assetname, obj => Finish(tcallback, GameNode.CheckId(obj)));
    }

    private static void Finish(LuaFunction? tcallback, int id)
    {
        if (tcallback == null) return;
        tcallback.Call(id);
        tcallback.Release();
    }
}
