/*
 * Computes a position for every record but shows only a window of them on pooled clones of
 * minItem. ReCalculate turns the template's sizes and the Lua table into positions, content extent
 * and window size; DoScroll then assigns pool slots to records through PreRefresh, which parks and
 * queues the items. Update continues a staggered creation, or else checks for a resize and follows
 * the content's position; LateUpdate places queued items and calls the script. The pool and its
 * index list run in parallel, as do the two waiting queues. After new data, ReCalculate must come
 * before DoScroll.
 */
using System.Numerics;
using Engine;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI.Controls;
using Host.Lua;

namespace Host;

/// <summary>
/// A virtualised list or grid over a Lua sequence of records. A small pool of items cloned from one
/// template covers a window of records around the visible area; items entering the window are parked at
/// once and filled after the frame's updates through one Lua callback, items leaving it are reused for
/// the records entering it. Rows may each have their own extent, read from the records' "itemdistance".
/// </summary>
public class TableView : Behaviour
{
    // ---- set on the template ----
    public bool _interactable = true;
    /// <summary>
    /// When set, the cell width comes from the viewport divided by the columns instead of from the
    /// template.
    /// </summary>
    public bool _ControllerChildWidth;
    public ScrollRect? mScrollComponent;
    public RectTransform? maskView;
    public RectTransform? moveContainer;
    public TableItem? minItem;
    /// <summary>
    /// Gives the cell size when set; otherwise the item template's own rectangle does.
    /// </summary>
    public RectTransform? rectItem;
    public SceneObject? emptyTipObject;
    /// <summary>
    /// Spreads item creation over several frames, about one row per frame; when false, DoScroll
    /// creates the whole window at once.
    /// </summary>
    public bool buseloadani = true;
    public AttachDirDef mAttachDir = AttachDirDef.AttachTop;
    public float mleft, mright, mtop, mbottom;
    public Vector2 padding;
    /// <summary>
    /// When set, each ReCalculate overwrites columnCount with the number that fits, from 1 to 20.
    /// </summary>
    public bool adaptColumn;
    public int columnCount = 1;
    public float minScroll = 0.3f;
    public float maxScroll = 0.6f;

    // ---- script callbacks and records ----
    private LuaFunction? _onItemRender;
    private LuaFunction? _onItemDispose;
    private LuaTable? _luadata;

    // ---- window state ----
    private int _recordCount;
    /// <summary>
    /// The head record's index negated, as Track stores it: head 6 is kept as -6. _lastHeadIndex
    /// uses the same sign.
    /// </summary>
    private int _curHeadIndex;
    private int _currFirstIndex;
    private Rect _minRect;
    private int _showItemCount = 5;
    private int _renderPerFrames = 1;
    private int _lastHeadIndex;
    /// <summary>
    /// The content's rest position is taken once in Awake; scroll offsets and targets are measured
    /// from it.
    /// </summary>
    private Vector3 _dtmove, _beginPosition, _currPosition;
    private float _beginWidth, _beginHeight;
    private bool _editOperate;
    private bool _bChangedVal;
    /// <summary>
    /// Frames left until a resize is laid out; int.MaxValue means that none is pending.
    /// </summary>
    private int _changeTag = int.MaxValue;
    private bool _positionsMonotonic = true;
    private Tween? _scrollTween;

    /// <summary>
    /// Slot i of this list shows the record in slot i of the index list, where -1 marks a free
    /// slot. Add to both together, or items end up on the wrong records.
    /// </summary>
    private readonly List<TableItem> repositionTileList = new();
    private readonly List<int> repositionTileIndexList = new();
    /// <summary>
    /// Item and record index are queued as a pair, so the two queues must be filled, drained and
    /// cleared together.
    /// </summary>
    private readonly Queue<TableItem> preRenderList = new();
    private readonly Queue<int> preRepositionIntList = new();
    /// <summary>
    /// One extent and one position per record, not per item, both rebuilt by ReCalculate.
    /// </summary>
    private readonly List<float> itemRealDistance = new();
    private readonly List<Vector2> itemRealPosList = new();
    private readonly Queue<LoadCfg> preloadList = new();

