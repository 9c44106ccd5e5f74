/*
 * Gives Lua scripts control of Image components addressed by node id and path. Single-image
 * functions go through getcomponent and do nothing, or return 0, without a live image; the
 * children variants loop over getcomponentsinchildren. Both sprite loaders end in setspriteasset,
 * which decides what an asset becomes. Overlapping asynchronous loads are told apart by the ticket
 * table s_tickets, written when a load starts and checked when it completes. Grey and black
 * effects are delegated to UiMaterials.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Host.Lua;

namespace Host;

/// <summary>Images for the scripts: sprites, colours, touches, fill, materials.</summary>
[LuaClass("zimage")]
public static class zimage
{
    [LuaHidden]
    public static Image? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<Image>() is { IsAlive: true } i ? i : null;

    public static void setenable(int temid, string? tempath, bool benable)
    {
        if (getcomponent(temid, tempath) is { } i) i.Enabled = benable;
    }

    public static void setsyncsprite_real(int temid, string? tempath, string? abname, string? assetname)
    {
        var img = getcomponent(temid, tempath);
        if (img == null) return;
        setspriteasset(img, mwload.addsync(abname, assetname, true));
    }

    /// <summary>
    /// Loads the sprite asynchronously; only the latest request for an image is shown, and an image destroyed
    /// meanwhile is left alone, but every callback is called once.
    /// </summary>
    public static void setasyncsprite_real(int temid, string? tempath, string? abname, string? assetname, LuaFunction? callback)
    {
        var img = getcomponent(temid, tempath);
        // With no image there is nothing to load, but a script may be waiting, so the callback
        // still runs at once and its reference is released here.
        if (img == null) { callback?.Call(); callback?.Release(); return; }
        // Overlapping loads on one image count upwards: a first request gets 1, a second gets 2.
        // When the first completes it finds 2 in the table, not its own 1, and leaves the sprite
        // to the second.
        int ticket = s_tickets.TryGetValue(img, out int t) ? t + 1 : 1;
        // Restarting at 1 here keeps int.MaxValue out of the table, so the t + 1 above cannot
        // overflow.
        if (ticket == int.MaxValue) ticket = 1;
        // Stored before the load starts, so the completion handler finds its ticket however soon
        // it runs.
        s_tickets[img] = ticket;
        mwload.addasync(abname, assetname, asset =>
        {
            try
            {
                // The image is captured by reference and may have been destroyed during the load,
                // so it is tested again before use.
                if (img.IsAlive && s_tickets.TryGetValue(img, out int latest) && latest == ticket)
                {
                    // Once the newest load has arrived the entry is dropped, and the table no
                    // longer holds a reference to the image.
                    s_tickets.Remove(img);
                    setspriteasset(img, asset);
                }
                // Outside the if, so a superseded request or a destroyed image still reports
                // completion to the script.
                callback?.Call();
            }
            finally { callback?.Release(); }
        }, true);
    }

    // the number of the last load started for each image with a load under way
    private static readonly Dictionary<Image, int> s_tickets = new(ReferenceEqualityComparer.Instance);

    public static void setcolor(int temid, string? tempath, int temred, int temgreen, int temblue, int temalpha)
    {
        if (getcomponent(temid, tempath) is { } i) i.Color = NewColor(temred, temgreen, temblue, temalpha);
    }

    public static void setchildrencolor(int temid, string? tempath, int temred, int temgreen, int temblue, int temalpha)
    {
        var c = NewColor(temred, temgreen, temblue, temalpha);
        foreach (var i in getcomponentsinchildren(temid, tempath)) i.Color = c;
    }

    public static void setimagecolor(int temid, string? tempath, long color)
    {
        // The colour arrives as one packed number, unlike setcolor, which takes four separate
        // channels.
        if (getcomponent(temid, tempath) is { } i) i.Color = UiColor.FromPacked(color);
    }

    public static void setallimagecolor(int temid, string? tempath, long color)
    {
        var c = UiColor.FromPacked(color);
        foreach (var i in getcomponentsinchildren(temid, tempath)) i.Color = c;
    }

    public static void setalpha(int temid, string? tempath, int temalpha)
    {
        // Only the alpha changes; red, green and blue are carried over from the current colour.
        // The factor scales the integer to the colour's own range.
        if (getcomponent(temid, tempath) is { } i) i.Color = i.Color.WithAlpha(temalpha * UiColor.Factor);
    }

    /// <summary>
    /// Sets the alpha limit used for hit testing, not the visible transparency, with the same
    /// integer scaling as setalpha.
    /// </summary>
    public static void sethitalpha(int temid, string? tempath, int temalpha)
    {
        if (getcomponent(temid, tempath) is { } i) i.AlphaHitTestMinimumThreshold = temalpha * UiColor.Factor;
    }

    public static void setraycast(int temid, string? tempath, bool braycast)
    {
        if (getcomponent(temid, tempath) is { } i) i.RaycastTarget = braycast;
    }

    public static void setnativesize(int temid, string? tempath) => getcomponent(temid, tempath)?.SetNativeSize();

    public static void setfillamount(int temid, string? tempath, float temval)
    {
        // NaN is replaced by 0 so it never reaches the image; other values are passed on without
        // clamping here.
        if (getcomponent(temid, tempath) is { } i) i.FillAmount = float.IsNaN(temval) ? 0 : temval;
    }

    public static float getfillamount(int temid, string? tempath) => getcomponent(temid, tempath)?.FillAmount ?? 0;

    public static void setabmaterial(int temid, string? tempath, string? abnamee, string? assetname, bool isnotuse)
    {
        var i = getcomponent(temid, tempath);
        if (i == null) return;
        var asset = mwload.addsync(abnamee, assetname, false);
        // A true isnotuse, a null asset or an asset of another type all assign null, which takes
        // the custom material away.
        i.Material = asset is Material m && !isnotuse ? m : null;
    }

    public static void setmaterialcolor(int temid, string? tempath, string? tname, int temred, int temgreen, int temblue, int temalpha)
    {
        // The colour is written into the material object itself, so other images sharing that
        // object change too. A nil property name or an image without a material is skipped.
        if (tname != null && getcomponent(temid, tempath)?.Material is { } m) m.SetColor(tname, NewColor(temred, temgreen, temblue, temalpha));
    }

    public static void setmaterialvertor(int temid, string? tempath, string? tname, float v1, float v2, float v3, float v4)
    {
        // Color only serves to carry four numbers here: the floats go in unscaled, whereas
        // setmaterialcolor converts integer channels.
        if (tname != null && getcomponent(temid, tempath)?.Material is { } m) m.SetColor(tname, new Engine.Color(v1, v2, v3, v4));
    }

    public static void setgrey(int temid, string? tempath, bool bgrey)
    {
        if (getcomponent(temid, tempath) is { } i) UiMaterials.Set(i, UiMaterials.Grey, bgrey);
    }

    public static void setchildrengrey(int temid, string? tempath, bool bgrey)
    {
        foreach (var i in getcomponentsinchildren(temid, tempath)) UiMaterials.Set(i, UiMaterials.Grey, bgrey);
    }

    public static void setblack(int temid, string? tempath, bool bblack)
    {
        if (getcomponent(temid, tempath) is { } i) UiMaterials.Set(i, UiMaterials.Black, bblack);
    }

    public static void setchildrenblack(int temid, string? tempath, bool bblack)
    {
        foreach (var i in getcomponentsinchildren(temid, tempath)) UiMaterials.Set(i, UiMaterials.Black, bblack);
    }

    public static void setgreyval(int temid, string? tempath, float greyval)
    {
        if (getcomponent(temid, tempath) is { } i) UiMaterials.SetGreyValue(i, greyval);
    }

    /// <summary>Passes the values to the object's radar map; this host has no radar map component yet, so nothing happens.</summary>
    public static void setradarmap(int temid, string? tempath, float[]? _props) { }

    /// <summary>Every image of the object and its descendants, inactive ones included.</summary>
    [LuaHidden]
    public static List<Image> getcomponentsinchildren(int temid, string? tempath)
    {
        var o = znode.Resolve(temid, tempath);
        // An unresolved node gives an empty list rather than null, so the children functions can
        // loop without a check.
        return o == null ? [] : o.GetComponentsInChildren<Image>(includeInactive: true);
    }

    /// <summary>Shows a sprite, or a whole texture as a sprite; anything else is logged and clears the image.</summary>
    [LuaHidden]
    public static void setspriteasset(Image? imgcom, Asset? tasset)
    {
        // The caller passes a reference it may have held for a while, so liveness is checked
        // before the switch reads or changes the image.
        if (imgcom == null || !imgcom.IsAlive) return;
        switch (tasset)
        {
            case Sprite s: imgcom.Sprite = s; break;
            // The rectangle starts at 0, 0 and spans the full width and height, so the whole
            // texture is shown.
            case Texture2D t: imgcom.Sprite = new Sprite(t, new RectInt(0, 0, t.Width, t.Height), default, Vector2.Zero); break;
            // Null matches neither type pattern and lands here as well, so a load that yields null
            // blanks the image instead of leaving the old sprite.
            default:
                mwlogger.logerrorobject("加载Image图片失败: " + imgcom.SceneObject.Name, imgcom.SceneObject);
                imgcom.Sprite = null;
                break;
        }
    }

    [LuaHidden]
    public static Engine.Color NewColor(int temred, int temgreen, int temblue, int temalpha) => UiColor.FromChannels(temred, temgreen, temblue, temalpha);
}
