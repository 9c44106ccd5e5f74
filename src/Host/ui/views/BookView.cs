using System.Numerics;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Host.Lua;

namespace Host;

/// <summary>
/// A Lua sequence of records shown as the pages of an open book, two at a time, turned with a page curl:
/// the turning page lifts at its outer bottom corner, folds along a line that follows the corner, and the
/// back of the page and the page below are revealed through two clipping rectangles turned along that
/// line, with a shadow fading out at the end. Six page objects (previous, current and next spread) are
/// recycled as the spreads change.
/// </summary>
public class BookView : Behaviour
{
    public BookItem? prefabItem;
    public RectTransform? NextPageClip;
    public RectTransform? ClippingPlane;
    public RectTransform? ShadowL;
    public RectTransform? ShadowR;
    public float aniTime = 0.5f;
    public bool canDrag;

    /// <summary>Animated turns at most in one move; the rest of a long move is jumped.</summary>
    public const int MaxAnimatedTurns = 6;

    private RectTransform? rect;
    private LuaFunction? _onItemRender;
    private LuaFunction? _onCompleteFunc;
    private LuaTable? luaData;
    private int _curindex;
    private readonly BookItem?[] pages = new BookItem?[6];
    private Vector2 point;
    private bool isplay;
    private bool isinit;
    private BookGeometry geo;

    /// <summary>The book's tween slot that turns the pages.</summary>
    public const int TurnSlot = 1;

    public int CurrentIndex => _curindex;
    public bool IsTurning => isplay;
    public Vector2 CornerPoint => point;
    public BookItem? Page(int slot) => (uint)slot < 6 ? pages[slot] : null;
    internal BookGeometry Geometry => geo;

    public LuaFunction? onItemRender
    {
        get => _onItemRender;
        set { if (!ReferenceEquals(_onItemRender, value)) { _onItemRender?.Release(); _onItemRender = value; } }
    }

    public LuaFunction? onCompleteFunc
    {
        get => _onCompleteFunc;
        set { if (!ReferenceEquals(_onCompleteFunc, value)) { _onCompleteFunc?.Release(); _onCompleteFunc = value; } }
    }

    private int Count => luaData is { IsAlive: true } t ? t.Length : 0;

    protected override void Start() => Init();

    protected override void OnDestroy()
    {
        if (isplay && IsAlive)
        {
            isplay = false;
            ucstween.stopid(SceneObject, TurnSlot);
        }
        LuaRecords.Release(ref _onItemRender);
        LuaRecords.Release(ref _onCompleteFunc);
        LuaRecords.Release(ref luaData);
    }

    /// <summary>
    /// Runs once, from Start or from the first SetDatas, whichever comes first. The geometry is
    /// measured here only, so a later change of the book's size does not reach it.
    /// </summary>
    private void Init()
    {
        if (isinit) return;
        isinit = true;
        rect ??= RectTransform;
        var r = rect?.Rect ?? default;
        geo = new BookGeometry(r.Width, r.Height);
        float w = geo.W, h = geo.H;
        // The clips are taller than a page, which leaves room for tilting them along the fold.
        // With w = 400 and h = 600 this one is 800 by 1400 and the others are 400 by 840.
        if (ClippingPlane != null) ClippingPlane.SizeDelta = new Vector2(2 * w, h + 2 * w);
        foreach (var t in new[] { NextPageClip, ShadowL, ShadowR })
            if (t != null) t.SizeDelta = new Vector2(w, h + 0.6f * w);
        Show(ShadowL, false);
        Show(ShadowR, false);
        if (prefabItem != null && prefabItem.IsAlive) prefabItem.SceneObject.SetActive(false);
    }

    // ---------------- operations ----------------

    public void SetDatas(LuaTable? datalist, bool breset)
    {
        // Must precede CreatePage, which needs the geometry for the rest positions.
        Init();
        // A running turn works on the old table and index, so it ends before either changes.
        // InitPage below brings its pages back from the clips.
        StopTurn();
        if (breset) _curindex = 0;
        if (!ReferenceEquals(luaData, datalist)) luaData?.Release();
        luaData = datalist;
        int n = Count;
        // The upper bound is the last spread's left record: 5 records give 4, 4 records give 2,
        // and none gives -2, which Math.Max lifts to 0.
        _curindex = Math.Clamp(_curindex, 0, Math.Max(0, (n - 1) & ~1));
        for (int s = 0; s < 6; s++)
            if (pages[s] == null || !pages[s]!.IsAlive) pages[s] = CreatePage(s % 2 == 0);
        InitPage();
    }

