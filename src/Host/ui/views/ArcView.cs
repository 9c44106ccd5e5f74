/*
 * Turns a Lua record table into pooled items laid in a row on the scroll content, and moves that
 * content to centre one of them. SetDatas stores the table, RefArcItem rebuilds and renders the
 * items, and PlaceAll then has each item recompute its own place. PlaceAll must follow every
 * content movement, so LateUpdate calls it during drags and MoveBy on tween updates. Both
 * MoveItemByIndex and a released drag finish in SetSelect, which reports to Lua. Indexes are
 * zero-based here and one-based in the callbacks.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI.Controls;
using Engine.UI.Events;
using Host.Lua;

namespace Host;

/// <summary>
/// A scroll view for a handful of records whose items lie on an arc: away from the centre they sink along
/// a circle, shrink and fade. A released drag centres the nearest item in the drag's direction with a small
/// overshoot and reports the selection.
/// </summary>
public class ArcView : ScrollRect
{
    /// <summary>Margins and spacing of the items.</summary>
    public sealed class Padding
    {
        /// <summary>
        /// CalcContent and RenderOneItem use left and right only in a horizontal view, top and
        /// bottom only in a vertical one; spacing serves both.
        /// </summary>
        public float left, right, top, bottom, spacing;
    }

    public ArcItem? minItem;
    public float radius;
    public Padding? padding = new();
    public bool useScale = true;
    public float scaleRotae = 1;
    public int showItemCount = 3;
    public float Sensitivity = 0.2f;

    private readonly List<ArcItem> itemList = new();
    /// <summary>
    /// Retired items waiting for reuse; CreateOneArcItem takes from the front and discards those
    /// destroyed meanwhile.
    /// </summary>
    private readonly List<ArcItem> poolList = new();
    private readonly List<ArcItem> _walk = new();
    private readonly List<float> _offsets = new();
    private LuaTable? luaData;
    /// <summary>
    /// Zero-based, and -1 until the first SetSelect. Rebuilding the items leaves it unchanged, so
    /// it can refer to the previous data until the next selection.
    /// </summary>
    private int selectindex = -1;
    private bool isDrag;
    private LuaFunction? _onItemRender, _onSelectFunc;
    /// <summary>
    /// _lastPoint follows the real pointer, _dragPoint the damped one shown to the base class;
    /// _lastMove is the last real step, before Sensitivity is applied.
    /// </summary>
    private Vector2 _dragPoint, _lastPoint, _lastMove;
    /// <summary>
    /// Starts far enough back that the "this or the previous frame" test in OnEndDrag cannot pass
    /// before a drag event has been seen.
    /// </summary>
    private int _lastMoveFrame = -10;

    /// <summary>The content's tween slots: the move that centres an item, and the bounce back after an overshoot.</summary>
    public const int MoveSlot = 2, BackSlot = 3;

    public IReadOnlyList<ArcItem> Items => itemList;
    public int SelectIndex => selectindex;
    public bool IsDragging2 => isDrag;

    public LuaFunction? onItemRender { get => _onItemRender; set => Swap(ref _onItemRender, value); }
    public LuaFunction? onSelectFunc { get => _onSelectFunc; set => Swap(ref _onSelectFunc, value); }

    /// <summary>
    /// The view owns the function it holds, so the old one is released on replacement. Assigning
    /// the same reference again must do nothing, or the function still in use would be released.
    /// </summary>
    private static void Swap(ref LuaFunction? field, LuaFunction? value)
    {
        if (ReferenceEquals(field, value)) return;
        field?.Release();
        field = value;
    }

    private int Count => luaData is { IsAlive: true } t ? t.Length : 0;
    private Padding Pad => padding ??= new Padding();

    protected override void OnDestroy()
    {
        // Tweens go first: their completions reach SetSelect, which uses the callbacks and the
        // table released below.
        StopTweens();
        LuaRecords.Release(ref _onItemRender);
        LuaRecords.Release(ref _onSelectFunc);
        LuaRecords.Release(ref luaData);
    }

    // ---------------- data ----------------

    public void SetDatas(LuaTable? datalist, bool breset)
    {
        // The view takes over the table and releases the one it replaces. Passing the same table
        // again is a refresh, so it must survive.
        if (!ReferenceEquals(luaData, datalist)) luaData?.Release();
        luaData = datalist;
        RefArcItem(breset);
        if (breset) MoveItemByIndex(0, true);
    }

    /// <summary>
    /// Old items are retired before the data check, so a null or dead table leaves the view empty.
    /// CreateOneArcItem appends to itemList, which is why record i is also item i; the loop stops
    /// at the first item that cannot be made.
    /// </summary>
    public void RefArcItem(bool breset)
    {
        ClaerItemList();
        if (luaData is not { IsAlive: true }) return;
        CalcContent(breset);
        int n = Count;
        for (int i = 0; i < n; i++)
        {
            if (CreateOneArcItem() == null) break;
            RenderOneItem(i);
        }
        PlaceAll();
    }

    public void ClaerItemList()
    {
        foreach (var item in itemList)
        {
            if (!item.IsAlive) continue;
            item.CacheItem();
            poolList.Add(item);
        }
        itemList.Clear();
    }

    /// <summary>
    /// Every item brings one spacing, the last included: margins of 10 and 10, width 100, spacing 5
    /// and 3 records give 20 + 105 * 3 = 335. The other axis takes the view's size.
    /// </summary>
    public void CalcContent(bool breset)
    {
        if (Content is not { } c) return;
        var view = RectTransform?.SizeDelta ?? Vector2.Zero;
        var item = minItem?.ItemTran?.SizeDelta ?? Vector2.Zero;
        var pad = Pad;
        int n = Count;
        if (Horizontal)
        {
            c.AnchorMin = c.AnchorMax = c.Pivot = new Vector2(0, 0.5f);
            c.SizeDelta = new Vector2(pad.left + pad.right + (item.X + pad.spacing) * n, view.Y);
        }
        else if (Vertical)
        {
            c.AnchorMin = c.AnchorMax = c.Pivot = new Vector2(0.5f, 0);
            c.SizeDelta = new Vector2(view.X, pad.top + pad.bottom + (item.Y + pad.spacing) * n);
        }
        if (breset) c.AnchoredPosition = Vector2.Zero;
    }

    public ArcItem? CreateOneArcItem()
    {
        ArcItem? item = null;
        while (poolList.Count > 0 && item == null)
        {
            item = poolList[0];
            poolList.RemoveAt(0);
            if (!item.IsAlive) item = null;
        }
        if (item == null)
        {
            if (minItem == null || !minItem.IsAlive || Content == null) return null;
            var copy = SceneObject.Instantiate(minItem.SceneObject, Content, worldPositionStays: true);
            copy.SetActive(true);
            item = copy.GetComponent<ArcItem>();
            if (item == null) return null;
        }
        item.InitItem(Horizontal, radius, this);
        itemList.Add(item);
        item.ActiveItem();
        return item;
    }

    /// <summary>
    /// Runs the render callback, then sets the position along the scroll axis only, keeping the
    /// other coordinate. The step uses the template's size, as CalcContent does, so both agree:
    /// left 10, width 100, spacing 5 puts item 2 at 220.
    /// </summary>
    public void RenderOneItem(int i)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends.
        if ((uint)i >= (uint)itemList.Count) return;
        var item = itemList[i];
        LuaRecords.Call(_onItemRender, item.m_objid, i + 1, luaData);
        if (item.ItemTran is not { } rt) return;
        var size = minItem?.ItemTran?.SizeDelta ?? rt.SizeDelta;
        var pad = Pad;
        var p = rt.AnchoredPosition;
        rt.AnchoredPosition = Horizontal
            ? new Vector2(pad.left + (size.X + pad.spacing) * i, p.Y)
            : new Vector2(p.X, pad.top + (size.Y + pad.spacing) * i);
    }

    // ---------------- placement ----------------

    private void PlaceAll()
    {
        bool h = Horizontal;
        foreach (var item in itemList)
        {
            if (!item.IsAlive) continue;
            if (h) item.CalcMoveHorizontal(); else item.CalcMoveVertical();
        }
    }

    public void RefItemHorizontalPos() => PlaceAll();
    public void RefItemVerticalPos() => PlaceAll();

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (isDrag) PlaceAll();
    }

    private float Offset(ArcItem item) => Horizontal ? item.calcX() : item.calcY();

    public void MoveItemByIndex(int index, bool bimmediately)
    {
        if (index < 0 || index >= itemList.Count || Content is not { } c) return;
        // a bounce still running would select its own choice when it ends
        ucstween.stopid(c.SceneObject, BackSlot);
        // An item's offset from the centre is undone by shifting the content by its negative.
        float d = Offset(itemList[index]);
        MoveBy(MoveSlot, -d, bimmediately ? 0 : 0.2f, () =>
        {
            PlaceAll();
            SetSelect(index);
        });
    }

    /// <summary>
    /// The end point is computed from the content's position at the time of the call, so a
    /// follow-up move has to be started from the previous one's completion.
    /// </summary>
    private void MoveBy(int slot, float by, float seconds, Action complete)
    {
        if (Content is not { } c) return;
        bool h = Horizontal;
        var p = c.AnchoredPosition;
        var end = h ? p with { X = p.X + by } : p with { Y = p.Y + by };
        ucstween.playgameobject(c.SceneObject, slot)
            .Append(c.DoAnchorPos(end, seconds).SetEase(Ease.Linear))
            .OnUpdateDo(PlaceAll)
            .OnCompleteDo(complete);
    }

    /// <summary>Stops every tween slot of the content, the scripts' too.</summary>
    private void StopTweens()
    {
        if (Content != null && Content.IsAlive) ucstween.stopself(Content.SceneObject);
    }

    /// <summary>Reports item <paramref name="index"/> as selected and the others as not, then draws it on top.</summary>
    public void SetSelect(int index)
    {
        selectindex = index;
        // a callback may reset the data: walk a copy, and take the record table as it was
        _walk.Clear();
        _walk.AddRange(itemList);
        var data = luaData;
        for (int j = 0; j < _walk.Count; j++)
        {
            var item = _walk[j];
            if (!item.IsAlive) continue;
            // The table is tested again for each item, because an earlier callback may have
            // released it; Lua then gets null.
            LuaRecords.CallSelect(_onSelectFunc, item.m_objid, j == index, j + 1, data is { IsAlive: true } ? data : null);
        }
        // Skips the reordering if a callback has destroyed the item or taken it out of the list.
        if ((uint)index < (uint)_walk.Count && _walk[index].IsAlive && itemList.Contains(_walk[index]))
            _walk[index].Transform.SetAsLastSibling();
        _walk.Clear();
    }

    // ---------------- drags ----------------

    public override void OnBeginDrag(PointerEventData e)
    {
        base.OnBeginDrag(e);
        // Both points start at the press, so the first OnDrag also counts the distance covered
        // since then.
        _lastPoint = _dragPoint = e.PressPosition;
        StopTweens();
        isDrag = true;
    }

    /// <summary>
    /// The base class scrolls by a damped pointer: with Sensitivity 0.2, a real step of 50 moves it
    /// 10. The event gets its real position back even if the base call throws, so later readers
    /// don't see the damped one.
    /// </summary>
    public override void OnDrag(PointerEventData e)
    {
        var real = e.Position;
        _lastMove = real - _lastPoint;
        _lastMoveFrame = Engine.Runtime.Time.FrameCount;
        _dragPoint += (real - _lastPoint) * Sensitivity;
        _lastPoint = real;
        e.Position = _dragPoint;
        try { base.OnDrag(e); }
        finally { e.Position = real; }
    }

    public override void OnEndDrag(PointerEventData e)
    {
        isDrag = false;
        var movement = (e.Position - _lastPoint) * Sensitivity;
        base.OnEndDrag(e);
        // Leftover scroll velocity would compete with the centring tween started below.
        StopMovement();
        if (itemList.Count == 0) return;
        float m = Horizontal ? movement.X : movement.Y;
        // the release frame itself rarely moves: a drag event of this or the previous frame still counts as
        // the last movement, a finger that rested longer has none
        if (m == 0 && Engine.Runtime.Time.FrameCount - _lastMoveFrame <= 1) m = (Horizontal ? _lastMove.X : _lastMove.Y) * Sensitivity;
        EndDragChoice(m);
    }

    /// <summary>
    /// Moves past the target by the overshoot, then back. For an offset of 150 the overshoot is 15,
    /// so the content goes -165 and then +15, a net -150; for 300 it is capped at 20. A vertical
    /// view selects before the bounce back, a horizontal one after it.
    /// </summary>
    private void EndDragChoice(float m)
    {
        _offsets.Clear();
        foreach (var item in itemList) _offsets.Add(Offset(item));
        int choice = ArcMath.Choose(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_offsets), m, out float a);
        if (choice < 0) return;
        float o = ArcMath.Overshoot(a);
        bool h = Horizontal;
        if (Content is { } c) ucstween.stopid(c.SceneObject, BackSlot);
        MoveBy(MoveSlot, -a - o, 0.2f, () =>
        {
            PlaceAll();
            if (!h) SetSelect(choice);
            MoveBy(BackSlot, o, 0.1f, () =>
            {
                PlaceAll();
                if (h) SetSelect(choice);
            });
        });
    }
}
