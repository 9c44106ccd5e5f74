using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of the groups that place their active children (those not ignoring layout). It measures itself
/// from its children, so groups nest and fitters can size them. A change of its settings, of a child's
/// size, or of which children are active reruns the layout at the end of the frame.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    protected readonly List<RectTransform> Children = new();
    private readonly Vector2[] _total = new Vector2[6]; // min, preferred, flexible per axis (x, y)
    internal int ActiveSignature = int.MinValue;

    public RectOffset Padding { get => _padding; set { _padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; SetDirty(); } } }

    public float MinWidth => _total[0].X;
    public float PreferredWidth => _total[1].X;
    public float FlexibleWidth => _total[2].X;
    public float MinHeight => _total[0].Y;
    public float PreferredHeight => _total[1].Y;
    public float FlexibleHeight => _total[2].Y;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _total[0].X : _total[0].Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _total[1].X : _total[1].Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _total[2].X : _total[2].Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _total[0].X = min; _total[1].X = preferred; _total[2].X = flexible; }
        else { _total[0].Y = min; _total[1].Y = preferred; _total[2].Y = flexible; }
    }

    /// <summary>Collects the children to place: active, UI, not ignoring layout.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        Children.Clear();
        var rt = RectTransform;
        if (rt == null) return;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform c || !c.SceneObject.ActiveInHierarchy || LayoutUtility.IgnoresLayout(c)) continue;
            Children.Add(c);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>Offset from the group's start edge that places a block of this size by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var rt = RectTransform!;
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? rt.Rect.Width : rt.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Places a child <paramref name="pos"/> from the group's left (axis 0) or top (axis 1) edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var aMin = child.AnchorMin; var aMax = child.AnchorMax; var sd = child.SizeDelta; var ap = child.AnchoredPosition;
        var pivot = child.Pivot;
        if (axis == 0)
        {
            aMin.X = aMax.X = 0;
            sd.X = size;
            ap.X = pos + size * pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = 1;
            sd.Y = size;
            ap.Y = -pos - size * (1 - pivot.Y);
        }
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    /// <summary>Places a child keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);

    /// <summary>
    /// Depth of one row of children along <paramref name="axis"/> (0 x, 1 y) with the gap to the next, as
    /// last laid out; 0 when the group does not stack its children on that axis or has none.
    /// </summary>
    public virtual float RowExtent(int axis) => 0;

    public void SetDirty()
    {
        if (IsAlive && RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Which children are active, as a number that changes when that set changes.</summary>
    internal int ComputeActiveSignature()
    {
        var rt = RectTransform;
        if (rt == null) return 0;
        int h = rt.ChildCount;
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i).SceneObject.ActiveInHierarchy) h = h * 31 + i + 1;
        return h;
    }

    protected internal override void OnEnable()
    {
        LayoutRebuilder.Register(this);
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        LayoutRebuilder.Unregister(this);
        SetDirty();
    }
}
