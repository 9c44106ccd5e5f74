using Engine.Assets;
using Host.Lua;

namespace Host;

/// <summary>
/// The loading facade of the script API: an asset by bundle and name, reported as a warning and
/// replaced by the placeholder "rgba_box_empty" of "comatlas1" when it cannot be loaded.
/// </summary>
[LuaClass("mwload")]
public static class mwload
{
    public const string PlaceholderBundle = "comatlas1";
    public const string PlaceholderAsset = "rgba_box_empty";

    private static ResManager? Res => GameCenter.Current?.ResMgr;

    /// <summary>The asset, loaded at once, or the placeholder (none if even that fails).</summary>
    [LuaHidden]
    public static Asset? addsync(string? abname, string? assetname, bool bsprite)
    {
        var res = Res;
        if (res == null) return null;
        var asset = res.LoadSyncRes(abname, assetname, bsprite);
        if (asset != null && asset.IsAlive) return asset;
        mwlogger.logwarningformat("同步加载资源失败: {0}  {1}  {2}", abname, assetname, res.CheckLoadAssetBundle([abname]));
        return Placeholder(res);
    }

    /// <summary>Starts an asynchronous load; the callback gets the asset or the placeholder, exactly once.</summary>
    [LuaHidden]
    public static void addasync(string? abname, string? assetname, Action<Asset?>? tcallback, bool bsprite)
    {
        var res = Res;
        if (res == null)
        {
            tcallback?.Invoke(null);
            return;
        }
        res.LoadAsyncRes(abname, assetname, asset =>
        {
            if (asset == null || !asset.IsAlive)
            {
                mwlogger.logwarningformat("异步加载资源失败: {0}  {1}  {2}", abname, assetname, res.CheckLoadAssetBundle([abname]));
                asset = Placeholder(res);
            }
            tcallback?.Invoke(asset);
        }, bsprite);
    }

    /// <summary>The built-in resource at the path, or none (no placeholder).</summary>
    [LuaHidden]
    public static Asset? addresources(string? assetpath)
    {
        var asset = Res?.LoadResourceRes(assetpath);
        if (asset == null) mwlogger.logwarningformat("Resources加载资源失败: {0}", assetpath);
        return asset;
    }

    /// <summary>Whether a synchronous load of the asset yields something (it stays loaded).</summary>
    public static bool check_haveasset(string? abname, string? assetname, bool bsprite)
    {
        var asset = Res?.LoadSyncRes(abname, assetname, bsprite);
        return asset != null && asset.IsAlive;
    }

    private static Asset? Placeholder(ResManager res)
    {
        var p = res.LoadSyncRes(PlaceholderBundle, PlaceholderAsset, false);
        return p != null && p.IsAlive ? p : null;
    }
}
