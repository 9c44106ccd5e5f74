using Engine.Assets;
using Engine.Render;
using Engine.UI;
using Host.Lua;

namespace Host;

/// <summary>Raw images for the scripts: textures, screen and camera captures, materials.</summary>
[LuaClass("zrawimage")]
public static class zrawimage
{
    [LuaHidden]
    public static RawImage? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<RawImage>() is { IsAlive: true } i ? i : null;

    /// <summary>A copy of the material of its own, so later property changes touch this image only.</summary>
    public static void recreatemat(int temid, string? tempath)
    {
        if (getcomponent(temid, tempath) is { Material: { } m } i) i.Material = new Material(m);
    }

    /// <summary>Shows a texture of a bundle at once; the placeholder when it cannot be loaded.</summary>
    public static void setsyncsprite_real(int temid, string? tempath, string? abname, string? assetname)
    {
        var img = getcomponent(temid, tempath);
        if (img == null) return;
        setspriteasset(img, mwload.addsync(abname, assetname, false));
    }

    /// <summary>Loads the texture asynchronously; the callback is called once, also when the load failed or the image is gone.</summary>
    public static void setasyncsprite_real(int temid, string? tempath, string? abname, string? assetname, [LuaCallback("")] LuaFunction? tcallback)
    {
        var img = getcomponent(temid, tempath);
        if (img == null) { tcallback?.Call(); tcallback?.Release(); return; }
        mwload.addasync(abname, assetname, asset =>
        {
            try
            {
                if (img.IsAlive) setspriteasset(img, asset);
                tcallback?.Call();
            }
            finally { tcallback?.Release(); }
        }, false);
    }

    /// <summary>Sizes the image to its texture's pixel size.</summary>
    public static void setnativesize(int temid, string? tempath) => getcomponent(temid, tempath)?.SetNativeSize();

    /// <summary>Sets the colour from four channels 0 to 255.</summary>
    public static void setcolor(int temid, string? tempath, int temred, int temgreen, int temblue, int temalpha)
    {
        if (getcomponent(temid, tempath) is { } i) i.Color = NewColor(temred, temgreen, temblue, temalpha);
    }

    /// <summary>Shows a capture of the screen when it arrives (the image found again by id and path then).</summary>
    public static void capturescreen(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback)
    {
        var res = GameCenter.Current?.ResMgr;
        if (res == null) { tcallback?.Call(); tcallback?.Release(); return; }
        res.DoCaptureScreen(tex => Show(temid, tempath, tex, tcallback));
    }

    /// <summary>Shows what the cameras (node ids) see when the capture arrives, and saves it as a PNG when `savepath` is not empty.</summary>
    public static void capturecamera(int temid, string? tempath, string? savepath, [LuaCallback("")] LuaFunction? tcallback, int[]? vcamtag)
    {
        var res = GameCenter.Current?.ResMgr;
        if (res == null) { tcallback?.Call(); tcallback?.Release(); return; }
        res.DoCaptureCamera(tex => Show(temid, tempath, tex, tcallback), savepath, vcamtag);
    }

    private static void Show(int temid, string? tempath, Texture2D? tex, LuaFunction? tcallback)
    {
        try
        {
            var img = getcomponent(temid, tempath);
            if (img != null && tex != null) img.Texture = tex;
            tcallback?.Call();
        }
        finally { tcallback?.Release(); }
    }

    /// <summary>Shows a texture (a sprite's texture too); anything else is logged and clears the image. A background refits.</summary>
    [LuaHidden]
    public static void setspriteasset(RawImage? ricom, Asset? tasset)
    {
        if (ricom == null || !ricom.IsAlive) return;
        Texture2D? tex = tasset switch { Sprite s => s.Texture, Texture2D t => t, _ => null };
        if (tex == null)
        {
            mwlogger.logerrorobject("加载RawImage图片失败: " + ricom.SceneObject.Name, ricom.SceneObject);
            ricom.Texture = null;
            return;
        }
        ricom.Texture = tex;
        ricom.SceneObject.GetComponent<AdaptBG>()?.DoRefresh();
    }

    [LuaHidden]
    public static Engine.Color NewColor(int temred, int temgreen, int temblue, int temalpha) => UiColor.FromChannels(temred, temgreen, temblue, temalpha);
}
