using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Controls;
using Engine.UI.Events;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI.Controls;

public class ScrollRectTests
{
    /// <summary>A 200 × 200 view at (100, 100) with a 200 × 600 content whose top starts at the view's top.</summary>
    private sealed class Fixture
    {
        public readonly UiFixture Ui = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly List<Vector2> Changes = new();

        /// <summary>
        /// Tests vary only the movement type, the inertia and the content height; everything else
        /// is fixed, with horizontal scrolling off.
        /// </summary>
        public Fixture(MovementType movement = MovementType.Elastic, bool inertia = true, float contentHeight = 600)
        {
            new SceneObject("events").AddComponent<EventSystem>();
            var view = AddImage(Ui.Canvas, "view", 100, 100, 200, 200);
            var content = Box(view, "content", 0, 0, 200, contentHeight);
            Content = content.RectTransform!;
            // Anchors and pivot both sit at the top left corner, so AnchoredPosition.Y is simply
            // how far the content has moved up, whatever its height.
            Content.AnchorMin = Content.AnchorMax = new Vector2(0, 1);
            Content.Pivot = new Vector2(0, 1);
            Content.AnchoredPosition = Vector2.Zero;
            // Fills the content with an image, so presses land on a descendant of the view and
            // must find their way up to the ScrollRect.
            AddImage(content.Transform, "row", 0, 0, 200, contentHeight);
            Scroll = view.SceneObject.AddComponent<ScrollRect>();
            Scroll.Content = Content;
            Scroll.Horizontal = false;
            Scroll.MovementType = movement;
            Scroll.Inertia = inertia;
            Scroll.OnValueChanged.AddListener(Changes.Add);
            Ui.Step();
        }

        /// <summary>
        /// Positive when scrolled down the content, negative when the content's top is pulled below
        /// the view's top.
        /// </summary>
        public float Y => Content.AnchoredPosition.Y;

