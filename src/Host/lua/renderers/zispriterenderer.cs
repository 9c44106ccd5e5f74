using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Host.Lua;

namespace Host;

/// <summary>Sprite renderers for the scripts: shown or hidden, a sprite from a bundle (at once or later), alpha.</summary>
[LuaClass("zispriterenderer")]
public static class zispriterenderer
{
    [LuaHidden]
    public static SpriteRenderer? getcomponent(int temid, string? tempath) => RendererFaces.Get<SpriteRenderer>(temid, tempath);

    [LuaHidden]
    public static List<SpriteRenderer> getcomponentsinchildren(int temid, string? tempath) => RendererFaces.InChildren<SpriteRenderer>(temid, tempath);

    /// <summary>Shows or hides the sprite renderer.</summary>
    public static void setenable(int temid, string? tempath, bool benable)
    {
        if (getcomponent(temid, tempath) is { } r) r.Enabled = benable;
    }

    /// <summary>Loads the bundle's sprite at once and shows it (a texture shows whole; anything else clears it, logged).</summary>
    public static void setsyncsprite(int temid, string? tempath, string? abname, string? assetname)
    {
        var r = getcomponent(temid, tempath);
        if (r != null) setspriteasset(r, mwload.addsync(abname, assetname, true));
    }

    /// <summary>
    /// Loads the sprite later and shows it when it arrives, then calls <paramref name="callback"/>. Only the
    /// latest request for a renderer is shown, and a renderer destroyed meanwhile is left alone, but every
    /// callback is called once.
    /// </summary>
    public static void setasyncsprite(int temid, string? tempath, string? abname, string? assetname, LuaFunction? callback)
    {
        var r = getcomponent(temid, tempath);
        if (r == null) { callback?.Call(); callback?.Release(); return; }
        int ticket = s_tickets.TryGetValue(r, out int t) && t < int.MaxValue ? t + 1 : 1;
        s_tickets[r] = ticket;
        mwload.addasync(abname, assetname, asset =>
        {
            try
            {
                if (s_tickets.TryGetValue(r, out int latest) && latest == ticket)
                {
                    s_tickets.Remove(r);
                    if (r.IsAlive) setspriteasset(r, asset);
                }
                callback?.Call();
            }
            finally { callback?.Release(); }
        }, true);
    }

    // the number of the last load started for each renderer with a load under way
    private static readonly Dictionary<SpriteRenderer, int> s_tickets = new(ReferenceEqualityComparer.Instance);

    /// <summary>Keeps the colour, sets the alpha (0 to 255).</summary>
    public static void setspritealpha(int temid, string? tempath, int temalpha)
    {
        if (getcomponent(temid, tempath) is { } r) r.Color = r.Color.WithAlpha(temalpha * UiColor.Factor);
    }

    /// <summary>Shows a sprite, or a whole texture as a sprite with its pivot at the corner; anything else is logged and clears the sprite.</summary>
    [LuaHidden]
    public static void setspriteasset(SpriteRenderer? imgcom, Asset? tasset)
    {
        if (imgcom == null || !imgcom.IsAlive) return;
        switch (tasset)
        {
            case Sprite { IsAlive: true } s: imgcom.Sprite = s; break;
            case Texture2D { IsAlive: true } t: imgcom.Sprite = new Sprite(t, new RectInt(0, 0, t.Width, t.Height), default, Vector2.Zero); break;
            default:
                mwlogger.logerrorobject("加载SpriteRender图片失败: " + imgcom.SceneObject.Name, imgcom.SceneObject);
                imgcom.Sprite = null;
                break;
        }
    }
}
