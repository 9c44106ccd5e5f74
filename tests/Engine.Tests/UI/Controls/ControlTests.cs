/*
 * Drives the UI controls the way a player would: a test queues pointer, key or text input on a
 * UiFixture, steps frames so that the input is processed, then checks the control's state and the
 * values its listeners received. The EventSystem that Setup adds carries pointer input to the
 * controls, so tests start from Setup or from a helper built on it. Queued input has no effect
 * until the next step, which is why nearly every input call is followed by one. Positions are in
 * canvas units with y growing upwards, so a box at (0, 0) has its lower left corner there.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Controls;
using Engine.UI.Events;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI.Controls;

/// <summary>Buttons, toggles, sliders, input fields and drop-downs driven through the real input pipeline.</summary>
public class ControlTests
{
    /// <summary>
    /// Adds the EventSystem that pointer input needs to reach a control; the fixture is returned
    /// because its Input and Step drive everything that follows.
    /// </summary>
    private static UiFixture Setup()
    {
        var f = new UiFixture();
        new SceneObject("events").AddComponent<EventSystem>();
        return f;
    }

    /// <summary>
    /// Press and release get a frame each, so that the control sees a pointer held down before it
    /// sees it let go.
    /// </summary>
    private static void Tap(UiFixture f, Vector2 at)
    {
        f.Input.PointerDown(at);
        f.Step();
        f.Input.PointerUp();
        f.Step();
    }

    /// <summary>
    /// The control is added to the same object as the image, whose rectangle gives ray casts
    /// something to hit. A tap inside x..x+w and y..y+h therefore reaches the control.
    /// </summary>
    private static T Control<T>(UiFixture f, string name, float x, float y, float w, float h) where T : Selectable, new()
    {
        var img = AddImage(f.Canvas, name, x, y, w, h);
        return img.SceneObject.AddComponent<T>();
    }

    [Fact]
    public void A_button_clicks_only_while_interactable_and_its_group_allows()
    {
        var f = Setup();
        var b = Control<Button>(f, "b", 0, 0, 100, 40);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Step();
        Tap(f, new(50, 20));
        Assert.Equal(1, clicks);
        b.Interactable = false;
        Tap(f, new(50, 20));
        // Switched back on before the group is added, so the refusal of the last tap can only come
        // from the group.
        b.Interactable = true;
        var group = f.Canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap(f, new(50, 20));
        Assert.Equal(1, clicks);
        // The button's own Interactable is true here; the state is Disabled because the group's
        // setting counts too.
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_unless_all_off_is_allowed()
    {
        var f = Setup();
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        var a = Control<Toggle>(f, "a", 0, 0, 40, 40);
        var b = Control<Toggle>(f, "b", 50, 0, 40, 40);
        var seen = new List<string>();
        a.OnValueChanged.AddListener(v => seen.Add($"a={v}"));
        b.OnValueChanged.AddListener(v => seen.Add($"b={v}"));
        // With b off before it joins, a is the toggle that is on when the first tap arrives.
        b.IsOn = false;
        a.Group = group;
        b.Group = group;
        f.Step();
        // Drops whatever the setup above reported, leaving only changes caused by taps.
        seen.Clear();
        Tap(f, new(70, 20)); // b on: a goes off
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Tap(f, new(70, 20)); // the last one on stays on
        Assert.True(b.IsOn);
        // The toggle going off reports before the one coming on, and the refused second tap adds
        // no entry.
        Assert.Equal(["a=False", "b=True"], seen);
        group.AllowSwitchOff = true;
        Tap(f, new(70, 20));
        Assert.False(b.IsOn);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_slider_follows_presses_and_drags_within_its_range()
    {
        var f = Setup();
        var s = Control<Slider>(f, "s", 100, 0, 200, 20);
        var handle = Box(s, "handle", 0, 0, 10, 20).RectTransform!;
        s.HandleRect = handle;
        s.MinValue = 10;
        s.MaxValue = 20;
        s.WholeNumbers = true;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        f.Step();
        // The slider spans x 100 to 300, so 150 is 50 / 200 = 0.25 of the way: 10 + 0.25 * 10 =
        // 12.5 before rounding.
        Tap(f, new(150, 10)); // a quarter along
        // 12.5 is a tie, and .NET's default rounding to even would give 12, so this pins down
        // which way ties go.
        Assert.Equal(13, s.Value); // 12.5 rounds up
        f.Input.PointerDown(new(150, 10));
        f.Step();
        // 100 units beyond the slider's right end: the drag keeps its hold outside the control and
        // the value stops at MaxValue.
        f.Input.PointerMove(new(400, 10));
        f.Step();
        f.Input.PointerUp();
        f.Step();
        Assert.Equal(20, s.Value);
        // The handle is placed by its anchors, as a fraction of the range, so the maximum gives 1.
        Assert.Equal(1, handle.AnchorMin.X);
        // NaN has no place in the range and ends up as MinValue.
        s.Value = float.NaN;
        Assert.Equal(10, s.Value);
    }

    /// <summary>
    /// Builds a 300 x 40 field whose text and placeholder are child boxes of the same size, and
    /// steps once so that it is ready for input. The field is not focused yet: callers tap it or
    /// call ActivateInputField first.
    /// </summary>
    private static (UiFixture, InputField) Field(InputLineType lines = InputLineType.SingleLine)
    {
        var f = Setup();
        var field = Control<InputField>(f, "field", 0, 0, 300, 40);
        var text = Box(field, "text", 0, 0, 300, 40).AddComponent<Text>();
        text.FontSize = 20;
        field.TextComponent = text;
        var ph = Box(field, "placeholder", 0, 0, 300, 40).AddComponent<Text>();
        ph.Content = "name";
        field.Placeholder = ph;
        field.LineType = lines;
        f.Step();
        return (f, field);
    }

    [Fact]
    public void Typing_goes_into_the_focused_field_only_through_the_keyboard_pipeline()
    {
        var (f, field) = Field();
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        // Typed while nothing has focus. The text is lost, not kept for later: the field holds
        // only the second input after it is focused.
        f.Input.Type("ignored");
        f.Step();
        Assert.Equal("", field.Text);

        Tap(f, new(150, 20));
        Assert.True(field.IsFocused);
        f.Input.Type("Hi 你好");
        f.Step();
        Assert.Equal("Hi 你好", field.Text);
        Assert.Equal("Hi 你好", field.TextComponent!.Content);
        Assert.False(field.Placeholder!.Enabled);
        // Backspace arrives as a character in the typed text, not as a key, and removes the one
        // character before the caret.
        f.Input.Type("\b");
        f.Step();
        Assert.Equal("Hi 你", field.Text);
        // Five characters typed within one step raise a single change, carrying the finished text.
        Assert.Equal(["Hi 你好", "Hi 你"], changes);
    }

    [Fact]
    public void Arrow_keys_home_end_delete_and_selection_edit_where_the_caret_is()
    {
        var (f, field) = Field();
        field.ActivateInputField();
        f.Input.Type("abcd");
        f.Step();
        // The caret stands at 4 after "abcd"; two separate taps bring it to 2, so X lands between
        // b and c.
        f.Input.KeyTap(Key.Left);
        f.Step(2); // a tap, then a frame with the key up
        f.Input.KeyTap(Key.Left);
        f.Step(2);
        f.Input.Type("X");
        f.Step();
        Assert.Equal("abXcd", field.Text);
        // Home puts the caret at 0, and Delete removes the character after it, the a.
        f.Input.KeyTap(Key.Home);
        f.Step();
        f.Input.KeyTap(Key.Delete);
        f.Step();
        Assert.Equal("bXcd", field.Text);
        // Shift keeps the selection's start at 0 while End moves the caret to 4, which selects the
        // whole text. Typing then replaces the selection instead of inserting beside it.
        f.Input.KeyDown(Key.LeftShift);
        f.Input.KeyTap(Key.End);
        f.Step();
        f.Input.KeyUp(Key.LeftShift);
        Assert.Equal("bXcd", field.SelectedText);
        f.Input.Type("z");
        f.Step();
        Assert.Equal("z", field.Text);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_delay()
    {
        var (f, field) = Field();
        field.ActivateInputField();
        f.Input.Type("abcdefghij");
        f.Step();
        f.Input.KeyDown(Key.Left);
        f.Step(); // moves once at once
        Assert.Equal(9, field.CaretPosition);
        // Steps the game directly to fix the frame time at 1/60 s, since the result depends on
        // elapsed time and not on the number of frames.
        Game.StepFrames(27, 1f / 60); // 0.45 s: still within the delay
        Assert.Equal(9, field.CaretPosition);
        Game.StepFrames(9, 1f / 60);  // past 0.5 s, then one step per 0.05 s
        f.Input.KeyUp(Key.Left);
        f.Step();
        // 36 frames make 0.6 s, so repeats fall due near 0.5, 0.55 and 0.6 s: one to three steps
        // down from 9. The range leaves room for where the frames fall around those moments.
        Assert.InRange(field.CaretPosition, 6, 8);
    }

    [Fact]
    public void Clipboard_select_all_copy_cut_and_paste()
    {
        var (f, field) = Field();
        field.ActivateInputField();
        f.Input.Type("copy me");
        f.Step();
        // Control stays down through all the taps below, so A, C, X and V act as shortcuts and
        // type nothing.
        f.Input.KeyDown(Key.LeftControl);
        f.Input.KeyTap(Key.A);
        f.Step();
        f.Input.KeyTap(Key.C);
        f.Step();
        Assert.Equal("copy me", Clipboard.Text);
        // Copying left the selection in place, so the cut takes the whole text without selecting
        // it again.
        f.Input.KeyTap(Key.X);
        f.Step();
        Assert.Equal("", field.Text);
        Clipboard.Text = "line\nbreak";
        f.Input.KeyTap(Key.V);
        // The second frame lets V be seen as released; otherwise the next tap of the same key
        // would not count as a new press.
        f.Step(2);
        f.Input.KeyTap(Key.V);
        f.Step();
        f.Input.KeyUp(Key.LeftControl);
        Assert.Equal("linebreaklinebreak", field.Text); // a single line drops pasted breaks
    }

    [Fact]
    public void Enter_ends_a_single_line_edit_and_validation_and_limit_refuse_characters()
    {
        var (f, field) = Field();
        string? ended = null;
        field.OnEndEdit.AddListener(t => ended = t);
        field.CharacterLimit = 5;
        // The callback returns the character to insert, possibly a changed one, or '\0' to refuse
        // it.
        field.OnValidateInput = (text, at, c) => char.IsDigit(c) ? '\0' : char.ToUpperInvariant(c);
        field.ActivateInputField();
        f.Input.Type("a1b2cdefg");
        f.Step();
        // The digits are refused and use up none of the limit: A, B, C, D and E fill the five
        // places, then f and g find no room.
        Assert.Equal("ABCDE", field.Text);
        // In a single-line field a newline is not inserted but ends the edit, even with the field
        // full.
        f.Input.Type("\n");
        f.Step();
        Assert.False(field.IsFocused);
        Assert.Equal("ABCDE", ended);

        var (g, multi) = Field(InputLineType.MultiLineNewline);
        multi.ActivateInputField();
        g.Input.Type("a\nb");
        g.Step();
        Assert.Equal("a\nb", multi.Text);
        Assert.True(multi.IsFocused);
    }

    [Fact]
    public void Pressing_elsewhere_on_another_control_ends_the_edit_and_a_click_places_the_caret()
    {
        var (f, field) = Field();
        // Starts at x 400, clear of the field's right edge at 300, so a tap hits only one of the
        // two.
        var other = Control<Button>(f, "other", 400, 0, 100, 40);
        f.Step();
        Tap(f, new(150, 20));
        f.Input.Type("hello");
        f.Step();
        Tap(f, new(1, 20)); // near the left edge: caret at the start
        Assert.Equal(0, field.CaretPosition);
        string? ended = null;
        // Added after the tap that moved the caret, so the text received can only come from losing
        // focus to the button.
        field.OnEndEdit.AddListener(t => ended = t);
        Tap(f, new(450, 20));
        Assert.False(field.IsFocused);
        Assert.Equal("hello", ended);
    }

    /// <summary>
    /// Makes a drop-down covering x 100 to 300 and y 400 to 430. Labels count from 1 but Value
    /// counts from 0, so Value 2 shows "option 3".
    /// </summary>
    private static (UiFixture, Dropdown) MakeDropdown(int options)
    {
        var f = Setup();
        var d = Control<Dropdown>(f, "dd", 100, 400, 200, 30);
        var caption = Box(d, "label", 0, 0, 200, 30).AddComponent<Text>();
        // Keeps the label out of ray casts, so a press lands on the control's own image.
        caption.RaycastTarget = false;
        d.CaptionText = caption;
        d.AddOptions(Enumerable.Range(1, options).Select(i => $"option {i}"));
        f.Step();
        return (f, d);
    }

    [Fact]
    public void A_drop_down_opens_its_list_below_and_a_click_chooses()
    {
        var (f, d) = MakeDropdown(3);
        var chosen = new List<int>();
        d.OnValueChanged.AddListener(chosen.Add);
        Assert.Equal("option 1", d.CaptionText!.Content);
        Tap(f, new(150, 415));
        Assert.True(d.IsExpanded);
        // The list hangs from the control's lower edge at y 400 in rows 30 high: two rows down and
        // half a row more is 325, the middle of index 2.
        Tap(f, new(150, 400 - 30 * 2 - 15)); // the third item
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("option 3", d.CaptionText.Content);
        Assert.Equal([2], chosen);

        Tap(f, new(150, 415));
        Tap(f, new(700, 100)); // beside the list: closes, nothing chosen
        f.Step();
        Assert.False(d.IsExpanded);
        Assert.Equal([2], chosen);
        // An index past the end leaves Value at 2, which is both the earlier choice and the last
        // valid index.
        d.Value = 99;
        Assert.Equal(2, d.Value);
    }

    [Fact]
    public void A_long_list_scrolls_and_a_template_list_is_built_from_its_item()
    {
        var (f, d) = MakeDropdown(20);
        d.Show();
        f.Step();
        var list = SceneObject.Find("Dropdown List")!;
        Assert.NotNull(list.GetComponent<ScrollRect>());
        // Twenty rows would need 600 units; the list stops at six rows, 180 units, and scrolls
        // through the rest.
        Assert.Equal(6 * 30, list.RectTransform!.Rect.Height, 1);
        // The next list gets the same name, so this one has to be gone before it is looked up with
        // Find.
        d.Hide();
        f.Step();

        var template = Box(d, "template", 0, -100, 200, 100);
        // Inactive, the template neither draws nor takes presses itself; it serves only as the
        // pattern for the list.
        template.SetActive(false);
        var content = Box(template, "content", 0, 0, 200, 100);
        var item = Box(content, "item", 0, 70, 200, 30);
        item.AddComponent<Image>();
        var toggle = item.AddComponent<Toggle>();
        Box(item, "label", 0, 0, 200, 30).AddComponent<Text>();
        d.Template = template.RectTransform;
        d.Value = 4;
        d.Show();
        f.Step();
        var built = SceneObject.Find("Dropdown List")!;
        var toggles = built.GetComponentsInChildren<Toggle>();
        // One toggle per option: the pattern item does not show up as an extra row.
        Assert.Equal(20, toggles.Count);
        Assert.True(toggles[4].IsOn);
        Assert.Equal("option 5", toggles[4].SceneObject.GetComponentInChildren<Text>()!.Content);
    }
}
