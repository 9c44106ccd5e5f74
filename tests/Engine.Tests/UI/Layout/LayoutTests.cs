/*
 * Tests when LayoutRebuilder runs layout components and what a run leaves behind. Small private
 * components act as groups and sizers, and their Runs counters, together with
 * LayoutRebuilder.LastRebuildCount, show how often layout ran. The usual pattern is to step once
 * to settle the setup, note a value, make a change, step again and compare. ForceRebuildImmediate
 * is the exception, as it lays out without a step.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>A minimal row: places children left to right by their widths.</summary>
    private sealed class Row : Behaviour, ILayoutGroup
    {
        /// <summary>
        /// Counts horizontal passes only. Tests compare differences, because the setup adds runs of
        /// its own.
        /// </summary>
        public int Runs;
        public void SetLayoutHorizontal()
        {
            Runs++;
            float x = 0;
            var rt = RectTransform!;
            for (int i = 0; i < rt.ChildCount; i++)
            {
                var c = (RectTransform)rt.GetChild(i);
                // A skipped child leaves no gap, because x does not advance.
                if (!c.SceneObject.ActiveInHierarchy) continue;
                // children that measure themselves get their preferred width
                if (c.SceneObject.GetComponent<ILayoutElement>() is { } e) c.SetSizeWithCurrentAnchors(RectAxis.Horizontal, MathF.Ceiling(e.PreferredWidth));
                // Only x is replaced, so a child keeps the y it was given.
                c.AnchoredPosition = new Vector2(x, c.AnchoredPosition.Y);
                x += c.SizeDelta.X;
            }
        }
        public void SetLayoutVertical() { }
    }

    /// <summary>Sizes its rectangle to the preferred width of the text on it.</summary>
    private sealed class FitText : Behaviour, ILayoutSelfController
    {
        public void SetLayoutHorizontal()
        {
            var t = GetComponent<Text>()!;
            // Needs a Text on the same object. Rounding up keeps the box from being a fraction
            // narrower than the text.
            RectTransform!.SetSizeWithCurrentAnchors(RectAxis.Horizontal, MathF.Ceiling(t.PreferredWidth));
        }
        public void SetLayoutVertical() { }
    }

    [Fact]
    public void A_size_change_reruns_the_layout_once_at_the_end_of_the_frame()
    {
        var f = new UiFixture();
        var rowObj = Box(f.Canvas, "row", 0, 0, 500, 50);
        var row = rowObj.AddComponent<Row>();
        var a = Box(rowObj, "a", 0, 0, 10, 10);
        var b = Box(rowObj, "b", 0, 0, 20, 10);
        var c = Box(rowObj, "c", 0, 0, 30, 10);
        LayoutRebuilder.MarkLayoutForRebuild(rowObj.RectTransform!);
        f.Step();
        Assert.Equal([0f, 10f, 30f], new[] { a, b, c }.Select(o => o.RectTransform!.AnchoredPosition.X));
        int runs = row.Runs;

        f.Step();
        Assert.Equal(runs, row.Runs); // nothing changed, nothing ran

        // Two changes in one frame must cost one run. Until the step b stays at 10; then it moves
        // to 15, and c to 15 + 25 = 40.
        a.RectTransform!.SizeDelta = new Vector2(15, 10);
        b.RectTransform!.SizeDelta = new Vector2(25, 10);
        Assert.Equal(10f, b.RectTransform.AnchoredPosition.X); // not before the layout phase
        f.Step();
        Assert.Equal(runs + 1, row.Runs);
        Assert.Equal([0f, 15f, 40f], new[] { a, b, c }.Select(o => o.RectTransform!.AnchoredPosition.X));
    }

    [Fact]
    public void Force_rebuild_runs_now_and_groups_size_children_from_their_measures()
    {
        var f = new UiFixture();
        var rowObj = Box(f.Canvas, "row", 0, 0, 500, 50);
        rowObj.AddComponent<Row>();
        // The label starts 1 wide, so a width over 20 can only come from the text's measure, and
        // Overflow keeps the text from wrapping in that narrow box.
        var label = Box(rowObj, "label", 0, 0, 1, 20);
        var text = label.AddComponent<Text>();
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Content = "Hello";
        var after = Box(rowObj, "after", 0, 0, 10, 10);

        LayoutRebuilder.ForceRebuildImmediate(rowObj.RectTransform!);
        float w = label.RectTransform!.SizeDelta.X;
        Assert.True(w > 20, $"label width {w}");
        Assert.Equal(w, after.RectTransform!.AnchoredPosition.X);

        // a longer text marks its layout; the row follows in the same frame
        text.Content = "Hello, world";
        f.Step();
        Assert.True(label.RectTransform.SizeDelta.X > w);
        Assert.Equal(label.RectTransform.SizeDelta.X, after.RectTransform.AnchoredPosition.X);
    }

    [Fact]
    public void A_self_sizing_text_follows_its_content()
    {
        var f = new UiFixture();
        var label = Box(f.Canvas, "label", 0, 0, 1, 20);
        var text = label.AddComponent<Text>();
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.AddComponent<FitText>();
        text.Content = "Hi";
        f.Step();
        float shortWidth = label.RectTransform!.SizeDelta.X;
        text.Content = "Hi there, a longer line";
        f.Step();
        Assert.True(label.RectTransform.SizeDelta.X > shortWidth * 3);
        // The sizer changes the rect while the layout runs, yet that counts as one rebuild, and
        // the idle step after it as none.
        Assert.Equal(1, LayoutRebuilder.LastRebuildCount);
        f.Step();
        Assert.Equal(0, LayoutRebuilder.LastRebuildCount);
    }

    /// <summary>A self-sizer that only counts its runs.</summary>
    private sealed class CountingFitter : Behaviour, ILayoutSelfController
    {
        public int Runs;
        public void SetLayoutHorizontal() => Runs++;
        public void SetLayoutVertical() { }
    }

    [Theory]
    [InlineData("group on the parent")]
    [InlineData("sizer on the object")]
    public void Layout_components_added_and_removed_at_run_time_decide_whether_a_move_rebuilds(string where)
    {
        var f = new UiFixture();
        var parent = Box(f.Canvas, "parent", 0, 0, 500, 50);
        var moved = Box(parent, "moved", 0, 0, 10, 10);
        int step = 0;
        // A new x on each call makes each move a real change of position.
        void Move() => moved.RectTransform!.LocalPosition = new Vector3(++step, 0, 0);
        f.Step();

        Move();
        f.Step();
        Assert.Equal(0, LayoutRebuilder.LastRebuildCount); // no layout anywhere

        Behaviour added;
        Func<int> runs;
        if (where == "group on the parent") { var row = parent.AddComponent<Row>(); added = row; runs = () => row.Runs; }
        else { var fit = moved.AddComponent<CountingFitter>(); added = fit; runs = () => fit.Runs; }
        // Adding the component may start a layout itself, so this step gets that done before the
        // baseline is taken. The steps after switching off and destroying serve the same purpose.
        f.Step();
        int before = runs();
        Move();
        f.Step();
        // Row writes child positions during its run, and that must not cause a second one.
        Assert.Equal(before + 1, runs());

        added.Enabled = false;
        f.Step();
        before = runs();
        Move();
        f.Step();
        Assert.Equal(before, runs()); // a switched-off component is no layout
        // Switched on again so that the removal is tested on an enabled component.
        added.Enabled = true;

        SceneObject.DestroyImmediate(added);
        f.Step();
        Move();
        f.Step();
        Assert.Equal(0, LayoutRebuilder.LastRebuildCount);
    }
}
