/*
 * Checks ButtonEx, InputLimit and DragOperate by feeding pointer and text input to the UI fixture
 * and stepping frames. Debouncing is tested by advancing a manual clock, while long presses and
 * the press animation are tested through the length and number of the frames. Small builders
 * create a button, a limited input field or a scroll list, and Tap and Drag play whole gestures on
 * them. Most tests let the control's callbacks write to a log and compare its content and order.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Controls;

namespace Host.Tests.UI.Controls;

/// <summary>The host's own controls, with input pushed through the real pipeline and frames stepped.</summary>
public class HostControlTests : IDisposable
{
    private readonly UiTextFixture _ui = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture and the manual clock are
    /// in place when GameNode launches.
    /// </summary>
    private readonly ManualClock _clock = MonotonicClock.UseManual(1_000_000);

    public HostControlTests() => GameNode.Launch();

    public void Dispose() => _clock.Dispose();

    private ButtonEx Button(string name, float x = 0, float y = 0, SceneObject? parent = null)
    {
        // Without a parent the button lies directly on the canvas. At the default position its
        // centre is (50, 25), the point the tests tap, and several such buttons cover each other
        // completely.
        var o = Box(parent ?? _ui.Canvas.SceneObject, name, x, y, 100, 50);
        o.AddComponent<Image>();
        return o.AddComponent<ButtonEx>();
    }

    /// <summary>
    /// The press lasts holdFrames times dt seconds. One more frame runs after the release before
    /// the caller looks at the results.
    /// </summary>
    private void Tap(Vector2 at, int holdFrames = 1, float dt = 1f / 60)
    {
        _ui.Input.PointerDown(at);
        Game.StepFrames(holdFrames, dt);
        _ui.Input.PointerUp();
        Game.StepFrames(1, dt);
    }

    /// <summary>
    /// Milliseconds between the taps, then the debounced clicks expected. A gap of 300 still counts
    /// as too close, and 350 lets the second click through.
    /// </summary>
    public static TheoryData<int, int> DebounceCases => new() { { 250, 1 }, { 300, 1 }, { 350, 2 } };

    [Theory]
    [MemberData(nameof(DebounceCases))]
    public void Taps_closer_than_the_interval_give_one_debounced_click(int apartMs, int expected)
    {
        var b = Button("b");
        int plain = 0, ex = 0;
        b.OnClick.AddListener(() => plain++);
        b.onExClick.AddListener(() => ex++);
        _ui.Step();
        Tap(new(50, 25));
        _clock.Advance(apartMs);
        Tap(new(50, 25));
        Assert.Equal(expected, ex);
        Assert.Equal(2, plain); // the base click is not debounced
    }

    /// <summary>
    /// The need is 500 ms. Held time counts at the game's speed only when that is slower than real
    /// time: at scale 0.5, 0.6 s counts as 0.3 and fails, while 1.1 s counts as 0.55 and fires. At
    /// scale 2, 0.4 s stays 0.4.
    /// </summary>
    public static TheoryData<float, float, bool> LongPressCases => new()
    {
        // time scale, seconds held (real), long press fired
        { 1f, 0.6f, true },
        { 1f, 0.4f, false },
        { 2f, 0.6f, true },   // a sped-up game does not shorten it
        { 2f, 0.4f, false },
        { 0.5f, 0.6f, false }, // a slowed game lengthens it
        { 0.5f, 1.1f, true },
        { 0f, 0.6f, true },   // a stopped game waits real time
    };

    [Theory]
    [MemberData(nameof(LongPressCases))]
    public void A_long_press_needs_its_time_and_suppresses_the_click(float timeScale, float held, bool fires)
    {
        var b = Button("b");
        // This is in milliseconds, whereas the held times in the cases are in seconds.
        b.m_longPressNeedTime = 500;
        var log = new List<string>();
        b.onPress.AddListener(() => log.Add("press"));
        b.onLongPress.AddListener(() => log.Add("long"));
        b.onUp.AddListener(() => log.Add("up"));
        b.onExClick.AddListener(() => log.Add("click"));
        _ui.Step();
        Time.TimeScale = timeScale;
        // Rounding matters because a float quotient such as 0.6 / 0.05 may fall just below 12, and
        // a plain cast would then drop a frame.
        Tap(new(50, 25), holdFrames: (int)MathF.Round(held / 0.05f), dt: 0.05f);
        // Press and up are reported either way. A long press comes between them and removes the
        // click that would follow.
        Assert.Equal(fires ? ["press", "long", "up"] : new[] { "press", "up", "click" }, log);
    }

    [Fact]
    public void The_press_animation_scales_down_and_back()
    {
        var b = Button("b");
        _ui.Step();
        _ui.Input.PointerDown(new(50, 25));
        // Ten frames of 0.05 s give the animation half a second, enough to reach its end value in
        // either direction.
        Game.StepFrames(10, 0.05f);
        Assert.Equal(ButtonEx.PressScale, b.Transform.LocalScale.X, 3);
        _ui.Input.PointerUp();
        Game.StepFrames(10, 0.05f);
        Assert.Equal(1, b.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_passing_button_delivers_one_tap_to_the_receiving_buttons_below_in_order()
    {
        var log = new List<string>();
        var bottom = Button("bottom");
        var middle = Button("middle");
        var top = Button("top");
        top.m_bPassEvent = true;
        middle.m_bReceivePass = true;
        middle.m_bPassEvent = true;
        bottom.m_bReceivePass = true;
        // The buttons share one rectangle, and the last one created is hit first. Each listener
        // logs its own button's name, so the log shows the order of delivery.
        foreach (var b in new[] { bottom, middle, top }) { var n = b.Name; b.onExClick.AddListener(() => log.Add(n)); }
        _ui.Step();
        Tap(new(50, 25));
        Assert.Equal(["top", "middle", "bottom"], log);
        Assert.True(top.m_bPassEvent && middle.m_bPassEvent); // switches restored

        log.Clear();
        middle.m_bReceivePass = false; // the chain stops at a button that takes no passes
        // Moves past the debounce interval; otherwise the second tap on top would be swallowed and
        // the log would stay empty. Bottom still accepts passes, but nothing reaches it once
        // middle refuses.
        _clock.Advance(1000);
        Tap(new(50, 25));
        Assert.Equal(["top"], log);
    }

    /// <summary>
    /// Builds a focused input field whose limit writes to the log. No maximum is set, so the tests
    /// run on the limit's default, which the cases show to be 12 units. The field is activated
    /// last, so that typed text goes to it.
    /// </summary>
    private (InputField, InputLimit, List<string>) LimitedField()
    {
        var o = Box(_ui.Canvas.SceneObject, "field", 0, 300, 300, 40);
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        field.TextComponent = Box(o, "text", 0, 0, 300, 40).AddComponent<Text>();
        var limit = o.AddComponent<InputLimit>();
        var log = new List<string>();
        limit.overLengthEvent = () => log.Add("over");
        limit.spCharEvent = c => log.Add("special " + c);
        _ui.Step();
        field.ActivateInputField();
        return (field, limit, log);
    }

    /// <summary>
    /// An ASCII character weighs 1 and a wide one 2, so twelve letters or six Chinese characters
    /// just fit, and one more is cut off and reported. A hyphen passes, while a space, an
    /// underscore and the wide exclamation mark are refused. The double space in the last row is
    /// the refused space itself.
    /// </summary>
    public static TheoryData<string, string, string> LimitCases => new()
    {
        // typed, text afterwards, callbacks
        { "abcdefghijkl", "abcdefghijkl", "" },
        { "abcdefghijklm", "abcdefghijkl", "over" },
        { "你好世界朋友", "你好世界朋友", "" },
        { "你好世界朋友们", "你好世界朋友", "over" },
        { "ab-12你", "ab-12你", "" },
        { "a！b", "ab", "special ！" },
        { "a b_c", "abc", "special  ,special _" },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void An_input_limit_weighs_wide_characters_double_and_refuses_special_ones(string typed, string text, string callbacks)
    {
        var (field, limit, log) = LimitedField();
        _ui.Input.Type(typed);
        _ui.Step();
        Assert.Equal(text, field.Text);
        Assert.Equal(callbacks, string.Join(",", log));
        Assert.Equal(InputLimit.CheckLength(text), text.Sum(c => c < 0x80 ? 1 : 2));
    }

    [Fact]
    public void Special_characters_are_reported_but_kept_when_allowed()
    {
        var (field, limit, log) = LimitedField();
        // The callback still fires with this switch on; only the removal of the character stops.
        limit.canSpChar = true;
        _ui.Input.Type("a!");
        _ui.Step();
        Assert.Equal("a!", field.Text);
        Assert.Equal(["special !"], log);
        // The emoji is a surrogate pair, two UTF-16 units that weigh 2 each.
        Assert.Equal(4, InputLimit.CheckLength("😀"));
    }

    /// <summary>A vertical list 200 × 200 at (100, 100) whose item carries a drag capture.</summary>
    private (ScrollRect, DragOperate, RectTransform, List<string>) ListWithItem(int dir)
    {
        var view = Box(_ui.Canvas.SceneObject, "view", 100, 100, 200, 200);
        view.AddComponent<Image>();
        var content = Box(view, "content", 0, 0, 200, 600).RectTransform!;
        // Anchored and pivoted at the top left, the content starts at Y 0, and Y then gives
        // directly how far the list has scrolled. The content is 600 high in a view of 200, which
        // leaves 400 to scroll.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        // Without inertia the content stops with the pointer, so positions can be compared with
        // the drag distance.
        scroll.Inertia = false;
        var item = Box(content.SceneObject, "item", 0, 400, 200, 200);
        item.AddComponent<Image>();
        var drag = item.AddComponent<DragOperate>();
        drag.rootScroll = scroll;
        drag.dragdir = dir;
        var log = new List<string>();
        drag.starttouch = () => log.Add("start");
        drag.movetouch = () => log.Add("move");
        drag.endtouch = () => log.Add("end");
        _ui.Step();
        return (scroll, drag, content, log);
    }

    /// <summary>
    /// Moves the pointer in equal steps with a frame after each, ending exactly on the target. With
    /// release false the pointer stays down, so the caller can continue the same gesture.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        _ui.Input.PointerDown(from);
        _ui.Step();
        for (int i = 1; i <= steps; i++)
        {
            _ui.Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            _ui.Step();
        }
        if (!release) return;
        _ui.Input.PointerUp();
        _ui.Step();
    }

    [Fact]
    public void A_drag_across_the_capture_direction_scrolls_the_list()
    {
        // Direction 0 captures horizontal drags. This one is purely vertical, so the list follows
        // it by the full 100 units and no touch callback runs.
        var (_, _, content, log) = ListWithItem(dir: 0);
        Drag(new(200, 150), new(200, 250));
        Assert.Equal(100, content.AnchoredPosition.Y, 1);
        Assert.Empty(log);
    }

    [Fact]
    public void A_drag_in_the_capture_direction_takes_over_and_the_list_stops_scrolling()
    {
        var (scroll, drag, content, log) = ListWithItem(dir: 0);
        // Each step moves 10 units sideways and 2 up, so the capture direction clearly wins.
        Drag(new(250, 150), new(200, 160), steps: 5, release: false);
        Assert.Equal(["start", "move", "move"], log.Take(3));
        float y = content.AnchoredPosition.Y;
        // This move rises by 90, which would scroll a list that was still following. The content
        // must stay exactly where it was.
        _ui.Input.PointerMove(new(150, 250));
        _ui.Step();
        Assert.Equal(y, content.AnchoredPosition.Y);
        _ui.Input.PointerUp();
        // Extra frames after the release would reveal a second end callback.
        _ui.Step(3);
        Assert.Equal(1, log.Count(s => s == "end"));
        Assert.False(drag.beffect);
        Assert.False(scroll.IsDragging);

        log.Clear(); // the list scrolls again afterwards
        Drag(new(200, 150), new(200, 200));
        Assert.True(content.AnchoredPosition.Y > y + 40);
        Assert.Empty(log);
    }

    [Fact]
    public void A_self_lock_keeps_the_next_drag_with_the_list()
    {
        var (_, drag, content, log) = ListWithItem(dir: 0);
        drag.SetSelfLock(true);
        // Mostly horizontal, 100 across and 50 up, so an unlocked item would capture it. Locked,
        // the list takes the vertical 50 and no callback runs.
        Drag(new(250, 150), new(150, 200));
        Assert.Empty(log);
        Assert.Equal(50, content.AnchoredPosition.Y, 1);
    }
}