    /// <summary>One deferred step of a staggered creation.</summary>
    public readonly record struct LoadCfg(int mIndex, int newHeadIdx, int curIdx, bool force);

    private const string ParkedName = "peritem";
    private const float ParkedX = -10000f;

    // ---- read-only state ----
    public int recordCount => _recordCount;
    public int curHeadIndex => _curHeadIndex;
    public int currFirstIndex => _currFirstIndex;
    public Rect minRect => _minRect;
    public int showItemCount => _showItemCount;
    public int renderPerFrames => _renderPerFrames;
    public int PoolSize => repositionTileList.Count;
    public IReadOnlyList<TableItem> Pool => repositionTileList;
    public int PendingRenders => preRenderList.Count;
    public int PendingCreations => preloadList.Count;
    public int changeTag => _changeTag;

    /// <summary>The stored position of a record's item pivot (0-based), for tests and tools.</summary>
    public Vector2 GetItemPosition(int index) => (uint)index < (uint)itemRealPosList.Count ? itemRealPosList[index] : default;

    public LuaFunction? onItemRender
    {
        get => _onItemRender;
        set { if (!ReferenceEquals(_onItemRender, value)) { _onItemRender?.Release(); _onItemRender = value; } }
    }

    /// <summary>Kept for the scripts; the view never calls it.</summary>
    public LuaFunction? onItemDispose
    {
        get => _onItemDispose;
        set { if (!ReferenceEquals(_onItemDispose, value)) { _onItemDispose?.Release(); _onItemDispose = value; } }
    }

