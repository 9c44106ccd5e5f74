using System.Numerics;
using Engine.Render;
using Host.Lua;

namespace Host;

/// <summary>Line renderers for the scripts: width, number of points and each point.</summary>
[LuaClass("zlinerenderer")]
public static class zlinerenderer
{
    [LuaHidden]
    public static LineRenderer? getcomponent(int temid, string? tempath) => RendererFaces.Get<LineRenderer>(temid, tempath);

    /// <summary>Sets the width multiplier.</summary>
    public static void setwidth(int temid, string? tempath, float temwidth)
    {
        if (getcomponent(temid, tempath) is { } r) r.WidthMultiplier = temwidth;
    }

    /// <summary>
    /// Sets the number of points: a negative count is 0, and a count past <see cref="LineRenderer.MaxPositions"/>
    /// is cut to it with a warning (a script's count must not size memory without bound).
    /// </summary>
    public static void setvertexcount(int temid, string? tempath, int temcount)
    {
        if (getcomponent(temid, tempath) is { } r) r.PositionCount = temcount;
    }

    /// <summary>Sets point <paramref name="setidx"/> (from 0); an index outside the points changes nothing.</summary>
    public static void setposition(int temid, string? tempath, int setidx, float temx, float temy, float temz) =>
        getcomponent(temid, tempath)?.SetPosition(setidx, new Vector3(temx, temy, temz));
}
