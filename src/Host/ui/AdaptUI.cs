using System.Numerics;
using Engine.Scene;

namespace Host;

/// <summary>Sizes its rectangle to the usable UI area (the screen without its cut-outs), centred on the parent.</summary>
public class AdaptUI : Behaviour
{
    public RectTransform? mRect;
    public bool bsetbase;

    protected override void Awake() => DoRefresh();

    public void DoRefresh()
    {
        if (!AdaptBase.Prepare(this, ref mRect, ref bsetbase)) return;
        mRect!.SizeDelta = new Vector2(mwconfig.usablewidth, mwconfig.usableheight);
    }
}

/// <summary>Sizes its rectangle to the whole adapted screen, cut-outs included, centred on the parent.</summary>
public class AdaptIgnore : Behaviour
{
    public RectTransform? mRect;
    public bool bsetbase;

    protected override void Awake() => DoRefresh();

    public void DoRefresh()
    {
        if (!AdaptBase.Prepare(this, ref mRect, ref bsetbase)) return;
        mRect!.SizeDelta = new Vector2(mwconfig.adaptwidth, mwconfig.adaptheight);
    }
}

internal static class AdaptBase
{
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);

    /// <summary>Finds the rectangle and, once, centres anchors and pivot; false on a plain (non-UI) object.</summary>
    public static bool Prepare(Component c, ref RectTransform? rect, ref bool bsetbase)
    {
        if (!c.IsAlive) return false;
        rect ??= c.RectTransform;
        if (rect == null) return false;
        if (!bsetbase)
        {
            bsetbase = true;
            rect.AnchorMin = s_centre;
            rect.AnchorMax = s_centre;
            rect.Pivot = s_centre;
        }
        return true;
    }
}