    public void NextPage()
    {
        // The next spread needs at least its left record. With 5 records a turn from 2 is allowed,
        // as 4 < 5, but not one from 4.
        if (Count == 0 || _curindex + 2 >= Count) return;
        PlayTurns(1, aniTime, 0, forward: true);
    }

    public void LastPage()
    {
        if (Count == 0 || _curindex - 2 < 0) return;
        PlayTurns(1, aniTime, 0, forward: false);
    }

    /// <summary>Goes to the spread holding record <paramref name="idx"/> (0-based): at most six turns, then a jump.</summary>
    public void MoveItemByIndex(int idx)
    {
        int n = Count;
        if (n == 0 || idx < 0 || idx >= n) return;
        // Clearing the lowest bit gives the left record of the spread, so 7 becomes 6.
        int target = idx & ~1;
        int d = target - _curindex;
        if (d == 0) return;
        // From 0 to record 19 the target is 18, or 9 spreads: 6 are animated and 3 jumped. The
        // animated turns share aniTime, about 0.083 seconds each at 0.5. The division is safe from
        // zero because d is even and not 0, so spreads is at least 1.
        int spreads = Math.Abs(d) / 2;
        int animated = Math.Min(MaxAnimatedTurns, spreads);
        float perTurn = aniTime / animated;
        PlayTurns(animated, perTurn, spreads - animated, d > 0);
    }

    /// <summary>A world point in the book's local space, z dropped.</summary>
    public Vector3 transformPoint(Vector3 world)
    {
        var l = Transform.InverseTransformPoint(world);
        return l with { Z = 0 };
    }

    // ---------------- pages ----------------

    private BookItem? CreatePage(bool left)
    {
        // Without a live template the slot stays null, which the users of the slots allow for.
        if (prefabItem == null || !prefabItem.IsAlive) return null;
        var copy = SceneObject.Instantiate(prefabItem.SceneObject, Transform, worldPositionStays: false);
        copy.Transform.LocalScale = Vector3.One;
        if (copy.RectTransform is { } rt)
        {
            // Stretches the page over the right half of its parent. The size therefore depends on
            // the parent, which is why Reparent has to restore it.
            rt.AnchorMin = new Vector2(0.5f, 0);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = Vector2.Zero;
        }
        var item = copy.GetComponent<BookItem>();
        if (item == null) return null;
        item.Init(this, left ? PageMode.Left : PageMode.Right);
        PlaceAtRest(item, left);
        return item;
    }

    /// <summary>
    /// Both positions are for a page's bottom left corner, so they hold only with a pivot of zero.
    /// </summary>
    private Vector3 RestPosition(bool left) => left ? new Vector3(geo.Ebl, 0) : new Vector3(0, -geo.H / 2, 0);

    /// <summary>Puts a page back where its side of the spread lies, flat and upright.</summary>
    private void PlaceAtRest(BookItem item, bool left)
    {
        var t = item.Transform;
        // The page may still hang under a clip after a turn. Parent and pivot are settled first
        // because the local position below is relative to both.
        if (t.Parent != Transform) Reparent(t, Transform);
        if (item.RectTransform is { } rt) rt.Pivot = Vector2.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalPosition = RestPosition(left);
    }

    /// <summary>Renders the six slots around the current spread and shows the current spread's pages.</summary>
    private void InitPage()
    {
        int n = Count;
        for (int s = 0; s < 6; s++)
        {
            var page = pages[s];
            if (page == null || !page.IsAlive) continue;
            // Slots 0 to 5 cover two records before the spread to three after its left record; at
            // _curindex 4 they are records 2 to 7.
            int idx = _curindex - 2 + s;
            bool inRange = idx >= 0 && idx < n;
            // Hidden neighbours are rendered too, so their content is ready when a turn reveals
            // them.
            if (inRange) LuaRecords.Call(_onItemRender, page.m_objid, idx + 1, luaData);
            PlaceAtRest(page, s % 2 == 0);
            page.SceneObject.SetActive((s == 2 || s == 3) && inRange);
        }
    }

    private void StopTurn()
    {
        if (!isplay) return;
        isplay = false;
        ucstween.stopid(SceneObject, TurnSlot);
        Show(ShadowL, false);
        Show(ShadowR, false);
    }

    // ---------------- turning ----------------

