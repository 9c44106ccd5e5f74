using Host.Lua;

namespace Host;

/// <summary>The book view (<see cref="BookView"/>) for the scripts. Indexes are 1-based.</summary>
[LuaClass("ubookview")]
public static partial class ubookview
{
    [LuaHidden]
    public static BookView? getcomponent(int temid, string? tempath) => WidgetFaces.Get<BookView>(temid, tempath);

    /// <summary>The page fill callback: (page id, index, record).</summary>
    public static void setitemrender(int temid, string? tempath, [LuaCallback("pageid: integer, index: integer, record: table")] LuaFunction? tcallback)
    {
        if (getcomponent(temid, tempath) is { } v) v.onItemRender = tcallback;
    }

    /// <summary>Installs the records (a sequence of tables); `breset` goes back to the first page.</summary>
    public static void setitems(int temid, string? tempath, LuaTable? datalist, bool breset) => getcomponent(temid, tempath)?.SetDatas(datalist, breset);

    /// <summary>Seconds one page turn takes.</summary>
    public static void setanitime(int temid, string? tempath, float ttime)
    {
        if (getcomponent(temid, tempath) is { } v) v.aniTime = float.IsFinite(ttime) && ttime > 0 ? ttime : 0;
    }

    /// <summary>Told the 1-based index of the new spread's left page after every turn.</summary>
    public static void setchangelistener(int temid, string? tempath, [LuaCallback("index: integer")] LuaFunction? tcallback)
    {
        if (getcomponent(temid, tempath) is { } v) v.onCompleteFunc = tcallback;
    }

    /// <summary>Opens the book at the record with this 1-based index.</summary>
    public static void setselectitem(int temid, string? tempath, int tidx) => getcomponent(temid, tempath)?.MoveItemByIndex(tidx == int.MinValue ? -1 : tidx - 1);

    /// <summary>Turns to the next spread.</summary>
    public static void nextpage(int temid, string? tempath) => getcomponent(temid, tempath)?.NextPage();

    /// <summary>Turns back to the previous spread.</summary>
    public static void lastpage(int temid, string? tempath) => getcomponent(temid, tempath)?.LastPage();
}
