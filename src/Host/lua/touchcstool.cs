using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Host.Lua;

namespace Host;

/// <summary>
/// Host side of the scripts' touch queries: the first touch and the UI under a point. Positions are
/// pixels with the origin at the bottom left.
/// </summary>
[LuaClass("touchcstool")]
public static partial class touchcstool
{
    private static readonly List<SceneObject> s_hits = new();

    /// <summary>Position of touch number 0, or (0, 0) when nothing touches the screen.</summary>
    [LuaHidden]
    public static Vector2 onefingerpos => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Vector2.Zero;

    /// <summary>
    /// The objects of the UI elements under the point, topmost first (a ray cast through every UI
    /// raycaster of the current event system, in its order). The list is reused by the next call.
    /// </summary>
    [LuaHidden]
    public static IReadOnlyList<SceneObject> touchresult(float x, float y)
    {
        s_hits.Clear();
        RaycastUi(new Vector2(x, y), s_hits);
        return s_hits;
    }

    /// <summary>True when at least one UI element is under the point.</summary>
    public static bool istouchui(float x, float y) => touchresult(x, y).Count > 0;
}