    [NotCloned]
    public bool m_Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyScrollSwitches(); }
    }

    /// <summary>
    /// Switching edit mode on drops the records and the waiting fills. While it is on, a resize
    /// recomputes the layout but does not move the window.
    /// </summary>
    [NotCloned]
    public bool bEditOperate
    {
        get => _editOperate;
        set
        {
            if (value)
            {
                SetTable(null);
                ClearWaiting();
            }
            _editOperate = value;
        }
    }

    /// <summary>Makes the next frame treat the viewport as resized.</summary>
    public void MarkChanged() => _bChangedVal = true;

    private bool Vertical => TableLayout.IsVertical(mAttachDir);
    private int Cols => TableLayout.Columns(columnCount);

    // ---------------- lifecycle ----------------

    protected override void Awake()
    {
        _bChangedVal = false;
        // The template itself stays hidden; CreateItem activates each copy.
        if (minItem != null && minItem.IsAlive) minItem.SceneObject.SetActive(false);
        // The rest position is taken with the anchors the direction asks for, so that a template whose
        // content was anchored otherwise does not scroll by the difference.
        ApplyDirection();
        if (moveContainer != null) _beginPosition = moveContainer.LocalPosition;
    }

    protected override void Start()
    {
        if (maskView != null)
        {
            var r = maskView.Rect;
            // Taken as the baseline so that the first Update does not mistake the initial size for
            // a resize.
            _beginWidth = r.Width;
            _beginHeight = r.Height;
        }
        ReCalculate();
        DoScroll(0, true);
    }

    protected override void Update()
    {
        if (preloadList.Count > 0)
        {
            // One row's worth of deferred steps per frame. Tracking waits until the queue is
            // empty, because a DoScroll from there would clear the steps still outstanding.
            for (int i = 0; i < Cols && preloadList.Count > 0; i++)
            {
                var c = preloadList.Dequeue();
                PreRefresh(c.mIndex, c.newHeadIdx, c.curIdx, c.force);
            }
            return;
        }
        DetectResize();
        Track();
    }

    protected override void LateUpdate() => RenderWaiting();

    protected override void OnDestroy()
    {
        KillScrollTween();
        LuaRecords.Release(ref _onItemRender);
        LuaRecords.Release(ref _onItemDispose);
        SetTable(null);
        ClearWaiting();
    }

    // ---------------- operations ----------------

    public void SetDatas(LuaTable? datalist, bool breset)
    {
        int n = datalist is { IsAlive: true } ? datalist.Length : 0;
        if (breset)
        {
            _currFirstIndex = 0;
            if (moveContainer != null) moveContainer.LocalPosition = _beginPosition;
        }
        else if (n < _currFirstIndex + _showItemCount)
            _currFirstIndex = Math.Max(0, n - _showItemCount);

        // The table must be in place before ReCalculate, which reads the record count and extents
        // from it.
        SetTable(datalist);
        if (datalist == null) return;

        ReCalculate();
        // Frees each slot, so no item keeps a record of the old list; the forced DoScroll below
        // then finds its slots through the -1 entries.
        for (int s = 0; s < repositionTileList.Count; s++)
        {
            Park(repositionTileList[s], s);
            repositionTileIndexList[s] = -1;
        }
        _lastHeadIndex = 0;
        ClearWaiting();

        if (emptyTipObject != null && emptyTipObject.IsAlive) emptyTipObject.SetActive(_recordCount <= 0);
        if (_recordCount > 0) DoScroll(_currFirstIndex, true);
    }

    /// <summary>
    /// Queues the window's records to be filled again. Count, extents and positions stay those of
    /// the last ReCalculate, so a list that changed length needs SetDatas.
    /// </summary>
    public void RefreshDatas() => PreRefreshAt(_currFirstIndex);

    public void RefreshAllItemSize()
    {
        ReCalculate();
        float w = _minRect.Width;
        foreach (var item in repositionTileList) SetWidth(item, w);
        foreach (var item in preRenderList) SetWidth(item, w);
        DoScroll(_currFirstIndex, true);
    }

    /// <summary>
    /// Makes the next fill of each pooled item tell the script that the item is new.
    /// </summary>
    public void ClearItemCreateFlag()
    {
        foreach (var item in repositionTileList) item.m_createtag = true;
    }

    /// <summary>
    /// The 0-based record an item stands for, or -1 for null, an item outside the pool or a free
    /// slot.
    /// </summary>
    public int GetIndex(TableItem? item)
    {
        if (item == null) return -1;
        int slot = repositionTileList.IndexOf(item);
        return slot < 0 ? -1 : repositionTileIndexList[slot];
    }

    public LuaTable? GetOneData(int index)
    {
        // Takes a 0-based index and adds 1 for Lua; out of range, or without a live table, the
        // result is null.
        if (index < 0 || _luadata is not { IsAlive: true } t || index >= t.Length) return null;
        return t.GetTable(index + 1);
    }

    /// <summary>Scrolls so that record <paramref name="newHead"/> (0-based) rests at <paramref name="posratio"/> of the viewport.</summary>
    public void ScrollToIndex(int newHead, float timeratio, float posratio)
    {
        KillScrollTween();
        if (itemRealPosList.Count == 0 || moveContainer == null || maskView == null) return;
        var p = itemRealPosList[Math.Clamp(newHead, 0, itemRealPosList.Count - 1)];
        var viewport = maskView.Rect.Size;
        var content = moveContainer.Rect.Size;
        // Nothing moves when the content fits the viewport. Attached at the top, with the record
        // at y -1250, a viewport of 400, content of 2000 and a ratio of 0.5, t is 1250 - 200 =
        // 1050, inside the allowed 0 to 1600.
        if (!TableLayout.ScrollTarget(mAttachDir, p, viewport, content, posratio, out float t)) return;
        bool vertical = Vertical;
        var mc = moveContainer;
        float rest = vertical ? _beginPosition.Y : _beginPosition.X;
        float target = rest + t;
        var lp = mc.LocalPosition;
        float from = vertical ? lp.Y : lp.X;
        // Time grows by a thousandth of a second per unit within the two limits: 1050 units give
        // 1.05, cut to the default maximum of 0.6 and then multiplied by timeratio.
        float seconds = TableLayout.ScrollSeconds(target - from, minScroll, maxScroll, timeratio);
        // a flick's leftover speed would carry the content on past the target
        if (mScrollComponent is { IsAlive: true } scroll) scroll.StopMovement();
        // Only the content is moved here; Track sees the new position in each Update and shifts
        // the window along.
        _scrollTween = mc.DoLocalMoveAxis(vertical ? 1 : 0, target, seconds, snapping: true);
    }

    private void KillScrollTween()
    {
        _scrollTween?.Kill();
        _scrollTween = null;
    }

    // ---------------- layout ----------------

    public void ReCalculate()
    {
        var dir = mAttachDir;
        bool vertical = Vertical;
        // Has to run first: it clears the content's size and sets its anchors, and the column
        // count below is measured on the result.
        ApplyDirection();

        var cellRect = rectItem ?? minItem?.rectTransform;
        if (cellRect != null && cellRect.IsAlive)
        {
            var size = cellRect.SizeDelta;
            float width = size.X, height = size.Y;
            if (_ControllerChildWidth && maskView != null)
                width = (maskView.Rect.Width - padding.X - mleft - mright) / Cols;
            // With no live cell rectangle the previous cell size stays in use.
            _minRect = new Rect(0, 0, width, height);
        }
        float w = _minRect.Width, h = _minRect.Height;

        if (adaptColumn && moveContainer != null)
        {
            var content = moveContainer.Rect;
            // Content 640 wide with margins of 10, cells of 200 and a gap of 10 gives 620 / 210,
            // so 2 columns. This has to precede the window size, which is counted in whole rows.
            columnCount = vertical
                ? TableLayout.AdaptColumns(content.Width, mleft, mright, w, padding.X)
                : TableLayout.AdaptColumns(content.Height, mtop, mbottom, h, padding.Y);
        }

        float viewportExtent = maskView == null ? 0 : vertical ? maskView.Rect.Height : maskView.Rect.Width;
        // Two rows more than fit: a viewport of 500 with cells of 90 and a gap of 10 needs 5 rows,
        // so 7 are kept, or 21 items at 3 columns.
        _showItemCount = vertical
            ? TableLayout.WindowSize(Cols, viewportExtent, h, padding.Y)
            : TableLayout.WindowSize(Cols, viewportExtent, w, padding.X);
        // Lets one LateUpdate fill a complete window.
        _renderPerFrames = _showItemCount;

        // Without records or content only the cell and window sizes are refreshed; record count
        // and positions keep their last values.
        if (_luadata is not { IsAlive: true } data || moveContainer == null) return;
        _recordCount = data.Length;
        ReadExtents(data, vertical ? h : w);
        int n = _recordCount;
        itemRealPosList.Clear();
        // The span passed to Place covers the list's count, not its capacity, so the list needs n
        // real entries before it is written through.
        EnsureCount(itemRealPosList, n);
        float sum = TableLayout.Place(dir, CollectionsMarshalSpan(itemRealDistance), Cols, w, h, mleft, mright, mtop, mbottom, padding,
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(itemRealPosList), out _positionsMonotonic);
        int rows = TableLayout.Rows(n, Cols);
        float extent = TableLayout.ContentExtent(dir, sum, rows, mleft, mright, mtop, mbottom, padding);
        var sd = moveContainer.SizeDelta;
        // Just the scroll axis gets an extent; across it the content keeps the zero size delta
        // from ApplyDirection and stretches with its anchors.
        moveContainer.SizeDelta = vertical ? sd with { Y = extent } : sd with { X = extent };
        // the wheel moves by this list's own rows, which the scroll view cannot see (only the window's are made)
        if (mScrollComponent != null && mScrollComponent.IsAlive)
            mScrollComponent.WheelRowExtent = TableLayout.RowPitch(sum, rows, vertical ? h : w, vertical ? padding.Y : padding.X);
    }

    /// <summary>
    /// The span looks straight into the list's storage, so the list must not grow or shrink while
    /// it is in use.
    /// </summary>
    private static ReadOnlySpan<float> CollectionsMarshalSpan(List<float> list) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);

    private void ReadExtents(LuaTable data, float cell)
    {
        itemRealDistance.Clear();
        int n = _recordCount;
        if (itemRealDistance.Capacity < n) itemRealDistance.Capacity = n;
        nint L = data.Owner.Handle;
        data.Push(L);
        // The table's own stack slot, used for each read; lowering the top to just beneath it
        // afterwards leaves the Lua stack as it was before the push.
        int idx = LuaNative.lua_gettop(L);
        for (int i = 0; i < n; i++) itemRealDistance.Add(LuaRecords.ItemDistance(L, idx, i + 1, cell));
        LuaNative.lua_settop(L, idx - 1);
    }

    private static void EnsureCount(List<Vector2> list, int n)
    {
        if (list.Capacity < n) list.Capacity = n;
        for (int i = list.Count; i < n; i++) list.Add(default);
    }

    /// <summary>Pivots and anchors of the viewport and the content for the direction, then the scroll switches.</summary>
    private void ApplyDirection()
    {
        if (moveContainer != null)
        {
            // Cleared on each call; ReCalculate puts the scroll extent back once it has the
            // records. The tuple below holds the viewport pivot, the content's lower and upper
            // anchors, and the content pivot.
            moveContainer.SizeDelta = Vector2.Zero;
            (Vector2 vp, Vector2 amin, Vector2 amax, Vector2 cp) = mAttachDir switch
            {
                AttachDirDef.AttachTop => (new Vector2(0, 1), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1)),
                AttachDirDef.AttachBottom => (Vector2.Zero, Vector2.Zero, new Vector2(1, 0), Vector2.Zero),
                AttachDirDef.AttachLeft => (new Vector2(0, 1), Vector2.Zero, new Vector2(0, 1), new Vector2(0, 1)),
                _ => (new Vector2(1, 1), new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 1)),
            };
            // Compared before the pivots are overwritten and only on the first call, since later
            // calls would find the values set here.
            if (!_pivotsChecked)
            {
                _pivotsChecked = true;
                WarnOfOverriddenPivot(maskView, vp, "viewport");
                WarnOfOverriddenPivot(moveContainer, cp, "content");
            }
            if (maskView != null) maskView.Pivot = vp;
            moveContainer.AnchorMin = amin;
            moveContainer.AnchorMax = amax;
            moveContainer.Pivot = cp;
        }
        ApplyScrollSwitches();
    }

    private bool _pivotsChecked;
    private static readonly HashSet<string> s_pivotWarnings = new(StringComparer.Ordinal);

    /// <summary>Forgets which lists were told of their pivots (a fresh host state).</summary>
    internal static void ResetState() => s_pivotWarnings.Clear();

    /// <summary>
    /// The view sets the viewport's and the content's pivots by its direction; a template that gave them
    /// other pivots would see its list drawn shifted without a word, so the first layout says so, once per
    /// object and rectangle.
    /// </summary>
    private void WarnOfOverriddenPivot(RectTransform? rect, Vector2 pivot, string role)
    {
        if (rect == null || Vector2.DistanceSquared(rect.Pivot, pivot) < 1e-8f) return;
        string where = mwlogger.PathOf(SceneObject);
        // The set is shared by the table views and stops growing just past 1000 entries, after
        // which no more warnings are given. Entries are added even while warnings are off, so
        // enabling them later does not bring those back.
        if (s_pivotWarnings.Count > 1000 || !s_pivotWarnings.Add(where + "|" + role)) return;
        if (mwlogger.enablecswarning) ScriptWarnings.Warn($"TableView {where}: the {role} \"{rect.SceneObject.Name}\" has the pivot ({Num(rect.Pivot.X)}, {Num(rect.Pivot.Y)}) in its template; "
            + $"{mAttachDir} lays the list out from ({Num(pivot.X)}, {Num(pivot.Y)}) and sets that pivot");
    }

    private static string Num(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The scroll view drags along the list's axis only, and only while the list is interactable.</summary>
    private void ApplyScrollSwitches()
    {
        if (mScrollComponent == null || !mScrollComponent.IsAlive) return;
        bool vertical = Vertical;
        mScrollComponent.Horizontal = !vertical && _interactable;
        mScrollComponent.Vertical = vertical && _interactable;
    }

    // ---------------- the window ----------------

    /// <summary>Moves the window so that it starts at <paramref name="newHead"/>.</summary>
    public void DoScroll(int newHead, bool force)
    {
        // Deferred steps left from an earlier call describe a window that is now out of date.
        preloadList.Clear();
        int newHeadIdx = newHead < 0 ? 0 : Math.Min(newHead, _recordCount);
        if (newHeadIdx == _currFirstIndex && !force) return;
        // PreRefresh compares the old window with the new one, so _currFirstIndex changes only
        // after the loop. Deferred steps carry both heads because the field already holds the new
        // value when they run.
        int cur = _currFirstIndex;
        bool defer = false;
        int cols = Cols;
        for (int index = newHeadIdx; index < newHeadIdx + _showItemCount; index++)
        {
            if (defer)
            {
                preloadList.Enqueue(new LoadCfg(index, newHeadIdx, cur, force));
                continue;
            }
            bool created = PreRefresh(index, newHeadIdx, cur, force);
            // The first row is made at once. With 3 columns and head 0, records 0 to 2 get new
            // items, then the rest of the window is queued for Update. The test uses the record's
            // index, so at head 30 the first new item already defers the rest.
            defer = created && buseloadani && index + 1 >= cols;
        }
        _currFirstIndex = newHeadIdx;
    }

    private void PreRefreshAt(int head) => DoScroll(head, true);

    /// <summary>One window step: gives record <paramref name="index"/> an item; true when it had to create one.</summary>
    private bool PreRefresh(int index, int newHeadIdx, int curIdx, bool force)
    {
        bool created = false;
        int n = repositionTileList.Count;
        // The pool grows only while the window reaches beyond it and there are more records than
        // items, so a short list gets no surplus items.
        if (index - newHeadIdx >= n && n < _recordCount && minItem != null && minItem.IsAlive)
            created = CreateItem();

        // A record in both the old and the new window keeps its item and is not filled again,
        // unless the call is forced.
        if (!force && index >= curIdx && index < curIdx + _showItemCount) return created;

        // Pairs each entering record with one that leaves, in mirrored order. With a window of 6
        // moving from 0 to 3, records 6, 7 and 8 take over the slots of 2, 1 and 0. With an
        // unchanged head each record keeps its own slot.
        int old = newHeadIdx == curIdx ? index : newHeadIdx + curIdx + _showItemCount - 1 - index;
        int slot = repositionTileIndexList.IndexOf(old);
        // Falls back to a free slot, such as that of an item just created or released by SetDatas;
        // with none left the record is skipped.
        if (slot < 0) slot = repositionTileIndexList.IndexOf(-1);
        if (slot < 0) return created;

        // a record holds at most one slot
        int held = repositionTileIndexList.IndexOf(index);
        if (held >= 0 && held != slot) repositionTileIndexList[held] = -1;

        repositionTileIndexList[slot] = index;
        var item = repositionTileList[slot];
        preRenderList.Enqueue(item);
        preRepositionIntList.Enqueue(index);
        // Keeps the old contents out of sight until RenderWaiting has a position and data for the
        // new record.
        Park(item, index);
        return created;
    }

    private bool CreateItem()
    {
        var copy = SceneObject.Instantiate(minItem!.SceneObject, Transform, worldPositionStays: false);
        var item = copy.GetComponent<TableItem>();
        if (item == null)
        {
            // A copy without the component cannot be pooled; returning false also keeps DoScroll
            // from deferring on its account.
            SceneObject.DestroyImmediate(copy);
            return false;
        }
        if (copy.RectTransform is { } rt) rt.SizeDelta = new Vector2(_minRect.Width, _minRect.Height);
        repositionTileList.Add(item);
        // Enters the pool as a free slot, which the calling PreRefresh can then hand to its
        // record.
        repositionTileIndexList.Add(-1);
        copy.SetActive(true);
        return true;
    }

    private static void Park(TableItem item, int index)
    {
        if (!item.IsAlive) return;
        var o = item.SceneObject;
        if (o.Name != ParkedName) o.Name = ParkedName;
        var t = item.Transform;
        var lp = t.LocalPosition;
        // Spreads parked items along y by index: 0 lies at 1000 and 4 at 5000, all at the same
        // far-left x.
        t.LocalPosition = new Vector3(ParkedX, index * 1000f + 1000f, lp.Z);
    }

    /// <summary>After the frame's updates: positions and fills up to <see cref="renderPerFrames"/> waiting items.</summary>
    private void RenderWaiting()
    {
        for (int k = 0; k < _renderPerFrames && preRepositionIntList.Count > 0; k++)
        {
            var item = preRenderList.Dequeue();
            int index = preRepositionIntList.Dequeue();
            // The window may run past the last record; items queued for such indexes are dropped
            // here and stay parked.
            if (index + 1 > _recordCount || !item.IsAlive || index >= itemRealPosList.Count) continue;
            var t = item.Transform;
            if (t.Parent != Transform) t.SetParent(Transform, false);
            var p = itemRealPosList[index];
            t.LocalPosition = new Vector3(p.X, p.Y, 0);
            // The item is already placed by now, so an entry that is not a table still takes up
            // its position but gets no callback.
            if (_luadata is { IsAlive: true } data && LuaRecords.IsTable(data, index + 1))
            {
                // Read before the call and cleared after it, so the script sees true on an item's
                // first fill and again after ClearItemCreateFlag.
                bool created = item.m_createtag;
                LuaRecords.Call(_onItemRender, item.m_objid, index + 1, data, created);
                item.m_createtag = false;
            }
        }
    }

    private void DetectResize()
    {
        if (maskView != null)
        {
            var r = maskView.Rect;
            if (_bChangedVal || MathF.Abs(r.Width - _beginWidth) > 1 || MathF.Abs(r.Height - _beginHeight) > 1)
            {
                _bChangedVal = false;
                _beginWidth = r.Width;
                _beginHeight = r.Height;
                // Starts a countdown at 10. Min keeps a running countdown from starting over, so a
                // viewport that changes continuously is still laid out at intervals. Frames spent
                // on deferred creation do not count.
                _changeTag = Math.Min(_changeTag, 10);
            }
        }
        if (_changeTag == int.MaxValue) return;
        if (--_changeTag > 0) return;
        _changeTag = int.MaxValue;
        ReCalculate();
        if (!_editOperate) DoScroll(_currFirstIndex, true);
    }

    private void Track()
    {
        if (_luadata is not { IsAlive: true } || moveContainer == null) return;
        _currPosition = moveContainer.LocalPosition;
        // How far the content has moved, with the sign reversed so that it compares directly with
        // row positions. Attached at the top and scrolled by 250, y is -250; single-column rows at
        // -50, -150 and -250 have passed, so the head is record 2.
        _dtmove = _beginPosition - _currPosition;
        int head = TableLayout.FindHead(mAttachDir, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(itemRealPosList), Cols, _dtmove, _positionsMonotonic);
        _curHeadIndex = -head;
        // Movement within the same head row needs no work, because the items travel with the
        // content.
        if (_curHeadIndex != _lastHeadIndex) DoScroll(head, false);
        _lastHeadIndex = _curHeadIndex;
    }

    /// <summary>
    /// Takes ownership of the new table and releases the old one; passing the current table again
    /// keeps it alive.
    /// </summary>
    private void SetTable(LuaTable? t)
    {
        if (!ReferenceEquals(_luadata, t)) _luadata?.Release();
        _luadata = t;
    }

    private void ClearWaiting()
    {
        preRenderList.Clear();
        preRepositionIntList.Clear();
    }

    private static void SetWidth(TableItem item, float w)
    {
        if (item.IsAlive && item.rectTransform is { } rt) rt.SizeDelta = rt.SizeDelta with { X = w };
    }
}
