using Host.Lua;

namespace Host;

/// <summary>The arc view (<see cref="ArcView"/>) for the scripts. Indexes are 1-based.</summary>
[LuaClass("uarcview")]
public static partial class uarcview
{
    [LuaHidden]
    public static ArcView? getcomponent(int temid, string? tempath) => WidgetFaces.Get<ArcView>(temid, tempath);

    /// <summary>The item fill callback: (item id, index, record).</summary>
    public static void setitemrender(int temid, string? tempath, [LuaCallback("itemid: integer, index: integer, record: table")] LuaFunction? tfunc)
    {
        if (getcomponent(temid, tempath) is { } v) v.onItemRender = tfunc;
    }

    /// <summary>The selection callback: (item id, selected, index, record), for every item.</summary>
    public static void setselectfunc(int temid, string? tempath, [LuaCallback("itemid: integer, selected: boolean, index: integer, record: table")] LuaFunction? tfunc)
    {
        if (getcomponent(temid, tempath) is { } v) v.onSelectFunc = tfunc;
    }

    /// <summary>Installs the records (a sequence of tables); `breset` goes back to the first.</summary>
    public static void setitems(int temid, string? tempath, LuaTable? tluatab, bool breset) => getcomponent(temid, tempath)?.SetDatas(tluatab, breset);

    /// <summary>Turns the arc to the record at a 1-based index; `bimmediately` jumps there without moving.</summary>
    public static void setselectitem(int temid, string? tempath, int tidx, bool bimmediately) =>
        getcomponent(temid, tempath)?.MoveItemByIndex(tidx == int.MinValue ? -1 : tidx - 1, bimmediately);
}