    private void PlayTurns(int k, float perTurn, int jump, bool forward)
    {
        if (isplay) return;
        if (k <= 0)
        {
            if (jump > 0)
            {
                _curindex = Math.Clamp(_curindex + (forward ? 2 : -2) * jump, 0, Math.Max(0, (Count - 1) & ~1));
                InitPage();
                CallComplete();
            }
            return;
        }
        isplay = true;
        int n = Count;
        var shadow = forward ? ShadowL : ShadowR;
        if (forward)
        {
            ShowSlot(0, false);
            ShowSlot(1, false);
            ShowSlot(4, true);
            ShowSlot(5, _curindex + 2 < n - 1);
            Show(ShadowL, true);
        }
        else
        {
            ShowSlot(4, false);
            ShowSlot(5, false);
            ShowSlot(0, true);
            ShowSlot(1, true);
            Show(ShadowR, true);
        }
        // The fold's shadow shows on every turn, the first spread's too: its corner moves flat, so without
        // the shadow nothing marks the fold and the leaf's back reads as the page below sliding in.
        SetShadowAlpha(shadow, 1);
        bool flat = forward ? _curindex == 0 : _curindex <= 2;
        ProgressCounter.Play(SceneObject, 0, ProgressCounter.Full, MathF.Max(0, float.IsFinite(perTurn) ? perTurn : 0), a =>
        {
            point = geo.CornerAt(a, forward, flat);
            if (a >= 0.9f) SetShadowAlpha(shadow, (1 - a) * 10);
            if (forward) CurlForward(point); else CurlBackward(point);
        }, () =>
        {
            isplay = false;
            Show(shadow, false);
            Rotate(forward);
            _curindex += forward ? 2 : -2;
            InitPage();
            CallComplete();
            PlayTurns(k - 1, perTurn, jump, forward);
        }, stopped: () =>
        {
            // stopped half-way (a script stopped the book's slot): the spread falls back flat, ready to turn again
            if (!isplay) return;
            isplay = false;
            if (!IsAlive) return;
            Show(shadow, false);
            InitPage();
        });
    }

    private void CallComplete()
    {
        var f = _onCompleteFunc;
        // Passes the 1-based number of the left record, so the spread at index 4 reports 5.
        if (f is { IsAlive: true }) f.Call(_curindex + 1);
    }

    private void Rotate(bool forward)
    {
        var old = (BookItem?[])pages.Clone();
        // Forward, slots 4 and 5 become 2 and 3, and the old previous pages wrap round to 4 and 5;
        // backward, 0 and 1 become 2 and 3. Shifting by an even count keeps left pages in left
        // slots, as their PageMode is set only at creation.
        for (int s = 0; s < 6; s++) pages[s] = forward ? old[(s + 2) % 6] : old[(s + 4) % 6];
    }

    private void CurlForward(Vector2 p)
    {
        // The current right page lifts, the next spread's left page is its back, and the next
        // right page appears beneath.
        BookItem? front = pages[3], back = pages[4], under = pages[5], stay = pages[2];
        if (NextPageClip == null || ClippingPlane == null) return;
        // Each clip is later placed by its pivot on the foot of the fold. The x values put this
        // clip on one side of the fold and ClippingPlane on the other; backward turns swap them.
        NextPageClip.Pivot = new Vector2(0, 0.12f);
        ClippingPlane.Pivot = new Vector2(1, 0.35f);
        var at = under?.Transform.Position ?? Transform.TransformPoint(RestPosition(false));
        if (front != null)
        {
            front.SceneObject.SetActive(true);
            SetPivot(front, Vector2.Zero);
            front.Transform.Position = at;
            front.Transform.Rotation = Transform.Rotation;
            front.Transform.SetSiblingIndex(0);
        }
        if (under != null) SetPivot(under, Vector2.Zero);
        if (back != null)
        {
            back.SceneObject.SetActive(true);
            back.Transform.Position = at;
            back.Transform.Rotation = Transform.Rotation;
        }
        // Moved to the first place after the front page, so the page that stays put is drawn
        // beneath the turning ones.
        stay?.Transform.SetSiblingIndex(0);

        Fold(p, forward: true, front, back, under, ShadowL);
    }

    private void CurlBackward(Vector2 p)
    {
        // Mirror of the forward turn: the current left page lifts, the previous right page is its
        // back, and the previous left page appears beneath.
        BookItem? front = pages[2], back = pages[1], under = pages[0], stay = pages[3];
        if (NextPageClip == null || ClippingPlane == null) return;
        NextPageClip.Pivot = new Vector2(1, 0.12f);
        ClippingPlane.Pivot = new Vector2(0, 0.35f);
        var at = under?.Transform.Position ?? Transform.TransformPoint(RestPosition(true));
        if (front != null)
        {
            front.SceneObject.SetActive(true);
            front.Transform.Position = at;
            front.Transform.Rotation = Transform.Rotation;
            front.Transform.SetSiblingIndex(0);
        }
        if (back != null)
        {
            back.SceneObject.SetActive(true);
            // The back is a right page here, so the corner being dragged is its bottom right one.
            // Fold positions the page by its pivot, which has to sit on that corner.
            SetPivot(back, new Vector2(1, 0));
            back.Transform.Position = at;
            back.Transform.Rotation = Transform.Rotation;
        }
        stay?.Transform.SetSiblingIndex(0);

        Fold(p, forward: false, front, back, under, ShadowR);
    }

