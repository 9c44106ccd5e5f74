/*
 * Lets Lua scripts tune a canvas scaler, ignoring calls with unusable numbers or no live scaler.
 */
using System.Numerics;
using Engine.UI;
using Host.Lua;

namespace Host;

[LuaClass("zcanvasscaler")]
public static class zcanvasscaler
{
    [LuaHidden]
    public static CanvasScaler? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<CanvasScaler>() is { IsAlive: true } s ? s : null;

    public static void setmatchwidthorheight(int temid, string? tempath, float matchval)
    {
        // Math.Clamp returns NaN for NaN, hence the finite check first; 1.5 becomes 1.
        if (getcomponent(temid, tempath) is { } s && float.IsFinite(matchval)) s.MatchWidthOrHeight = Math.Clamp(matchval, 0, 1);
    }

    public static void setreferresolution(int temid, string? tempath, float temwidth, float temheight)
    {
        // Both sides must pass or neither changes; NaN already fails the > 0 tests, so IsFinite
        // stops infinity.
        if (getcomponent(temid, tempath) is { } s && temwidth > 0 && temheight > 0 && float.IsFinite(temwidth) && float.IsFinite(temheight))
            s.ReferenceResolution = new Vector2(temwidth, temheight);
    }
}
