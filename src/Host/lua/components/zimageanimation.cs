using Host.Lua;

namespace Host;

/// <summary>Frame animations for the scripts. Unlike the image functions, the children ones skip inactive objects.</summary>
[LuaClass("zimageanimation")]
public static class zimageanimation
{
    [LuaHidden]
    public static ImageAnimation? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<ImageAnimation>() is { IsAlive: true } a ? a : null;

    /// <summary>
    /// An unresolved node becomes an empty list, so the loops in the children functions simply run
    /// zero times.
    /// </summary>
    private static List<ImageAnimation> Active(int temid, string? tempath) =>
        znode.Resolve(temid, tempath)?.GetComponentsInChildren<ImageAnimation>(includeInactive: false) ?? [];

    /// <summary>Shows or hides the frame animation (its component).</summary>
    public static void setenable(int temid, string? tempath, bool benable)
    {
        if (getcomponent(temid, tempath) is { } a) a.Enabled = benable;
    }

    /// <summary>Whether the animation can be touched.</summary>
    public static void setraycast(int temid, string? tempath, bool benable)
    {
        if (getcomponent(temid, tempath) is { } a) a.RaycastTarget = benable;
    }

    /// <summary>The function called when the animation ends (replacing an earlier one; nil clears it).</summary>
    public static void setovercallback(int temid, string? tempath, [LuaCallback("")] LuaFunction? overcb)
    {
        var a = getcomponent(temid, tempath);
        if (a == null) { overcb?.Release(); return; }
        a.SetOverCallback(overcb);
    }

    /// <summary>Sets the colour from four channels 0 to 255.</summary>
    public static void setcolor(int temid, string? tempath, int temred, int temgreen, int temblue, int temalpha)
    {
        if (getcomponent(temid, tempath) is { } a) a.Color = UiColor.FromChannels(temred, temgreen, temblue, temalpha);
    }

    /// <summary>Sets the colour of every frame animation of the object and its descendants.</summary>
    public static void setchildrencolor(int temid, string? tempath, int temred, int temgreen, int temblue, int temalpha)
    {
        // Converted once before the loop, since the same colour goes to each animation found.
        var c = UiColor.FromChannels(temred, temgreen, temblue, temalpha);
        foreach (var a in Active(temid, tempath)) a.Color = c;
    }

    /// <summary>Sets the alpha from 0 to 255, keeping the colour.</summary>
    public static void setalpha(int temid, string? tempath, int temalpha)
    {
        // Starts from the current colour, so red, green and blue survive and only the alpha is
        // replaced.
        if (getcomponent(temid, tempath) is { } a) a.Color = a.Color.WithAlpha(temalpha * UiColor.Factor);
    }

    /// <summary>Sizes the animation to its frame's pixel size.</summary>
    public static void setnativesize(int temid, string? tempath) => getcomponent(temid, tempath)?.SetNativeSize();

    /// <summary>Sets a colour value of the animation's material from four channels 0 to 255.</summary>
    public static void setmaterialcolor(int temid, string? tempath, string? tname, int temred, int temgreen, int temblue, int temalpha)
    {
        // Changes a property of the material object, so whatever shares that object changes with
        // it; a nil name or absent material is ignored.
        if (tname != null && getcomponent(temid, tempath)?.Material is { } m) m.SetColor(tname, UiColor.FromChannels(temred, temgreen, temblue, temalpha));
    }

    /// <summary>Draws the animation in grey, or in colour again.</summary>
    public static void setgrey(int temid, string? tempath, bool bgrey)
    {
        if (getcomponent(temid, tempath) is { } a) UiMaterials.Set(a, UiMaterials.Grey, bgrey);
    }

    /// <summary>Draws every frame animation of the object and its descendants in grey, or in colour again.</summary>
    public static void setchildrengrey(int temid, string? tempath, bool bgrey)
    {
        foreach (var a in Active(temid, tempath)) UiMaterials.Set(a, UiMaterials.Grey, bgrey);
    }

    /// <summary>How grey a grey animation is drawn, 0 (colour) to 1 (grey).</summary>
    public static void setgreyval(int temid, string? tempath, float greyval)
    {
        if (getcomponent(temid, tempath) is { } a) UiMaterials.SetGreyValue(a, greyval);
    }
}
