using System.Numerics;
using Engine.UI;
using Host.Lua;

namespace Host;

/// <summary>The hollow-out mask of guided steps, and the stencil and rectangular masks, for the scripts.</summary>
[LuaClass("uhollowoutmask")]
public static partial class uhollowoutmask
{
    [LuaHidden]
    public static HollowOutMask? getcomponent(int temid, string? tempath) => WidgetFaces.Get<HollowOutMask>(temid, tempath);

    /// <summary>Lays the highlight and hole frames over the target; the hole follows at the next refresh.</summary>
    public static void settarget(int temid, string? tempath, int tarid, string? tarpath)
    {
        var m = getcomponent(temid, tempath);
        var target = znode.Resolve(tarid, tarpath)?.RectTransform;
        if (m != null && target != null) m.SetTargetObj(target);
    }

    /// <summary>Frames the hole with the target's rectangle, a circle around it.</summary>
    public static void setrecthollcircle(int temid, string? tempath, int tarid, string? tarpath)
    {
        var m = getcomponent(temid, tempath);
        var frame = znode.Resolve(tarid, tarpath)?.RectTransform;
        if (m != null && frame != null) m.SetRecthollcircle(frame);
    }

    /// <summary>Recomputes the hole and redraws the mask.</summary>
    public static void refresh(int temid, string? tempath) => getcomponent(temid, tempath)?.RefreshView();

    /// <summary>Whether presses inside the target pass through the mask.</summary>
    public static void setstrike(int temid, string? tempath, bool balwaysshow) => getcomponent(temid, tempath)?.SetStrike(balwaysshow);

    /// <summary>Switches the object's stencil mask, or its rectangular mask when it has none.</summary>
    public static void setmaskenable(int maskid, string? maskpath, bool benable)
    {
        var o = znode.Resolve(maskid, maskpath);
        if (o == null) return;
        if (o.GetComponent<Mask>() is { IsAlive: true } m) m.Enabled = benable;
        else if (o.GetComponent<RectMask>() is { IsAlive: true } r) r.Enabled = benable;
    }

    /// <summary>Insets of the rectangular mask: left, bottom, right, top.</summary>
    public static void setrectmaskpadding(int maskid, string? maskpath, float leftnum, float buttomnum, float rightnum, float topnum)
    {
        if (znode.Resolve(maskid, maskpath)?.GetComponent<RectMask>() is not { IsAlive: true } r) return;
        r.Padding = new Vector4(Finite(leftnum), Finite(buttomnum), Finite(rightnum), Finite(topnum));
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0;
}
