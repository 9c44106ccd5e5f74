using Host.Lua;

namespace Host;

/// <summary>The page view (<see cref="PageView"/> and its <see cref="PageItem"/>s) for the scripts. Indexes are 1-based.</summary>
[LuaClass("upageview")]
public static partial class upageview
{
    [LuaHidden]
    public static PageView? getcomponent(int temid, string? tempath) => WidgetFaces.Get<PageView>(temid, tempath);

    /// <summary>The page fill callback: (page id, index, record).</summary>
    public static void setitemrender(int temid, string? tempath, [LuaCallback("pageid: integer, index: integer, record: table")] LuaFunction? tcallback)
    {
        if (getcomponent(temid, tempath) is { } v) v.onItemRender = tcallback;
    }

    /// <summary>The selection callback: (page id, selected, index, record), for the middle page and its neighbours.</summary>
    public static void setselectfunc(int temid, string? tempath, [LuaCallback("pageid: integer, selected: boolean, index: integer, record: table")] LuaFunction? tcallback)
    {
        if (getcomponent(temid, tempath) is { } v) v.onSelectFunc = tcallback;
    }

    /// <summary>Installs the records (a sequence of tables); `breset` goes back to the first page.</summary>
    public static void setitems(int temid, string? tempath, LuaTable? datalist, bool breset) => getcomponent(temid, tempath)?.SetDatas(datalist, breset);

    /// <summary>The page's value under a key, made once by the callback.</summary>
    public static object? getsafeitemdata(int itemid, string? itempath, string? tkey, [LuaCallback("")] LuaFunction? tcallback)
    {
        var item = WidgetFaces.Get<PageItem>(itemid, itempath);
        return WidgetFaces.SafeItemData(item == null ? null : item.GetSaveData, item == null ? null : item.SetSaveData, tkey, tcallback);
    }

    /// <summary>Moves to the page of the record at a 1-based index over `movetime` seconds; `bimmediately` jumps there.</summary>
    public static void setselectitem(int temid, string? tempath, int tidx, bool bimmediately, float movetime) =>
        getcomponent(temid, tempath)?.MoveItemByIndex(tidx == int.MinValue ? -1 : tidx - 1, bimmediately, movetime);

    /// <summary>Told 1 when a drag begins and 2 when it ends.</summary>
    public static void setdragchangerender(int temid, string? tempath, [LuaCallback("state: integer")] LuaFunction? tcallback)
    {
        if (getcomponent(temid, tempath) is { } v) v.onDragChange = tcallback;
    }
}
