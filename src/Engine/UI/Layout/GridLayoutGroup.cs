/*
 * Lays children out in equal cells whose column and row counts come from a fixed constraint or
 * from how many cells fit the rectangle. The two Calculate methods report the size wanted on each
 * axis, and SetCells does the placing for both SetLayout methods. Its horizontal pass settles
 * child widths, while its vertical pass writes both positions. With a flexible constraint the
 * height calculation reads the current rectangle width, so that width must be settled first.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// SetCells decodes this order by arithmetic: the value modulo 2 is 1 for right corners, and the
/// value divided by 2 is 1 for lower ones.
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
    /// Kept at 1 or more because child counts are divided by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { value = Math.Max(1, value); if (_constraintCount != value) { _constraintCount = value; SetDirty(); } } }

    public override float RowExtent(int axis) => axis == 0 ? _cellSize.X + _spacing.X : _cellSize.Y + _spacing.Y;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // A fixed row count needs columns for all children: 7 children in 3 rows give 2.333,
        // rounded up to 3. Subtracting 0.001 stops float error just above a whole number from
        // adding a column. A flexible grid accepts one column but prefers a near-square block, so
        // 10 children ask for 4.
        int minColumns, preferredColumns;
        if (_constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(Children.Count / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(Children.Count)); }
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
            float width = RectTransform!.Rect.Width;
            // A row of n cells has n - 1 gaps, so one spacing is added before dividing: width 320,
            // no padding, cells of 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001 keeps
            // an exact fit from rounding down to 2.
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
            // Position 0 is provisional; the vertical pass overwrites it.
            foreach (var c in Children) SetChildAlongAxis(c, 0, 0, _cellSize.X);
            return;
        }
        var size = rt.Rect.Size;
        int countX, countY;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            countX = _constraintCount;
            countY = Children.Count > 0 ? (Children.Count + countX - 1) / countX : 1;
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            countY = _constraintCount;
            countX = Children.Count > 0 ? (Children.Count + countY - 1) / countY : 1;
        }
        else
        {
            // A cell plus spacing of zero or less would make the division meaningless, so the
            // count is unbounded here and the clamps below limit it by the children.
            countX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            countY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMain, actualX, actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            cellsPerMain = countX;
            // Clamping to the child count makes alignment act on the used block: 2 children in a
            // 5-column grid are aligned as 2 columns.
            actualX = Math.Clamp(countX, 1, Math.Max(1, Children.Count));
            actualY = Math.Clamp(countY, 1, Math.Max(1, (int)MathF.Ceiling(Children.Count / (float)cellsPerMain)));
        }
        else
        {
            cellsPerMain = countY;
            actualY = Math.Clamp(countY, 1, Math.Max(1, Children.Count));
            actualX = Math.Clamp(countX, 1, Math.Max(1, (int)MathF.Ceiling(Children.Count / (float)cellsPerMain)));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < Children.Count; i++)
        {
            int x, y;
            if (_startAxis == GridAxis.Horizontal) { x = i % cellsPerMain; y = i / cellsPerMain; }
            else { x = i / cellsPerMain; y = i % cellsPerMain; }
            // Right and lower corners mirror the index within the occupied counts: with 3 columns,
            // child 3 has x 0 and moves to x 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(Children[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(Children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}
