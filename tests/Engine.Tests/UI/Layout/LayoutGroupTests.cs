/*
 * Tests the horizontal, vertical and grid layout groups through the rectangles their children end
 * up with. Row builds a fixture with one group and square children of the given sizes; a test then
 * sets the group's properties, calls Step to run the layout and reads the results through Placed.
 * Placed measures y upwards from the bottom edge, so expectations stated from the top have to be
 * converted.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>The child's rectangle in its parent's space, measured from the parent's bottom-left corner.</summary>
    private static Rect Placed(SceneObject child)
    {
        var rt = child.RectTransform!;
        var parentRect = ((RectTransform)rt.Parent!).Rect;
        var r = rt.Rect;
        var p = rt.LocalPosition;
        // LocalPosition runs between the two pivots, and each Rect starts relative to its own
        // pivot, so both offsets are needed. With centred pivots, a 10 wide child at -95 in a 200
        // wide parent gives -95 - 5 + 100 = 0.
        return new Rect(p.X + r.X - parentRect.X, p.Y + r.Y - parentRect.Y, r.Width, r.Height);
    }

    private static (UiFixture f, SceneObject group, SceneObject[] kids) Row<T>(float w, float h, params float[] sizes) where T : LayoutGroup, new()
    {
        var f = new UiFixture();
        var g = Box(f.Canvas, "group", 0, 0, w, h);
        g.AddComponent<T>();
        var kids = new SceneObject[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            kids[i] = Box(g, "k" + i, 0, 0, sizes[i], sizes[i]);
            var le = kids[i].AddComponent<LayoutElement>();
            // Preferred and actual size start equal, so a child asks for the same room whether or
            // not the group controls it.
            le.PreferredWidth = le.PreferredHeight = sizes[i];
        }
        return (f, g, kids);
    }

    private const float E = 127f / 3; // spare width shared by three expanding children

    /// <summary>
    /// Force expand adds a third of the spare 127 to each width, so the second child starts at 3 +
    /// 10 + 42.33 + 5 = 60.33. Without it the spare shifts the whole row: by half, 63.5, for
    /// centre, and by all of it for right, where 3 + 127 = 130 and the last child ends at 200.
    /// </summary>
    public static TheoryData<bool, bool, TextAnchor, float[], float[]> HorizontalCases => new()
    {
        // control width, force expand, alignment, expected x, expected widths
        // (group 200 wide, left padding 3, spacing 5, children asking 10/20/30: 73 used, 127 spare)
        { true, false, TextAnchor.UpperLeft, [3, 18, 43], [10, 20, 30] },
        { true, true, TextAnchor.UpperLeft, [3, 3 + 10 + E + 5, 3 + 10 + E + 5 + 20 + E + 5], [10 + E, 20 + E, 30 + E] },
        { false, false, TextAnchor.MiddleCenter, [3 + 63.5f, 3 + 63.5f + 15, 3 + 63.5f + 40], [10, 20, 30] },
        { false, false, TextAnchor.UpperRight, [130, 145, 170], [10, 20, 30] },
    };

    [Theory]
    [MemberData(nameof(HorizontalCases))]
    public void Horizontal_group_shares_the_row(bool control, bool expand, TextAnchor align, float[] xs, float[] widths)
    {
        var (f, g, kids) = Row<HorizontalLayoutGroup>(200, 50, 10, 20, 30);
        var h = g.GetComponent<HorizontalLayoutGroup>()!;
        h.ChildControlWidth = control;
        h.ChildForceExpandWidth = expand;
        h.ChildAlignment = align;
        h.Spacing = 5;
        h.Padding = new RectOffset(3, 0, 0, 0);
        f.Step();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(xs[i], Placed(kids[i]).X, 0.01f);
            Assert.Equal(widths[i], Placed(kids[i]).Width, 0.01f);
        }
    }

    [Fact]
    public void Cross_axis_follows_alignment_and_inactive_children_leave_the_row()
    {
        var (f, g, kids) = Row<HorizontalLayoutGroup>(200, 50, 10, 20, 30);
        var h = g.GetComponent<HorizontalLayoutGroup>()!;
        h.ChildForceExpandWidth = false;
        h.ChildControlWidth = true;
        f.Step();
        // not controlled in height: each keeps its height, at the top edge
        Assert.Equal(Rect.MinMax(0, 40, 10, 50), Placed(kids[0]));
        h.ChildAlignment = TextAnchor.LowerLeft;
        f.Step();
        Assert.Equal(0f, Placed(kids[2]).Y, 0.01f);

        kids[1].SetActive(false);
        f.Step();
        // No spacing is set in this test, so the third child directly follows the first, which is
        // 10 wide. IgnoreLayout must later give the same place as being inactive.
        Assert.Equal(10f, Placed(kids[2]).X, 0.01f);
        kids[1].SetActive(true);
        kids[1].GetComponent<LayoutElement>()!.IgnoreLayout = true;
        f.Step();
        Assert.Equal(10f, Placed(kids[2]).X, 0.01f);
    }

    [Fact]
    public void Vertical_group_with_a_fitter_takes_its_content_height()
    {
        var (f, g, kids) = Row<VerticalLayoutGroup>(100, 10, 10, 20, 30);
        var v = g.GetComponent<VerticalLayoutGroup>()!;
        v.Spacing = 5;
        v.Padding = new RectOffset(0, 0, 2, 3);
        v.ChildForceExpandHeight = false;
        g.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        f.Step();
        // The padding's third value is the top, 2, and its fourth the bottom, 3. The sum of 75
        // replaces the group's starting height of 10.
        Assert.Equal(2 + 10 + 5 + 20 + 5 + 30 + 3, g.RectTransform!.Rect.Height, 0.01f);
        // top to bottom
        Assert.Equal(75 - 2 - 10, Placed(kids[0]).Y, 0.01f);
        Assert.Equal(3f, Placed(kids[2]).Y, 0.01f);

        kids[0].GetComponent<LayoutElement>()!.PreferredHeight = 40;
        // The size changes along with the preferred height to keep the two equal, as Row sets them
        // up; 75 - 10 + 40 = 105.
        kids[0].RectTransform!.SizeDelta = new Vector2(40, 40);
        f.Step();
        Assert.Equal(105f, g.RectTransform.Rect.Height, 0.01f);
    }

    /// <summary>
    /// Cells repeat every 12 units, so child 4 in two columns is column 0, row 2, at y 24. The
    /// corner only reverses the order inside the block of cells: from the upper right, child 0 is
    /// at x 12, not at the group's far edge.
    /// </summary>
    public static TheoryData<GridCorner, GridAxis, int, float, float> GridCases => new()
    {
        // corner, start axis, child index, expected x, expected y from the top (cells 10, spacing 2, two columns)
        { GridCorner.UpperLeft, GridAxis.Horizontal, 0, 0, 0 },
        { GridCorner.UpperLeft, GridAxis.Horizontal, 1, 12, 0 },
        { GridCorner.UpperLeft, GridAxis.Horizontal, 4, 0, 24 },
        { GridCorner.UpperRight, GridAxis.Horizontal, 0, 12, 0 },
        { GridCorner.LowerLeft, GridAxis.Horizontal, 0, 0, 24 },
        { GridCorner.UpperLeft, GridAxis.Vertical, 1, 0, 12 },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void Grid_fills_cells_from_its_corner(GridCorner corner, GridAxis axis, int index, float x, float yFromTop)
    {
        var (f, g, kids) = Row<GridLayoutGroup>(100, 100, 5, 5, 5, 5, 5);
        var grid = g.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = new Vector2(10, 10);
        grid.Spacing = new Vector2(2, 2);
        grid.Constraint = axis == GridAxis.Horizontal ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        // Five children make 2 columns by 3 rows with either axis.
        grid.ConstraintCount = axis == GridAxis.Horizontal ? 2 : 3;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        f.Step();
        var r = Placed(kids[index]);
        Assert.Equal(new Vector2(10, 10), r.Size);
        Assert.Equal(x, r.X, 0.01f);
        // Turns the distance from the top into a y from the bottom: 24 becomes 100 - 24 - 10 = 66.
        Assert.Equal(100 - yFromTop - 10, r.Y, 0.01f);
    }

    [Theory]
    [InlineData(GridAxis.Horizontal)]
    [InlineData(GridAxis.Vertical)]
    public void An_empty_grid_lays_out_without_failing_the_frame(GridAxis axis)
    {
        // No sizes means no children, so the first step lays out an empty grid. The child added
        // afterwards shows that the grid still works, as it goes from 5 x 5 to the cell size.
        var (f, g, _) = Row<GridLayoutGroup>(100, 100);
        var grid = g.GetComponent<GridLayoutGroup>()!;
        grid.StartAxis = axis;
        f.Step();
        var child = Box(g, "late", 0, 0, 5, 5);
        f.Step();
        Assert.Equal(grid.CellSize, child.RectTransform!.Rect.Size);
    }
}
