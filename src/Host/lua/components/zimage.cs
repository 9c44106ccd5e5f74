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

    /// <summary>Shows or hides the image (its component, not the object).</summary>
    public static void setenable(int temid, string? tempath, bool benable)
    {
        if (getcomponent(temid, tempath) is { } i) i.Enabled = benable;
    }

    /// <summary>Shows the sprite of a bundle at once; the placeholder when it cannot be loaded.</summary>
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
    public static void setasyncsprite_real(int temid, string? tempath, string? abname, string? assetname, [LuaCallback("")] LuaFunction? callback)
    {
        var img = getcomponent(temid, tempath);
        if (img == null) { callback?.Call(); callback?.Release(); return; }
        int ticket = s_tickets.TryGetValue(img, out int t) ? t + 1 : 1;
        if (ticket == int.MaxValue) ticket = 1;
        s_tickets[img] = ticket;
        mwload.addasync(abname, assetname, asset =>
        {
            try
            {
                if (img.IsAlive && s_tickets.TryGetValue(img, out int latest) && latest == ticket)
                {
                    s_tickets.Remove(img);
                    setspriteasset(img, asset);
                }
                callback?.Call();
            }
            finally { callback?.Release(); }
        }, true);
    }

    // the number of the last load started for each image with a load under way
    private static readonly Dictionary<Image, int> s_tickets = new(ReferenceEqualityComparer.Instance);

    /// <summary>Sets the colour from four channels 0 to 255.</summary>
    public static void setcolor(int temid, string? tempath, int temred, int temgreen, int temblue, int temalpha)
    {
        if (getcomponent(temid, tempath) is { } i) i.Color = NewColor(temred, temgreen, temblue, temalpha);
    }

    /// <summary>Sets the colour of every image of the object and its descendants.</summary>
    public static void setchildrencolor(int temid, string? tempath, int temred, int temgreen, int temblue, int temalpha)
    {
        var c = NewColor(temred, temgreen, temblue, temalpha);
        foreach (var i in getcomponentsinchildren(temid, tempath)) i.Color = c;
    }

    /// <summary>Sets the colour from a packed 0xRRGGBBAA integer.</summary>
    public static void setimagecolor(int temid, string? tempath, long color)
    {
        // The colour arrives as one packed number, unlike setcolor, which takes four separate
        // channels.
        if (getcomponent(temid, tempath) is { } i) i.Color = UiColor.FromPacked(color);
    }

    /// <summary>Sets a packed 0xRRGGBBAA colour on every image of the object and its descendants.</summary>
    public static void setallimagecolor(int temid, string? tempath, long color)
    {
        var c = UiColor.FromPacked(color);
        foreach (var i in getcomponentsinchildren(temid, tempath)) i.Color = c;
    }

    /// <summary>Sets the alpha from 0 to 255, keeping the colour.</summary>
    public static void setalpha(int temid, string? tempath, int temalpha)
    {
        // Only the alpha changes; red, green and blue are carried over from the current colour.
        // The factor scales the integer to the colour's own range.
        if (getcomponent(temid, tempath) is { } i) i.Color = i.Color.WithAlpha(temalpha * UiColor.Factor);
    }

    /// <summary>Touches count only where the picture's alpha is at least this value (0 to 255; 0 counts everywhere).</summary>
    public static void sethitalpha(int temid, string? tempath, int temalpha)
    {
        if (getcomponent(temid, tempath) is { } i) i.AlphaHitTestMinimumThreshold = temalpha * UiColor.Factor;
    }

    /// <summary>Whether the image can be touched.</summary>
    public static void setraycast(int temid, string? tempath, bool braycast)
    {
        if (getcomponent(temid, tempath) is { } i) i.RaycastTarget = braycast;
    }

    /// <summary>Sizes the image to its sprite's pixel size.</summary>
    public static void setnativesize(int temid, string? tempath) => getcomponent(temid, tempath)?.SetNativeSize();

    /// <summary>Sets how much of a filled image shows, 0 to 1.</summary>
    public static void setfillamount(int temid, string? tempath, float temval)
    {
        // NaN is replaced by 0 so it never reaches the image; other values are passed on without
        // clamping here.
        if (getcomponent(temid, tempath) is { } i) i.FillAmount = float.IsNaN(temval) ? 0 : temval;
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public static float getfillamount(int temid, string? tempath) => getcomponent(temid, tempath)?.FillAmount ?? 0;

    /// <summary>Draws the image with a material of a bundle; `isnotuse` true goes back to the default material.</summary>
    public static void setabmaterial(int temid, string? tempath, string? abnamee, string? assetname, bool isnotuse)
    {
        var i = getcomponent(temid, tempath);
        if (i == null) return;
        var asset = mwload.addsync(abnamee, assetname, false);
        // A true isnotuse, a null asset or an asset of another type all assign null, which takes
        // the custom material away.
        i.Material = asset is Material m && !isnotuse ? m : null;
    }

    /// <summary>Sets a colour value of the image's material from four channels 0 to 255.</summary>
    public static void setmaterialcolor(int temid, string? tempath, string? tname, int temred, int temgreen, int temblue, int temalpha)
    {
        // The colour is written into the material object itself, so other images sharing that
        // object change too. A nil property name or an image without a material is skipped.
        if (tname != null && getcomponent(temid, tempath)?.Material is { } m) m.SetColor(tname, NewColor(temred, temgreen, temblue, temalpha));
    }

    /// <summary>Sets a four-number value of the image's material.</summary>
    public static void setmaterialvertor(int temid, string? tempath, string? tname, float v1, float v2, float v3, float v4)
    {
        // Color only serves to carry four numbers here: the floats go in unscaled, whereas
        // setmaterialcolor converts integer channels.
        if (tname != null && getcomponent(temid, tempath)?.Material is { } m) m.SetColor(tname, new Engine.Color(v1, v2, v3, v4));
    }

    /// <summary>Draws the image in grey, or in colour again.</summary>
    public static void setgrey(int temid, string? tempath, bool bgrey)
    {
        if (getcomponent(temid, tempath) is { } i) UiMaterials.Set(i, UiMaterials.Grey, bgrey);
    }

    /// <summary>Draws every image of the object and its descendants in grey, or in colour again.</summary>
    public static void setchildrengrey(int temid, string? tempath, bool bgrey)
    {
        foreach (var i in getcomponentsinchildren(temid, tempath)) UiMaterials.Set(i, UiMaterials.Grey, bgrey);
    }

    /// <summary>Draws the image as a black silhouette, or in colour again.</summary>
    public static void setblack(int temid, string? tempath, bool bblack)
    {
        if (getcomponent(temid, tempath) is { } i) UiMaterials.Set(i, UiMaterials.Black, bblack);
    }

    /// <summary>Draws every image of the object and its descendants as a silhouette, or in colour again.</summary>
    public static void setchildrenblack(int temid, string? tempath, bool bblack)
    {
        foreach (var i in getcomponentsinchildren(temid, tempath)) UiMaterials.Set(i, UiMaterials.Black, bblack);
    }

    /// <summary>How grey a grey image is drawn, 0 (colour) to 1 (grey).</summary>
    public static void setgreyval(int temid, string? tempath, float greyval)
    {
        if (getcomponent(temid, tempath) is { } i) UiMaterials.SetGreyValue(i, greyval);
    }

    /// <summary>Draws the values as the object's radar chart (<see cref="RadarMap"/>), if it has one; fewer than three values show the plain image.</summary>
    public static void setradarmap(int temid, string? tempath, float[]? _props) => getradarcomponent(temid, tempath)?.SetPropsVlaue(_props);

    [LuaHidden]
    public static RadarMap? getradarcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<RadarMap>() is { IsAlive: true } r ? r : null;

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
