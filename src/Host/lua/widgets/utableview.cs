using System.Numerics;
using Host.Lua;

namespace Host;

/// <summary>The table view (<see cref="TableView"/> and its <see cref="TableItem"/>s) for the scripts. Indexes are 1-based.</summary>
/// <remarks>
/// The view lays its rows out from the corner of its direction and sets the pivots of its viewport and
/// content to match: AttachTop viewport (0, 1), content (0, 1); AttachBottom (0, 0) and (0, 0); AttachLeft
/// (0, 1) and (0, 1); AttachRight (1, 1) and (1, 1). Position rows by those pivots: a template that gives
/// other pivots has them replaced at the first layout, with one warning naming the object.
/// </remarks>
[LuaClass("utableview")]
public static partial class utableview
{
    [LuaHidden]
    public static TableView? getcomponent(int temid, string? tempath) => WidgetFaces.Get<TableView>(temid, tempath);

    /// <summary>The fill callback: (item id, index, record, newly created).</summary>
    public static void setitemrender(int temid, string? tempath, [LuaCallback("itemid: integer, index: integer, record: table, created: boolean")] LuaFunction? tcallback)
    {
        if (getcomponent(temid, tempath) is { } v) v.onItemRender = tcallback;
    }

    /// <summary>Keeps a second callback for the scripts' own use; the view never calls it and releases it when destroyed.</summary>
    public static void setitemdispose(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback)
    {
        if (getcomponent(temid, tempath) is { } v) v.onItemDispose = tcallback;
    }

    /// <summary>Makes the next fill of every item report it as newly created.</summary>
    public static void clearcreateflag(int temid, string? tempath) => getcomponent(temid, tempath)?.ClearItemCreateFlag();

    /// <summary>Installs the records (a sequence of tables) and lays the list out; `breset` scrolls back to the first, otherwise a shrinking list keeps its tail in view.</summary>
    public static void setitems(int temid, string? tempath, LuaTable? tluatab, bool breset) => getcomponent(temid, tempath)?.SetDatas(tluatab, breset);

    /// <summary>Fills the items in view again.</summary>
    public static void refreshitems(int temid, string? tempath) => getcomponent(temid, tempath)?.RefreshDatas();

    /// <summary>The record at a 1-based index, or nil.</summary>
    public static LuaTable? getoneitem(int temid, string? tempath, int tidx) => getcomponent(temid, tempath)?.GetOneData(tidx - 1);

    /// <summary>The 1-based record index the item shows; 0 when it is no item of the view.</summary>
    public static int getitemindex(int temid, string? tempath, int itemid, string? itempath)
    {
        var v = getcomponent(temid, tempath);
        var item = WidgetFaces.Get<TableItem>(itemid, itempath);
        // The view counts from 0, so its index 4 is returned as 5, and a -1 from GetIndex comes
        // out as 0, the same answer as for a missing view or item.
        return v == null || item == null ? 0 : v.GetIndex(item) + 1;
    }

    /// <summary>The item's value under a key, made once by the callback.</summary>
    public static object? getsafeitemdata(int itemid, string? itempath, string? tkey, [LuaCallback("")] LuaFunction? tcallback)
    {
        var item = WidgetFaces.Get<TableItem>(itemid, itempath);
        return WidgetFaces.SafeItemData(item == null ? null : item.GetSaveData, item == null ? null : item.SetSaveData, tkey, tcallback);
    }

    /// <summary>Scrolls so the record at a 1-based index rests at `posratio` of the view from its attach edge (0 edge, 0.5 middle); the time is 0.3 to 0.6 s by distance, times `timeratio`.</summary>
    public static void scrolltoindex(int temid, string? tempath, int tidx, float timeratio, float posratio) =>
        getcomponent(temid, tempath)?.ScrollToIndex(tidx == int.MinValue ? int.MinValue : tidx - 1, timeratio, posratio);

    /// <summary>Whether the user may drag the list.</summary>
    public static void changeinteractable(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } v) v.m_Interactable = bl;
    }

    /// <summary>Sets the items per row (and stops fitting the count to the width).</summary>
    public static void setcolumncount(int temid, string? tempath, int tnum)
    {
        if (getcomponent(temid, tempath) is not { } v) return;
        // A count set by script is a fixed one, so adaptColumn goes off with it and stays off
        // after this call.
        v.adaptColumn = false;
        v.columnCount = tnum;
    }

    /// <summary>The items per row.</summary>
    public static int getcolumncount(int temid, string? tempath) => getcomponent(temid, tempath)?.columnCount ?? 0;

    /// <summary>Sets the list's margins (left, right, top, bottom), used at the next layout.</summary>
    public static void setdeviation(int temid, string? tempath, float mleft, float mright, float mtop, float mbottom)
    {
        if (getcomponent(temid, tempath) is not { } v) return;
        v.mleft = Finite(mleft);
        v.mright = Finite(mright);
        v.mtop = Finite(mtop);
        v.mbottom = Finite(mbottom);
    }

    /// <summary>Sets the gaps between items (x, y), used at the next layout.</summary>
    public static void setpadding(int temid, string? tempath, float x, float y)
    {
        if (getcomponent(temid, tempath) is { } v) v.padding = new Vector2(Finite(x), Finite(y));
    }

    /// <summary>Lays the list out again and gives every item the cell's width.</summary>
    public static void refreshallitemsize(int temid, string? tempath) => getcomponent(temid, tempath)?.RefreshAllItemSize();

    /// <summary>
    /// Lua arithmetic such as 0/0 can yield NaN or infinity, which would spread through any layout
    /// sum; negative numbers pass unchanged.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? v : 0;
}
