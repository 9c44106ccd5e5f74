/*
 * Shows a Lua sequence as pages one view wide, with three page objects whose roles rotate instead
 * of one object per record. SetDatas sizes the content, creates the pages on first use and jumps
 * to a page; MoveItemByIndex moves to another at once or by tween. A drag runs from OnBeginDrag
 * through OnDrag to Ending, HorizontalEndDrag and Snap, with dragtag holding the stage reached.
 * Drags and animated moves rely on RotateOnce to keep _curindex in step with the page roles.
 * Indexes are 0-based here and gain 1 on the way to Lua.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI.Controls;
using Engine.UI.Events;
using Host.Lua;

namespace Host;

/// <summary>
/// A horizontal carousel over a Lua sequence, one record per page, each page as wide as the view. Three
/// page objects (left, middle, right) rotate as the content moves so that the middle one shows the current
/// page; a released drag snaps the middle page to the centre, one page further after a quick flick.
/// </summary>
public class PageView : ScrollRect
{
    public PageItem? prefabItem;
    public bool dragSingle;

    /// <summary>Milliseconds after a drag ended during which a new one is ignored.</summary>
    public const long DragLockMilliseconds = 500;

    private LuaFunction? _onItemRender, _onSelectFunc, _onDragChange;
    /// <summary>
    /// Owned by the view: SetDatas releases the table it replaces, and OnDestroy the last one.
    /// </summary>
    private LuaTable? luaData;
    private PageItem? leftpage, midpage, rightpage;
    private int _curindex;
    /// <summary>
    /// Net rotations since the drag began, forward counting up and back counting down.
    /// HorizontalEndDrag turns a further page only while this is 0, so a flick that already crossed
    /// into a page does not skip another.
    /// </summary>
    private int movecount;
    private int selectindex = -1;
    private RectTransform? rect;
    /// <summary>
    /// Content x at the drag's start, at the previous drag event and now. The first sets the limits
    /// for dragSingle; the other two give the size of the latest step.
    /// </summary>
    private float dragdis, draglastdis, dragcurdis;
    private int dragweight;
    /// <summary>
    /// 0 at rest, 1 while dragging, 2 from the release until the snap has finished.
    /// </summary>
    private int dragtag;
    /// <summary>
    /// 0 means no lock; Ending sets the time and the next accepted drag clears it.
    /// </summary>
    private long dragendtime;

    /// <summary>The content's tween slots: the snap after a drag, and a move to a page.</summary>
    public const int SnapSlot = 1, MoveSlot = 2;

    public PageView() => Vertical = false;

    public int CurrentIndex => _curindex;
    public int SelectIndex => selectindex;
    public int DragState => dragtag;
    public PageItem? LeftPage => leftpage;
    public PageItem? MidPage => midpage;
    public PageItem? RightPage => rightpage;

    public LuaFunction? onItemRender { get => _onItemRender; set => Swap(ref _onItemRender, value); }
    public LuaFunction? onSelectFunc { get => _onSelectFunc; set => Swap(ref _onSelectFunc, value); }
    public LuaFunction? onDragChange { get => _onDragChange; set => Swap(ref _onDragChange, value); }

    /// <summary>
    /// Takes over the new reference and releases the old one. Without the equality check, assigning
    /// the same function again would release the very reference being stored.
    /// </summary>
    private static void Swap(ref LuaFunction? field, LuaFunction? value)
    {
        if (ReferenceEquals(field, value)) return;
        field?.Release();
        field = value;
    }

    internal float Width => (rect ??= RectTransform)?.Rect.Width ?? 0;
    private int Count => luaData is { IsAlive: true } t ? t.Length : 0;
    private float ContentX => Content?.AnchoredPosition.X ?? 0;

    protected override void OnDestroy()
    {
        // Tweens go first, because their callbacks render pages and call the Lua functions
        // released below.
        StopTweens();
        LuaRecords.Release(ref _onItemRender);
        LuaRecords.Release(ref _onSelectFunc);
        LuaRecords.Release(ref _onDragChange);
        LuaRecords.Release(ref luaData);
    }

    // ---------------- data ----------------

    public void SetDatas(LuaTable? datalist, bool breset)
    {
        if (!ReferenceEquals(luaData, datalist)) luaData?.Release();
        luaData = datalist;
        int n = Count;
        // Keeps the current page where it can: on page 4, a new list of 3 records gives 2. The
        // inner Max keeps the upper bound at 0 for an empty list, as Clamp throws when the bounds
        // cross.
        _curindex = breset ? 0 : Math.Clamp(_curindex, 0, Math.Max(0, n - 1));
        RefPageItem(breset);
        MoveItemByIndex(_curindex, true, 0.2f);
    }

    /// <summary>
    /// Missing pages are created here, so a template assigned late is picked up on the next call.
    /// With breset the pages show record 0, which expects _curindex to be 0 already, as SetDatas
    /// leaves it.
    /// </summary>
    public void RefPageItem(bool breset)
    {
        if (luaData is not { IsAlive: true }) return;
        CalcContent(breset);
        leftpage ??= CreatePage();
        midpage ??= CreatePage();
        rightpage ??= CreatePage();
        RenderItem(breset ? 0 : _curindex);
    }

    private void CalcContent(bool breset)
    {
        if (Content is not { } c) return;
        // With the content held at its parent's left edge, x is 0 on the first page and -index *
        // Width on the others; the move and rotation arithmetic depends on that.
        c.AnchorMin = c.AnchorMax = c.Pivot = new Vector2(0, 0.5f);
        var view = (rect ??= RectTransform)?.Rect.Size ?? Vector2.Zero;
        c.SizeDelta = new Vector2(view.X * Count, view.Y);
        if (breset) c.AnchoredPosition = Vector2.Zero;
    }

    private PageItem? CreatePage()
    {
        if (prefabItem == null || !prefabItem.IsAlive || Content == null) return null;
        var copy = SceneObject.Instantiate(prefabItem.SceneObject, Content, worldPositionStays: false);
        copy.Transform.LocalScale = Vector3.One;
        copy.SetActive(true);
        var item = copy.GetComponent<PageItem>();
        // The page needs its view before the first snap, since calcX returns 0 without it and the
        // snap would then not move.
        item?.InitItem(this);
        return item;
    }

    public void RenderItem(int index)
    {
        RenderOneItem(midpage, index);
        RenderOneItem(leftpage, index - 1);
        RenderOneItem(rightpage, index + 1);
    }

    /// <summary>
    /// Scripts fill a page only for an existing record; an index before the first or after the last
    /// hides the page without a call.
    /// </summary>
    public void RenderOneItem(PageItem? item, int index)
    {
        if (item == null || !item.IsAlive) return;
        bool inRange = index >= 0 && index < Count;
        if (inRange) LuaRecords.Call(_onItemRender, item.m_objid, index + 1, luaData);
        SetOneItemPos(item, index);
    }

    public void SetOneItemPos(PageItem item, int index)
    {
        if (index >= 0 && index < Count)
        {
            if (item.rectTransform is { } rt) rt.AnchoredPosition = new Vector2((index + 0.5f) * Width, 0);
            // The flag has to be cleared before SetActive, which ignores pages marked as cache.
            // For the same reason the other branch hides the page first and sets the flag
            // afterwards.
            item.cache = false;
            item.SetActive(true);
        }
        else
        {
            item.SetActive(false);
            item.cache = true;
        }
    }

    // ---------------- rotation and selection ----------------

    /// <summary>One rotation of the page roles when the middle page has left the view; true when it rotated.</summary>
    private bool RotateOnce()
    {
        if (midpage?.rectTransform is not { } mid) return false;
        // The middle page's pivot measured from the view's left edge. At width 400 on page 0 the
        // pivot is at 200, so content x -201 gives -1 and rotates forward; the new middle page
        // then measures 399, which is within the view, so it does not rotate straight back.
        float p = ContentX + mid.AnchoredPosition.X;
        int n = Count;
        if (p < 0 && _curindex < n - 1)
        {
            RotateForward();
            _curindex++;
            movecount++;
            // Only the page that changed ends needs a new record; the other two keep theirs and
            // just change roles.
            RenderOneItem(rightpage, _curindex + 1);
            return true;
        }
        if (p > Width && _curindex > 0)
        {
            RotateBack();
            _curindex--;
            movecount--;
            RenderOneItem(leftpage, _curindex - 1);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The left page is reused as the new right one and still shows its old record until the caller
    /// renders it.
    /// </summary>
    private void RotateForward() => (leftpage, midpage, rightpage) = (midpage, rightpage, leftpage);
    private void RotateBack() => (leftpage, midpage, rightpage) = (rightpage, leftpage, midpage);

    public void SetPageItemPos(bool setselect)
    {
        RotateOnce();
        if (setselect) SetSelect();
    }

    /// <summary>
    /// Reports the middle page as selected and its existing neighbours as not. With _curindex 2 the
    /// script gets 3 for the middle, 2 for the left and 4 for the right. During a drag this runs on
    /// each handled event, even when no page turned.
    /// </summary>
    public void SetSelect()
    {
        selectindex = _curindex;
        int n = Count;
        if (_onSelectFunc is not { IsAlive: true } f) return;
        if (midpage != null) LuaRecords.CallSelect(f, midpage.m_objid, true, _curindex + 1, luaData);
        if (_curindex > 0 && leftpage != null) LuaRecords.CallSelect(f, leftpage.m_objid, false, _curindex, luaData);
        if (_curindex < n - 1 && rightpage != null) LuaRecords.CallSelect(f, rightpage.m_objid, false, _curindex + 2, luaData);
    }

    // ---------------- moves ----------------

    public void MoveItemByIndex(int index, bool bimmediately, float movetime)
    {
        StopTweens();
        int n = Count;
        // An empty list makes the upper bound -1, so even index 0 is refused; running tweens have
        // been stopped by then.
        if (index < 0 || index > n - 1 || Content is not { } c) return;
        float target = -index * Width;
        if (bimmediately)
        {
            c.AnchoredPosition = c.AnchoredPosition with { X = target };
            _curindex = index;
            RenderItem(index);
            SetSelect();
            return;
        }
        // Leftover scroll speed would pull the content against the tween.
        StopMovement();
        float seconds = float.IsFinite(movetime) && movetime > 0 ? movetime : 0;
        ucstween.playgameobject(c.SceneObject, MoveSlot)
            .Append(c.DoAnchorPos(new Vector2(target, c.AnchoredPosition.Y), seconds).SetEase(Ease.Linear))
            .Unscaled()
            .OnUpdateDo(() =>
            {
                // a fast move can pass more than one page in a frame: rotate until the middle page is in view
                for (int guard = 0; guard < 3 && RotateOnce(); guard++) { }
            })
            .OnCompleteDo(() =>
            {
                // Catches up on pages the per-frame limit left over. It ends because each rotation
                // moves the measured position back by one page width.
                while (RotateOnce()) { }
                // Still differs when rotation could not follow the move, for example with no
                // middle page; the target is then set outright.
                if (_curindex != index)
                {
                    _curindex = index;
                    RenderItem(index);
                }
                SetSelect();
            });
    }

    /// <summary>Stops every tween slot of the content, the scripts' too.</summary>
    private void StopTweens()
    {
        if (Content != null && Content.IsAlive) ucstween.stopself(Content.SceneObject);
    }

    // ---------------- drags ----------------

    public override void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || dragtag == 1) return;
        // the lock outlasts the snap: a drag within half a second of the last one's end is ignored
        if (dragendtime > 0 && MonotonicClock.Milliseconds - dragendtime < DragLockMilliseconds) return;
        dragtag = 1;
        dragendtime = 0;
        dragdis = draglastdis = dragcurdis = ContentX;
        dragweight = 0;
        movecount = 0;
        StopTweens();
        // Has no effect on a page without a record, so nothing appears beyond either end of the
        // list.
        leftpage?.SetActive(true);
        rightpage?.SetActive(true);
        _onDragChange?.Call(1);
        base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        // After dragSingle has ended a drag early, the remaining events of the same gesture stop
        // here.
        if (dragtag != 1) return;
        base.OnDrag(e);
        dragcurdis = ContentX;
        float w = Width;
        if (dragSingle && Content is { } c)
        {
            // Limits one gesture to one page. With width 400 and a start at -800, passing -400 to
            // the right pins the content there and ends the drag; movecount is set to -1 so that
            // the ending does not turn another page.
            if (e.Delta.X > 0 && dragcurdis > dragdis + w)
            {
                movecount = -1;
                c.AnchoredPosition = c.AnchoredPosition with { X = dragdis + w };
                Ending(e, true);
                return;
            }
            if (e.Delta.X < 0 && dragcurdis < dragdis - w)
            {
                movecount = 1;
                c.AnchoredPosition = c.AnchoredPosition with { X = dragdis - w };
                Ending(e, true);
                return;
            }
        }
        float d = dragcurdis - draglastdis;
        // Judged on the latest event alone: a step of 15 gives -1, -15 gives 1 and 4 gives 0.
        // Slowing down before the release therefore cancels an earlier flick.
        dragweight = d > 10 ? -1 : d < -10 ? 1 : 0;
        draglastdis = dragcurdis;
        SetPageItemPos(true);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        Ending(e, false);
    }

    private void Ending(PointerEventData e, bool bimmediately)
    {
        if (dragtag != 1) return;
        // The dragSingle path arrives from OnDrag, before any end event, so the base drag is ended
        // here too.
        base.OnEndDrag(e);
        StopMovement();
        dragtag = 2;
        dragendtime = MonotonicClock.Milliseconds;
        _onDragChange?.Call(2);
        HorizontalEndDrag(e, bimmediately);
    }

    /// <summary>
    /// Picks the page to snap to and the neighbour to refill. At width 400 on page 2, a release at
    /// -850 after a step of -15 has not rotated yet, so the flick makes page 3 the middle one and
    /// the snap goes to -1200.
    /// </summary>
    public void HorizontalEndDrag(PointerEventData e, bool bimmediately)
    {
        float dx = e.Delta.X;
        int n = Count;
        Action after;
        if ((dx < 0 && movecount <= 0) || dragweight == 1)
        {
            if (movecount == 0 && dragweight == 1 && _curindex < n - 1)
            {
                RotateForward();
                _curindex++;
            }
            // Runs after the snap, reading the page roles and index as they are then; until that
            // time the reused page keeps its old record.
            after = () => RenderOneItem(rightpage, _curindex + 1);
        }
        else if (dragweight == -1 || (dx > 0 && movecount >= 0))
        {
            if (dragweight == -1 && movecount == 0 && _curindex > 0)
            {
                RotateBack();
                _curindex--;
            }
            after = () => RenderOneItem(leftpage, _curindex - 1);
        }
        else after = static () => { };
        Snap(() => { after(); dragtag = 0; }, bimmediately);
        movecount = 0;
        dragweight = 0;
    }

    private void Snap(Action done, bool bimmediately)
    {
        if (Content is not { } c || midpage == null) { SetSelect(); done(); return; }
        // Subtracting the middle page's distance from the centre puts its pivot exactly there:
        // with content at -850 and a page at 1400 in a view 400 wide, calcX is 350 and the target
        // -1200.
        float target = c.AnchoredPosition.X - midpage.calcX();
        if (bimmediately)
        {
            c.AnchoredPosition = c.AnchoredPosition with { X = target };
            SetSelect();
            done();
            return;
        }
        ucstween.playgameobject(c.SceneObject, SnapSlot)
            .Append(c.DoAnchorPos(new Vector2(target, c.AnchoredPosition.Y), 0.2f).SetEase(Ease.Linear))
            .Unscaled()
            .OnCompleteDo(() =>
            {
                SetSelect();
                done();
            });
    }
}
