using System.Numerics;
using Engine.Runtime;
using Engine.UI.Events;
using Host.Lua;

namespace Host;

/// <summary>
/// Host side of the scripts' touch queries: the first touch and the UI under a point. Positions are
/// pixels with the origin at the bottom left.
/// </summary>
[LuaClass("touchcstool")]
public static class touchcstool
{
    private static readonly List<RaycastResult> s_hits = new();

    /// <summary>Position of touch number 0, or (0, 0) when nothing touches the screen; scripts read { x = .., y = .. }.</summary>
    public static Vector2 onefingerpos => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Vector2.Zero;

    /// <summary>
    /// The UI hits under the point, topmost first: a ray cast through every graphic that takes ray
    /// casts, canvases by sorting order, masks and canvas groups honoured. The list is reused by the
    /// next call. Scripts get a sequence of { id, name, sortingorder, depth, x, y }.
    /// </summary>
    public static List<RaycastResult> touchresult(float x, float y)
    {
        EventSystem.RaycastAll(new Vector2(x, y), s_hits);
        return s_hits;
    }

    /// <summary>True when at least one UI element is under the point.</summary>
    public static bool istouchui(float x, float y) => touchresult(x, y).Count > 0;
}