        /// <summary>Presses at (200, y0), moves in <paramref name="steps"/> frames to y1, optionally releases.</summary>
        public void Drag(float y0, float y1, int steps = 6, bool release = true)
        {
            // The press has a frame of its own, so the first move is measured from a pointer
            // already down.
            Ui.Input.PointerDown(new Vector2(200, y0));
            Ui.Step();
            for (int i = 1; i <= steps; i++)
            {
                // Equal shares of the way, ending exactly on y1. Fewer steps mean a faster drag:
                // 100 units take 16.7 per frame in 6 steps and 33.3 in 3.
                Ui.Input.PointerMove(new Vector2(200, y0 + (y1 - y0) * i / steps));
                Ui.Step();
            }
            // Leaves the pointer held, so a test can look at the content in mid-drag; it must then
            // release the pointer itself.
            if (!release) return;
            Ui.Input.PointerUp();
            Ui.Step();
        }
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_finger_and_reports_the_new_position()
    {
        var f = new Fixture(inertia: false);
        Assert.Equal(1, f.Scroll.VerticalNormalizedPosition, 3);
        f.Drag(150, 250);
        // The whole 100 units arrive, so nothing is lost to the distance it takes for a drag to
        // begin. The normalised position is then 1 - 100 / 400 = 0.75.
        Assert.Equal(100, f.Y, 2);
        Assert.Equal(0.75f, f.Scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(f.Changes);
        Assert.Equal(0.75f, f.Changes[^1].Y, 3);
        f.Ui.Step(10);
        Assert.Equal(100, f.Y, 2); // no inertia: it stays where it was let go
    }

    [Fact]
    public void A_flick_glides_on_and_slows_to_a_stop()
    {
        var f = new Fixture();
        f.Drag(150, 250, steps: 3);
        // Read after the release, so any further movement is glide and not drag.
        float released = f.Y;
        f.Ui.Step(5);
        Assert.True(f.Y > released + 5, $"glided from {released} to {f.Y}");
        f.Ui.Step(300);
        // An exact comparison: the speed has to reach zero, not just become very small.
        Assert.Equal(Vector2.Zero, f.Scroll.Velocity);
        Assert.InRange(f.Y, 0, 400.001f); // came to rest inside its range
    }

    /// <summary>
    /// The movement types that bring the content back inside its range; Unrestricted has its own
    /// test.
    /// </summary>
    public static TheoryData<MovementType> Restricted => new() { MovementType.Elastic, MovementType.Clamped };

    [Theory]
    [MemberData(nameof(Restricted))]
    public void Pulling_past_the_edge_resists_and_ends_inside(MovementType movement)
    {
        var f = new Fixture(movement);
        f.Drag(250, 150, release: false); // pulls the content's top 100 units down into the view
        if (movement == MovementType.Clamped) Assert.Equal(0, f.Y, 3);
        else Assert.InRange(f.Y, -99, -1); // follows the finger, but less than it moved
        // Drag left the pointer down; the content can only spring back once it is released.
        f.Ui.Input.PointerUp();
        f.Ui.Step(60);
        // Compares to zero decimals, which leaves room for the last fraction of a unit of the
        // spring.
        Assert.Equal(0, f.Y, 0);
        Assert.Equal(1, f.Scroll.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void Unrestricted_content_goes_where_it_is_dragged()
    {
        var f = new Fixture(MovementType.Unrestricted, inertia: false);
        f.Drag(250, 150);
        // Time for any pull back to show itself: the content stays 100 units past its top edge.
        f.Ui.Step(30);
        Assert.Equal(-100, f.Y, 2);
    }

    /// <summary>
    /// The offset is (1 - value) * (height - 200): for 600 and 0.5 that is 0.5 * 400 = 200.
    /// </summary>
    public static TheoryData<float, float, float> NormalizedCases => new()
    {
        // content height, normalised value set, content y afterwards
        { 600, 0, 400 },
        { 600, 1, 0 },
        { 600, 0.5f, 200 },
        { 100, 0, 0 }, // content no larger than the view: nothing to scroll, nothing moves
        { 100, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(NormalizedCases))]
    public void Normalised_positions_place_the_content(float height, float value, float y)
    {
        var f = new Fixture(contentHeight: height);
        f.Scroll.VerticalNormalizedPosition = value;
        Assert.Equal(y, f.Y, 2);
        // Reading back is checked only where there is something to scroll, since content that fits
        // does not move for any value.
        if (height > 200) Assert.Equal(value, f.Scroll.VerticalNormalizedPosition, 3);
        f.Scroll.VerticalNormalizedPosition = float.NaN; // ignored
        Assert.Equal(y, f.Y, 2);
    }

    [Fact]
    public void A_vertical_only_view_ignores_sideways_drags_and_takes_the_wheel()
    {
        var f = new Fixture(inertia: false);
        f.Ui.Input.PointerDown(new Vector2(150, 150));
        f.Ui.Step();
        f.Ui.Input.PointerMove(new Vector2(250, 150));
        f.Ui.Step();
        f.Ui.Input.PointerUp();
        f.Ui.Step();
        Assert.Equal(Vector2.Zero, f.Content.AnchoredPosition);

        f.Ui.Input.PointerMove(new Vector2(200, 200));
        f.Ui.Input.Scroll(new Vector2(0, -2));
        f.Ui.Step();
        // wheel towards the user: the content comes up, by three tenths of the 200-unit view a notch
        Assert.Equal(2 * 60, f.Y, 2);
    }

    public static TheoryData<float, float, float> WheelCases => new()
    {
        // viewport depth, row depth (0: unknown), units a notch moves
        { 600, 117, 351 },          // three rows
        { 112, 32, 80 },            // a short list: the view less one row, the last row stays in sight
        { 600, 0, 180 },            // no rows known: three tenths of the view
        { 300, 400, 30 },           // a row deeper than the view: a tenth of it
        { 600, float.NaN, 180 },
        { 0, 50, 0 },
        { float.NaN, 50, 0 },
        { float.PositiveInfinity, 50, 0 },
    };

    [Theory]
    [MemberData(nameof(WheelCases))]
    public void A_wheel_notch_moves_three_rows_within_the_view(float view, float row, float step) =>
        Assert.Equal(step, ScrollRect.WheelStepFor(view, row), 3);

    [Fact]
    public void The_wheel_takes_its_rows_from_the_content_layout_or_from_the_list()
    {
        var f = new Fixture(inertia: false, contentHeight: 1000);
        SceneObject.DestroyImmediate(f.Content.GetChild(0).SceneObject); // the fixture's one tall row
        var group = f.Content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.ChildControlHeight = group.ChildForceExpandHeight = false;
        for (int i = 0; i < 20; i++) Box(f.Content.SceneObject, "line" + i, 0, 0, 200, 40);
        f.Ui.Step();
        f.Ui.Input.PointerMove(new Vector2(200, 200));
        f.Ui.Input.Scroll(new Vector2(0, -1));
        f.Ui.Step();
        Assert.Equal(150, f.Y, 2); // three rows of 40 and their gaps of 10

        f.Scroll.WheelRowExtent = 30; // a list that knows its rows says so
        f.Ui.Input.Scroll(new Vector2(0, -1));
        f.Ui.Step();
        Assert.Equal(150 + 90, f.Y, 2);

        f.Scroll.WheelRowExtent = float.NaN; // back to the layout's rows
        Assert.Equal(150, f.Scroll.WheelStep(1), 2);
    }

    [Fact]
    public void The_scroll_bar_follows_the_content_and_moves_it_when_dragged()
    {
        var f = new Fixture(inertia: false);
        var barImage = AddImage(f.Ui.Canvas, "bar", 320, 100, 20, 200);
        var handle = AddImage(barImage, "handle", 0, 0, 0, 0);
        var hr = handle.RectTransform!;
        // With no size of its own the handle is exactly as large as its anchors span, and those
        // are what the bar sets.
        hr.SizeDelta = Vector2.Zero;
        var bar = barImage.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = hr;
        bar.Direction = ScrollbarDirection.BottomToTop;
        f.Scroll.VerticalScrollbar = bar;
        f.Scroll.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHide;
        f.Ui.Step();
        // The bar's size is the visible share of the content, 200 / 600.
        Assert.Equal(1f / 3, bar.Size, 3);
        Assert.Equal(1, bar.Value, 3);

        f.Scroll.VerticalNormalizedPosition = 0.25f;
        f.Ui.Step();
        Assert.Equal(0.25f, bar.Value, 3);
        // The handle takes a third of the track and can travel over the other two thirds: 0.25 of
        // that puts its lower edge at 0.167.
        Assert.Equal(0.25f * (2f / 3), hr.AnchorMin.Y, 3);

        // press the bar low down, beside the handle: the view jumps to the bottom
        f.Ui.Input.PointerDown(new Vector2(330, 110));
        f.Ui.Step();
        f.Ui.Input.PointerUp();
        f.Ui.Step();
        // The press was 10 units up the 200 unit track, below the handle's lower edge at about 33.
        // The bar goes to its end and takes the content to 600 - 200 = 400.
        Assert.Equal(0, bar.Value, 3);
        Assert.Equal(400, f.Y, 1);

        f.Content.SizeDelta = new Vector2(200, 150); // fits now: an auto-hidden bar goes away
        f.Ui.Step();
        Assert.False(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Scroll_bar_values_snap_to_steps_and_stay_in_range()
    {
        var f = new UiFixture();
        var bar = AddImage(f.Canvas, "bar", 0, 0, 100, 20).SceneObject.AddComponent<Scrollbar>();
        var seen = new List<float>();
        bar.OnValueChanged.AddListener(seen.Add);
        // Five steps include both ends, so values lie 1 / (5 - 1) = 0.25 apart and 0.3 snaps to
        // 0.25.
        bar.NumberOfSteps = 5;
        bar.Value = 0.3f;
        Assert.Equal(0.25f, bar.Value, 4);
        bar.Value = 7;
        Assert.Equal(1, bar.Value);
        // NaN becomes 0, and that change is reported like any other.
        bar.Value = float.NaN;
        Assert.Equal(0, bar.Value);
        bar.SetValueWithoutNotify(0.5f);
        // Listeners get the snapped and clamped values, not the ones assigned, and the silent 0.5
        // is missing.
        Assert.Equal([0.25f, 1f, 0f], seen);
    }
}
