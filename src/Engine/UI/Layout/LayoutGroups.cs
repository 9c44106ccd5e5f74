/*
 * Implements the layout groups: a shared base, a row or column group, and a grid. A pass runs in
 * four steps: measure horizontally, place horizontally, measure vertically, place vertically. The
 * first step collects the children that the later ones reuse, and a flexible grid needs its final
 * width before it can count rows, so the order matters. Measured sizes are kept in the base class,
 * where parents read them as properties and the row and column code reads them again when dividing
 * space. Setting changes only mark the group for a rebuild; they move nothing at once.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Padding inside a layout group, in canvas units.</summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>
/// Base of the groups that place their active children (those not ignoring layout). It measures itself
/// from its children, so groups nest and fitters can size them. A change of its settings, of a child's
/// size, or of which children are active reruns the layout at the end of the frame.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Refilled by CalculateLayoutInputHorizontal and reused by the steps after it, so a child
    /// added or hidden in between is noticed only at the next horizontal measurement.
    /// </summary>
    protected readonly List<RectTransform> Children = new();
    /// <summary>
    /// Written through SetLayoutInputForAxis alone. Until an axis has been measured its sizes read
    /// as 0.
    /// </summary>
    private readonly Vector2[] _total = new Vector2[6]; // min, preferred, flexible per axis (x, y)
    internal int ActiveSignature = int.MinValue;

    /// <summary>
    /// RectOffset is a struct, so the getter returns a copy; to change one side, assign a whole new
    /// value. Setting an equal value still requests a rebuild.
    /// </summary>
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

    /// <summary>
    /// Axis 0 writes the X parts and any other number the Y parts, so measuring one axis leaves the
    /// other's results intact.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _total[0].X = min; _total[1].X = preferred; _total[2].X = flexible; }
        else { _total[0].Y = min; _total[1].Y = preferred; _total[2].Y = flexible; }
    }

    /// <summary>Collects the children to place: active, UI, not ignoring layout.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        // Cleared before the null check, so a group without a RectTransform ends up with an empty
        // list and not with stale children.
        Children.Clear();
        var rt = RectTransform;
        if (rt == null) return;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform c || !c.SceneObject.ActiveInHierarchy || LayoutUtility.IgnoresLayout(c)) continue;
            // Children are added in sibling order, which becomes their order on screen or in the
            // grid.
            Children.Add(c);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>Offset from the group's start edge that places a block of this size by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // Callers must have made sure that the RectTransform exists.
        var rt = RectTransform!;
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? rt.Rect.Width : rt.Rect.Height;
        // With width 300, padding 10 left and 20 right, and a block of 100, the surplus is 170;
        // centred, the block starts at 10 + 85 = 95. A negative surplus moves a centred block
        // before the padded edge, so it overflows on both sides.
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Relies on TextAnchor being numbered row by row, three to a row. Value 5 gives column 2 and
    /// row 1, so 1 horizontally and 0.5 vertically; 0 is left or top, 1 is right or bottom.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Places a child <paramref name="pos"/> from the group's left (axis 0) or top (axis 1) edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        // Works on copies and changes one component of each, so the other axis keeps what an
        // earlier pass gave it.
        var aMin = child.AnchorMin; var aMax = child.AnchorMax; var sd = child.SizeDelta; var ap = child.AnchoredPosition;
        var pivot = child.Pivot;
        if (axis == 0)
        {
            // Both anchors go to the left edge, so the child no longer stretches with the group
            // and its size comes from SizeDelta alone.
            aMin.X = aMax.X = 0;
            sd.X = size;
            // The anchored position refers to the pivot, not the edge: pos 20, size 100 and pivot
            // 0.5 give 70.
            ap.X = pos + size * pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = 1;
            sd.Y = size;
            // Y grows upwards from the top anchor, so distances down are negative. Pos 20, size
            // 100 and pivot 0.5 give -70; with the pivot at the top, 1, it is -20.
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

    public void SetDirty()
    {
        if (IsAlive && RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Which children are active, as a number that changes when that set changes.</summary>
    internal int ComputeActiveSignature()
    {
        var rt = RectTransform;
        if (rt == null) return 0;
        // Starts from the child count and mixes in the index of each active child. With two
        // children, both active gives 1955, only the first 63 and only the second 64. Whether a
        // child ignores layout is not considered.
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
        // Pairs with the Register call in OnEnable; a rebuild is still requested, as the group's
        // wishes may no longer count.
        LayoutRebuilder.Unregister(this);
        SetDirty();
    }
}

/// <summary>Places children in a row (horizontal) or a column (vertical), sharing the space as they ask.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth, _controlHeight, _expandWidth = true, _expandHeight = true;

    public float Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; SetDirty(); } } }
    public bool ChildControlWidth { get => _controlWidth; set { if (_controlWidth != value) { _controlWidth = value; SetDirty(); } } }
    public bool ChildControlHeight { get => _controlHeight; set { if (_controlHeight != value) { _controlHeight = value; SetDirty(); } } }
    public bool ChildForceExpandWidth { get => _expandWidth; set { if (_expandWidth != value) { _expandWidth = value; SetDirty(); } } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { if (_expandHeight != value) { _expandHeight = value; SetDirty(); } } }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        // Must run before the measurement, which loops over the list this call fills.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private void GetChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _expandWidth : _expandHeight;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // Reads the size the child has now, so resizing an uncontrolled child changes the
            // group's totals at the next measurement.
            min = preferred = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            flexible = 0;
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    private void CalcAlongAxis(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when this axis runs across the row or column: axis 1 for a horizontal group, axis 0
        // for a vertical one.
        bool alongOther = IsVertical ^ (axis == 1);
        foreach (var child in Children)
        {
            GetChildSizes(child, axis, out float min, out float pref, out float flex);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(pref + padding, totalPreferred);
                totalFlexible = MathF.Max(flex, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += pref + _spacing;
                totalFlexible += flex;
            }
        }
        if (!alongOther && Children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // A child may have a min above its preferred size, say 80 and 50; raising the total keeps
        // preferred from falling below min.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var rt = RectTransform;
        if (rt == null) return;
        float size = axis == 0 ? rt.Rect.Width : rt.Rect.Height;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = IsVertical ^ (axis == 1);
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (alongOther)
        {
            float inner = size - padding;
            foreach (var child in Children)
            {
                GetChildSizes(child, axis, out float min, out float pref, out float flex);
                // With inner space 200, min 50 and preferred 120, an inflexible child gets 120 and
                // a flexible one the full 200.
                float required = Math.Clamp(inner, min, flex > 0 ? size : pref);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its size and is aligned inside its slot: a slot of 200, an
                    // own size of 80 and centre alignment shift it by 60.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // Nobody wants the extra space, so the whole block is moved by the alignment.
            // GetStartOffset adds the padding itself, hence it is taken off here.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - padding);
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Stays 0 when both totals are equal, which avoids dividing by zero. Below the min total
        // the clamp also gives 0, so children keep their min and run past the edge.
        float lerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        foreach (var child in Children)
        {
            GetChildSizes(child, axis, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * lerp + flex * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            pos += childSize + _spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>
/// The order carries meaning: SetCells takes the value modulo 2 as right and divided by 2 as lower.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of one size, row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private GridAxis _startAxis;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { if (_cellSize != value) { _cellSize = value; SetDirty(); } } }
    public Vector2 Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; SetDirty(); } } }
    public GridCorner StartCorner { get => _startCorner; set { if (_startCorner != value) { _startCorner = value; SetDirty(); } } }
    public GridAxis StartAxis { get => _startAxis; set { if (_startAxis != value) { _startAxis = value; SetDirty(); } } }
    public GridConstraint Constraint { get => _constraint; set { if (_constraint != value) { _constraint = value; SetDirty(); } } }
    /// <summary>
    /// Raised to at least 1 before it is compared or stored, as the count is used as a divisor.
    /// Setting 0 while it is already 1 changes nothing.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { value = Math.Max(1, value); if (_constraintCount != value) { _constraintCount = value; SetDirty(); } } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        if (_constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(Children.Count / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(Children.Count)); }
        // One gap fewer than columns: 3 cells of 100 with spacing 10 need 320 plus padding. The
        // flexible size of -1 means the grid has no opinion on extra space.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int rows;
        if (_constraint == GridConstraint.FixedColumnCount) rows = (int)MathF.Ceiling(Children.Count / (float)_constraintCount - 0.001f);
        else if (_constraint == GridConstraint.FixedRowCount) rows = _constraintCount;
        else
        {
            // Reads the real width, so it must already have been set for this pass; an old width
            // would give the wrong number of rows.
            float width = RectTransform!.Rect.Width;
            // One spacing is added because the last column has no gap after it: width 320 with
            // cells of 100 and spacing 10 gives 330 / 110 = 3 columns, where 320 / 110 would give
            // 2. The 0.001 absorbs float error.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            rows = (int)MathF.Ceiling(Children.Count / (float)cellCountX);
        }
        float min = Padding.Vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        var rt = RectTransform;
        if (rt == null) return;
        // each pass sets one axis of every child; the vertical pass places them in the cells
        if (axis == 0)
        {
            // Only the width is final here. The column can depend on the group's height, for
            // instance when filling column by column, so X is set again in the vertical pass.
            foreach (var c in Children) SetChildAlongAxis(c, 0, 0, _cellSize.X);
            return;
        }
        var size = rt.Rect.Size;
        int countX, countY;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            countX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
            countY = Children.Count > 0 ? (Children.Count + countX - 1) / countX : 1;
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            countY = _constraintCount;
            countX = Children.Count > 0 ? (Children.Count + countY - 1) / countY : 1;
        }
        else
        {
            // A step of zero or less cannot be divided by, so the count becomes unlimited and is
            // cut to the number of children further down.
            countX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            countY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMain, actualX, actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            cellsPerMain = countX;
            // The columns really occupied, used for alignment: 2 children where 5 fit form a block
            // 2 wide. The wrap length cellsPerMain stays uncut.
            actualX = Math.Clamp(countX, 1, Math.Max(1, Children.Count));
            actualY = Math.Clamp(countY, 1, (int)MathF.Ceiling(Children.Count / (float)cellsPerMain));
        }
        else
        {
            cellsPerMain = countY;
            actualY = Math.Clamp(countY, 1, Math.Max(1, Children.Count));
            actualX = Math.Clamp(countX, 1, (int)MathF.Ceiling(Children.Count / (float)cellsPerMain));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < Children.Count; i++)
        {
            int x, y;
            // With 3 cells to a line, child 4 lands at x 1, y 1 when filling rows, and child 5 at
            // x 2, y 1.
            if (_startAxis == GridAxis.Horizontal) { x = i % cellsPerMain; y = i / cellsPerMain; }
            else { x = i / cellsPerMain; y = i % cellsPerMain; }
            // Starting from the right mirrors the column within the occupied block, so with 3
            // columns x 0 becomes 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            // Each step is a cell plus its gap, counted from the aligned start; this overwrites
            // the X left by the horizontal pass.
            SetChildAlongAxis(Children[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(Children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}
