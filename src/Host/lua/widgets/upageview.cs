using Host.Lua;

namespace Host;

/// <summary>The page view (<see cref="PageView"/> and its <see cref="PageItem"/>s) for the scripts. Indexes are 1-based.</summary>
[LuaClass("upageview")]
public static partial class upageview
{
    [LuaHidden]
    public static PageView? getcomponent(int temid, string? tempath) => WidgetFaces.Get<PageView>(temid, tempath);

    /// <summary>The page fill callback: (page id, index, record).</summary>
    public static void setitemrender(int temid, string? tempath, LuaFunction? tcallback)
    {
        if (getcomponent(temid, tempath) is { } v) v.onItemRender = tcallback;
    }

    /// <summary>The selection callback: (page id, selected, index, record), for the middle page and its neighbours.</summary>
    public static void setselectfunc(int temid, string? tempath, LuaFunction? tcallback)
    {
        if (getcomponent(temid, tempath) is { } v) v.onSelectFunc = tcallback;
    }

    public static void setitems(int temid, string? tempath, LuaTable? datalist, bool breset) => getcomponent(temid, tempath)?.SetDatas(datalist, breset);

    /// <summary>The page's value under a key, made once by the callback.</summary>
    public static object? getsafeitemdata(int itemid, string? itempath, string? tkey, LuaFunction? tcallback)
    {
        var item = WidgetFaces.Get<PageItem>(itemid, itempath);
        return WidgetFaces.SafeItemData(item == null ? null : item.GetSaveData, item == null ? null : item.SetSaveData, tkey, tcallback);
    }

    public static void setselectitem(int temid, string? tempath, int tidx, bool bimmediately, float movetime) =>
        getcomponent(temid, tempath)?.MoveItemByIndex(tidx == int.MinValue ? -1 : tidx - 1, bimmediately, movetime);

    /// <summary>Told 1 when a drag begins and 2 when it ends.</summary>
    public static void setdragchangerender(int temid, string? tempath, LuaFunction? tcallback)
    {
        if (getcomponent(temid, tempath) is { } v) v.onDragChange = tcallback;
    }
}