    /// <summary>
    /// The turning leaf at pointer <paramref name="p"/>: the back page in the clip that rotates with the fold,
    /// the page beneath in the other clip, the front page in the first, the shadow on the back page.
    /// </summary>
    private void Fold(Vector2 p, bool forward, BookItem? front, BookItem? back, BookItem? under, RectTransform? shadow)
    {
        if (NextPageClip == null || ClippingPlane == null) return;
        if (shadow != null)
        {
            // The shadow is centred on ClippingPlane's pivot while parented to it, so it takes the
            // fold's place and angle when the clip moves.
            Reparent(shadow, ClippingPlane);
            shadow.LocalPosition = Vector3.Zero;
            shadow.LocalRotation = Quaternion.Identity;
        }
        if (back != null) Reparent(back.Transform, ClippingPlane);
        if (front != null) Reparent(front.Transform, Transform);
        // The front and under pages leave the clips before these move, otherwise they would be
        // carried along. They go back in afterwards with their world position kept, so only the
        // visible part changes.
        if (under != null) Reparent(under.Transform, Transform);

        var curl = geo.CurlFor(p, forward: forward);
        PlaceClip(ClippingPlane, curl);
        if (back != null)
        {
            back.Transform.Position = Transform.TransformPoint(new Vector3(curl.Corner, 0));
            // The angles are in the book's own space; multiplying by its rotation keeps the fold
            // right when the book itself is turned.
            back.Transform.Rotation = Transform.Rotation * RotZ(curl.BackAngle);
        }
        PlaceClip(NextPageClip, curl);

        if (under != null) Reparent(under.Transform, NextPageClip);
        if (front != null)
        {
            Reparent(front.Transform, ClippingPlane);
            // First among the clip's children, so the front page is drawn beneath its own folded
            // back.
            front.Transform.SetSiblingIndex(0);
        }
        // Done last, once clip and page have their final pose, so the shadow keeps its place on
        // the fold but is drawn with the back page.
        if (shadow != null && back != null) Reparent(shadow, back.Transform);
    }

    private void PlaceClip(RectTransform clip, BookGeometry.Curl curl)
    {
        clip.Rotation = Transform.Rotation * RotZ(curl.ClipAngle);
        clip.Position = Transform.TransformPoint(new Vector3(curl.FoldBottom, 0));
    }

    private static Quaternion RotZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    /// <summary>
    /// Moves a page under another parent keeping where it is and how large it is: the pages stretch
    /// with their parent's rectangle, and the clipping rectangles are larger than the book.
    /// </summary>
    private static void Reparent(Transform t, Transform parent)
    {
        if (t.Parent == parent) return;
        if (t is RectTransform rt)
        {
            // The size is read before the parent changes, since stretched anchors would then give
            // another one. Setting it again can shift the page, so the world position is saved and
            // restored around it.
            var size = rt.Rect.Size;
            t.SetParent(parent, true);
            var pos = t.Position;
            rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
            t.Position = pos;
        }
        else t.SetParent(parent, true);
    }

    private static void SetPivot(BookItem page, Vector2 pivot)
    {
        if (page.RectTransform is { } rt && rt.Pivot != pivot)
        {
            // Restoring the position puts the new pivot where the old one was, so the page itself
            // shifts: a page spanning 0 to W with pivot x 0 spans -W to 0 with pivot x 1.
            var pos = rt.Position;
            rt.Pivot = pivot;
            rt.Position = pos;
        }
    }

    private void ShowSlot(int s, bool show)
    {
        if (pages[s] is { IsAlive: true } p) p.SceneObject.SetActive(show);
    }

    private static void Show(RectTransform? t, bool show)
    {
        if (t != null && t.IsAlive) t.SceneObject.SetActive(show);
    }

    private static void SetShadowAlpha(RectTransform? shadow, float alpha)
    {
        // The fade works through a CanvasGroup; a shadow without one keeps its look until it is
        // hidden.
        if (shadow?.SceneObject.GetComponent<CanvasGroup>() is { } g) g.Alpha = alpha;
    }
}
