/*
 * Bends a scrolling row or column of items into an arc by recomputing each item's cross-axis
 * position, scale and opacity from its distance to the view's centre. Awake records the starting
 * position, then InitItem takes sizes, padding and anchors from the view. After that, each
 * CalcMove call measures the offset, moves the item and passes the offset to Apply. A small
 * key/value store travels with the item until it is destroyed.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;

namespace Host;

/// <summary>The component on an arc view's item template: places its item on the arc, shrinks and fades it.</summary>
public class ArcItem : Behaviour
{
    private readonly Dictionary<string, object?> savedata = new(StringComparer.Ordinal);
    private float radius = 1000;
    /// <summary>
    /// The view's extent along the scroll axis, so its height when the layout is vertical.
    /// </summary>
    private float rectwidth = 1000;
    private RectTransform? rect;
    private RectTransform? contenterect;
    private ArcView? scroll;
    private float interval;
    private float showdis;
    private float inty, intx;
    private bool create = true;
    private CanvasGroup? canvasGroup;
    private int t_objid = -1;
    private bool horizontal = true;

    public RectTransform? ItemTran => rect ??= RectTransform;
    public bool Create => create;
    public float Interval => interval;
    public float ShowDistance => showdis;
    public CanvasGroup? Group => canvasGroup;

    public int m_objid => ItemIds.Get(ref t_objid, SceneObject);

    protected override void Awake()
    {
        // Apply fades through this group, so one is added when the template has none.
        canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        var p = ItemTran?.AnchoredPosition ?? Vector2.Zero;
        intx = p.X;
        inty = p.Y;
    }

    /// <summary>
    /// Must run after Awake, which would otherwise overwrite the padding stored here in inty or
    /// intx. Later calls refresh the measurements but leave the item where it is, because create is
    /// already false.
    /// </summary>
    public void InitItem(bool horizontal, float radius, ArcView scroll)
    {
        this.scroll = scroll;
        this.radius = radius;
        this.horizontal = horizontal;
        contenterect = Transform.Parent as RectTransform;
        var rt = ItemTran;
        var size = rt?.SizeDelta ?? Vector2.Zero;
        var pad = scroll.padding ?? new ArcView.Padding();
        var view = scroll.RectTransform?.SizeDelta ?? Vector2.Zero;
        if (horizontal)
        {
            inty = pad.top;
            interval = size.X + pad.spacing;
            rectwidth = view.X;
            if (rt != null) rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        }
        else
        {
            intx = pad.left;
            interval = size.Y + pad.spacing;
            rectwidth = view.Y;
            if (rt != null) rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        }
        // With an interval of 100 and 4 shown items this is 200: an item 250 from the centre gets
        // alpha 0.5, and one at 300 gets 0.
        showdis = interval * (Math.Max(1, scroll.showItemCount) / 2);
        if (create && rt != null) rt.AnchoredPosition = new Vector2(intx, inty);
        create = false;
    }

    public void SetSaveData(string? key, object? obj)
    {
        if (key != null) savedata[key] = obj;
    }

    public object? GetSaveData(string? key) => key != null && savedata.TryGetValue(key, out var v) ? v : null;

    /// <summary>Offset of the item's pivot from the view's centre along x.</summary>
    public float calcX() => (contenterect?.AnchoredPosition.X ?? 0) + (ItemTran?.AnchoredPosition.X ?? 0) - rectwidth / 2;

    public float calcY() => (contenterect?.AnchoredPosition.Y ?? 0) + (ItemTran?.AnchoredPosition.Y ?? 0) - rectwidth / 2;

    public void CalcMoveHorizontal(bool bl = false)
    {
        if (ItemTran is not { } rt) return;
        float d = calcX();
        // Y is derived from the fixed inty, not the current Y, so repeated calls don't accumulate.
        // With radius 1000 and d 600, the item sits 200 below inty.
        rt.AnchoredPosition = rt.AnchoredPosition with { Y = inty - ArcMath.Sink(d, radius) };
        Apply(d);
    }

    public void CalcMoveVertical()
    {
        if (ItemTran is not { } rt) return;
        float d = calcY();
        rt.AnchoredPosition = rt.AnchoredPosition with { X = intx + ArcMath.Sink(d, radius) };
        Apply(d);
    }

    private void Apply(float d)
    {
        if (scroll != null && scroll.useScale)
        {
            // The screen's width is the reference for vertical layouts too.
            float k = ArcMath.Scale(d, scroll.scaleRotae, Screen.Width);
            Transform.LocalScale = new Vector3(k, k, 1);
        }
        if (canvasGroup != null) canvasGroup.Alpha = ArcMath.Alpha(d, showdis, interval);
    }

    public void CacheItem() => SceneObject.SetActive(false);

    public void ActiveItem() => SceneObject.SetActive(true);

    protected override void OnDestroy()
    {
        // Lua references still stored are released here, before the dictionary drops them.
        foreach (var v in savedata.Values)
            if (v is Host.Lua.LuaRef r) r.Release();
        savedata.Clear();
    }
}
