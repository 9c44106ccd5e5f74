/*
 * Stacks children along one axis and fits each of them separately on the other, with IsVertical
 * choosing which is which. For each axis, CalcAlongAxis first totals the children's minimum,
 * preferred and flexible sizes, and SetChildrenAlongAxis later divides the actual rectangle using
 * those totals. Both take child sizes from GetChildSizes, so measuring and placing follow the same
 * rules. The calculation for an axis must therefore run before its placement, and again after a
 * setting changes.
 */
using Engine.Scene;

namespace Engine.UI;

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

    public override float RowExtent(int axis)
    {
        // Only the stacking axis has a repeating step, so the other axis gives 0. The step is
        // measured from the first child's current rectangle and stands for the rest.
        if ((axis == 1) != IsVertical || Children.Count == 0 || !Children[0].IsAlive) return 0;
        var r = Children[0].Rect;
        return (axis == 0 ? r.Width : r.Height) + _spacing;
    }

    public override void CalculateLayoutInputHorizontal()
    {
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
            // An uncontrolled child keeps its own size, so minimum and preferred are equal and it
            // can't shrink.
            min = preferred = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            flexible = 0;
        }
        // Forced expansion gives a child at least one share of the surplus, even when its size is
        // uncontrolled; its slot then grows, not the child.
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    private void CalcAlongAxis(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True on the axis across the stack: axis 0 of a column or axis 1 of a row. There the
        // largest child decides the size, while along the stack sizes add up.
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
            // The loop added a gap after each child, so the last one is removed: three children of
            // 50, spacing 10 and padding 20 give 20 + 180 - 10 = 190.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred from falling below minimum, so the interpolation range used in placement
        // can't be negative.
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
                // A flexible child fills the inner space, others stop at their preferred size:
                // with inner 180, minimum 30 and preferred 50, the results are 180 and 50.
                float required = Math.Clamp(inner, min, flex > 0 ? size : pref);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // The child keeps its size and is aligned inside its slot: a slot of 180, a
                    // child of 40 and alignment 0.5 shift it by 70.
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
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
            // With nothing flexible the whole block is aligned; padding is subtracted because the
            // preferred total includes it. Otherwise the surplus is split by weight: 100 spare
            // over a total flexibility of 2 gives 50 per unit.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - padding);
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Shrinks children evenly between preferred and minimum: totals of 100 and 200 in a size
        // of 150 give 0.5. Below the minimum total it stays 0, so children keep their minimum and
        // overflow. Equal totals skip the division by zero.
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
            // Advances by the slot rather than the child's own size, so uncontrolled children
            // still share the space as calculated.
            pos += childSize + _spacing;
        }
    }
}
