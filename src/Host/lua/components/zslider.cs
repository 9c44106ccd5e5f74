using Engine.UI.Controls;
using Host.Lua;

namespace Host;

/// <summary>Sliders: range, value and their change and drag events.</summary>
[LuaClass("zslider")]
public static class zslider
{
    [LuaHidden]
    public static Slider? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<Slider>() is { IsAlive: true } s ? s : null;

    /// <summary>Whether the slider takes input.</summary>
    public static void setinteractable(int temid, string? tempath, bool binteractable)
    {
        if (getcomponent(temid, tempath) is { } s) s.Interactable = binteractable;
    }

    /// <summary>Binds the value change; the callback gets the new value.</summary>
    public static void dochangeclick(int temid, string? tempath, [LuaCallback("value: number")] LuaFunction? tcallback) =>
        LuaEvents.Bind(getcomponent(temid, tempath)?.OnValueChanged, tcallback, static (f, v) => f.Call((double)v));

    /// <summary>Sets the smallest value.</summary>
    public static void setmin(int temid, string? tempath, float temmin)
    {
        if (getcomponent(temid, tempath) is { } s) s.MinValue = temmin;
    }

    /// <summary>Sets the largest value.</summary>
    public static void setmax(int temid, string? tempath, float temmax)
    {
        if (getcomponent(temid, tempath) is { } s) s.MaxValue = temmax;
    }

    /// <summary>The slider's value.</summary>
    public static float getvalue(int temid, string? tempath) => getcomponent(temid, tempath)?.Value ?? 0;

    /// <summary>Sets the slider's value (within its range).</summary>
    public static void setvalue(int temid, string? tempath, float temval)
    {
        // Passed on as given; this method does not compare it with the limits set by setmin and
        // setmax.
        if (getcomponent(temid, tempath) is { } s) s.Value = temval;
    }

    /// <summary>Binds the drag-end event of the object's extended slider.</summary>
    public static void onexdragend(int temid, string? tempath, [LuaCallback("value: number")] LuaFunction? tcallback) =>
        LuaEvents.Bind((getcomponent(temid, tempath) as SliderEx)?.onDragEnd, tcallback, static (f, v) => f.Call((double)v));
}
