using System.Numerics;
using Engine.Scene;

namespace Host;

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
