/*
 * Implements an editable text box whose state is one string plus a caret and an anchor index.
 * While focused, Update turns shortcuts, repeating keys and typed characters into edits through
 * Insert, DeleteSelection and Act. These change the string without raising the change event
 * themselves (except before a closing Enter); they return whether it changed, and Update raises
 * it. Edits then go through Refresh, which pushes the display string to the text component and
 * redraws caret and selection from the text generator's layout. Pointer handlers go the other way,
 * turning a screen point into an index.
 */
using System.Numerics;
using System.Text;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI.Events;

namespace Engine.UI.Controls;

/// <summary>
/// Password changes what Display returns and keeps copy and cut from writing to the clipboard; the
/// stored text stays unmasked.
/// </summary>
public enum InputContentType { Standard, Password }

/// <summary>
/// Decides what Enter does in Insert: SingleLine ends the edit, MultiLineNewline stores a '\n'.
/// </summary>
public enum InputLineType { SingleLine, MultiLineNewline }

/// <summary>
/// A text box for the keyboard. Pressing it selects it (focus); while focused it takes the typed text
/// (the window's text input, so any script, Chinese included), Backspace and Delete, the arrow keys, Home
/// and End with key repeat, Shift to extend the selection, Ctrl+A, Ctrl+C, Ctrl+X and Ctrl+V through the
/// clipboard; the mouse places the caret and drags a selection. Enter ends a single-line edit (as does
/// losing focus), raising <see cref="OnEndEdit"/>. Every typed or pasted character goes through
/// <see cref="OnValidateInput"/> first (return '\0' to refuse it) and <see cref="CharacterLimit"/>.
/// The text shows in <see cref="TextComponent"/>; <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public class InputField : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    /// <summary>
    /// Seconds a key must be held before it repeats, then seconds between repeats.
    /// </summary>
    public const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    private string _text = "";
    /// <summary>
    /// Both stay within 0 to the text length, and equal values mean nothing is selected. Either may
    /// be the larger, so code that needs a range takes their minimum and maximum.
    /// </summary>
    private int _caret, _anchor; // selection between anchor and caret (UTF-16 indexes into the text)
    private float _blinkStart;
    /// <summary>
    /// The one key now repeating, or None; _repeatAt is the unscaled time its next repeat is due.
    /// </summary>
    private Key _repeatKey;
    private double _repeatAt;
    private Image? _caretImage;
    /// <summary>
    /// Pool of selection rectangles, one per selected line. Entries are switched off and reused,
    /// not removed.
    /// </summary>
    private readonly List<Image> _selectionImages = new();
    private readonly StringBuilder _sb = new();
    /// <summary>
    /// The string last pushed to the text component, kept so that caret moves do not assign its
    /// content again.
    /// </summary>
    private string? _shown;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; }
    public InputLineType LineType { get; set; }
    public bool ReadOnly { get; set; }
    public float CaretBlinkRate { get; set; } = 0.85f;
    public int CaretWidth { get; set; } = 2;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.5f);

    /// <summary>Raised with the text after every change (typing, deleting, pasting, setting).</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when an edit ends (Enter on a single line, or focus lost).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>(text, insert position, character) to the character to insert; '\0' refuses it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public bool IsFocused => IsSelected;

    public int CaretPosition => _caret;
    public int SelectionAnchor => _anchor;
    /// <summary>
    /// Works for either direction of selection: caret 5 and anchor 2 give Substring(2, 3). For a
    /// password field this is the real text, not the asterisks.
    /// </summary>
    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            // Setting the same text again raises nothing, so a listener that writes the received
            // value back does not loop.
            if (value == _text) return;
            _text = value;
            // A shorter text could leave the indexes past its end, where Substring and Remove
            // would throw.
            _caret = Math.Min(_caret, _text.Length);
            _anchor = Math.Min(_anchor, _text.Length);
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = value ?? "";
        // Collapses the selection as well as clamping the caret, since the old range has no
        // meaning in the new text.
        _caret = _anchor = Math.Min(_caret, _text.Length);
        Refresh();
    }

    /// <summary>Focuses the field (as a press does), caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Select();
        _caret = _anchor = _text.Length;
        Refresh();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnSelect()
    {
        _blinkStart = Time.UnscaledTime;
        Refresh();
    }

    protected override void OnDeselect()
    {
        // Drops the selection and stops key repeat, so a key still held does not go on acting when
        // the field is focused again.
        _anchor = _caret;
        _repeatKey = Key.None;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData e)
    {
        // Must be read before the base call, which may focus the field. Shift extends the
        // selection only in a field that already had focus; otherwise the press starts afresh with
        // the anchor at the caret.
        bool wasFocused = IsFocused;
        base.OnPointerDown(e);
        if (!IsInteractable() || !IsFocused) return;
        int at = IndexAt(e.Position);
        _caret = at;
        if (!(wasFocused && ShiftHeld)) _anchor = at;
        _blinkStart = Time.UnscaledTime;
        Refresh();
    }

    public void OnPointerClick(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsFocused) return;
        // Only the caret follows the pointer. The anchor stays where the press put it, and the
        // span between them becomes the selection.
        _caret = IndexAt(e.Position);
        Refresh();
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>The caret index nearest a screen point.</summary>
    private int IndexAt(Vector2 screen)
    {
        var tc = TextComponent;
        if (tc == null || !tc.IsAlive || tc.RectTransform == null || _text.Length == 0) return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPoint(tc.RectTransform, screen, RectTransformUtility.EventCamera(this), out var p)) return _caret;
        var gen = tc.CachedTextGenerator;
        var lines = gen.Lines;
        var chars = gen.Characters;
        if (lines.Length == 0) return _text.Length;
        int li = lines.Length - 1;
        // Y grows upwards, so Top minus Height is a line's bottom edge. The first line whose
        // bottom is not above the point wins: a point above the text takes the first line, one
        // below it the last.
        for (int i = 0; i < lines.Length; i++)
            if (p.Y >= lines[i].Top - lines[i].Height) { li = i; break; }
        var line = lines[li];
        int end = Math.Min(line.StartChar + line.Length, chars.Length);
        for (int i = line.StartChar; i < end; i++)
        {
            var c = chars[i];
            // The middle of a character divides its two caret places. With a left edge of 10 and a
            // width of 8, x = 13 puts the caret before it and x = 15 after it.
            if (p.X < c.CursorPosition.X + c.Width * 0.5f) return Math.Min(i, _text.Length);
        }
        return Math.Min(end, _text.Length);
    }

    // ---- keyboard ----

    private static bool ShiftHeld => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
    private static bool CtrlHeld => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);

    protected internal override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { Deselect(); return; }
        bool changed = false;
        if (CtrlHeld)
        {
            if (Input.GetKeyDown(Key.A)) { _anchor = 0; _caret = _text.Length; Refresh(); }
            if (Input.GetKeyDown(Key.C) && _caret != _anchor && ContentType != InputContentType.Password) Clipboard.Text = SelectedText;
            if (Input.GetKeyDown(Key.X) && _caret != _anchor && !ReadOnly)
            {
                // Cutting from a password field deletes the selection but leaves the clipboard as
                // it was.
                if (ContentType != InputContentType.Password) Clipboard.Text = SelectedText;
                changed |= DeleteSelection();
            }
            if (Input.GetKeyDown(Key.V) && !ReadOnly) changed |= Insert(Clipboard.Text, pasted: true);
        }
        // The |= operator evaluates its right side even when changed is already true, so no input
        // step is skipped.
        changed |= HandleRepeatedKeys();
        var typed = Input.InputString;
        if (typed.Length > 0 && !CtrlHeld) changed |= Insert(typed, pasted: false);
        if (!IsFocused) { if (changed) OnValueChanged.Invoke(_text); return; } // Enter ended the edit
        if (changed) OnValueChanged.Invoke(_text);
        UpdateCaretBlink();
    }

    /// <summary>
    /// Backspace is absent because Insert handles it as '\b' in the typed string.
    /// </summary>
    private static readonly Key[] s_repeatKeys = [Key.Left, Key.Right, Key.Home, Key.End, Key.Delete, Key.Up, Key.Down];

    private bool HandleRepeatedKeys()
    {
        double now = Time.UnscaledTimeAsDouble;
        foreach (var k in s_repeatKeys)
        {
            // A newly pressed key acts at once and takes over the repeat from any key held before
            // it. If several go down in one frame, the first in the array wins.
            if (Input.GetKeyDown(k))
            {
                _repeatKey = k;
                _repeatAt = now + RepeatDelay;
                return Act(k);
            }
        }
        if (_repeatKey != Key.None)
        {
            if (!Input.GetKey(_repeatKey)) { _repeatKey = Key.None; return false; }
            bool changed = false;
            // Catches up after slow frames. A key pressed at 10.0 first repeats at 10.5; a frame
            // at 10.62 then acts about three times, for 10.5, 10.55 and 10.6. The cap of 20 bounds
            // the work in one frame, and what is left runs in later frames.
            for (int n = 0; now >= _repeatAt && n < 20; n++)
            {
                _repeatAt += RepeatInterval;
                changed |= Act(_repeatKey);
            }
            return changed;
        }
        return false;
    }

    private bool Act(Key k)
    {
        bool extend = ShiftHeld;
        switch (k)
        {
            // Without Shift, an arrow collapses a selection to its edge instead of stepping: with
            // caret 5 and anchor 2, Left goes to 2 and Right to 5.
            case Key.Left: MoveCaret(_caret != _anchor && !extend ? Math.Min(_caret, _anchor) : Step(_caret, -1), extend); return false;
            case Key.Right: MoveCaret(_caret != _anchor && !extend ? Math.Max(_caret, _anchor) : Step(_caret, +1), extend); return false;
            case Key.Home: case Key.Up: MoveCaret(0, extend); return false;
            case Key.End: case Key.Down: MoveCaret(_text.Length, extend); return false;
            case Key.Delete:
                if (ReadOnly) return false;
                if (_caret != _anchor) return DeleteSelection();
                if (_caret >= _text.Length) return false;
                _text = _text.Remove(_caret, Step(_caret, +1) - _caret);
                Refresh();
                return true;
        }
        return false;
    }

    /// <summary>One character on, keeping surrogate pairs whole.</summary>
    private int Step(int i, int dir)
    {
        // Take 'a', a surrogate pair and 'b', at indexes 0, 1 to 2, and 3. Stepping back from 3
        // lands on 1, and stepping on from 1 lands on 3, never on 2 inside the pair.
        if (dir < 0)
        {
            if (i <= 0) return 0;
            i--;
            if (i > 0 && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
            return i;
        }
        if (i >= _text.Length) return _text.Length;
        i++;
        if (i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i++;
        return i;
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _blinkStart = Time.UnscaledTime;
        Refresh();
    }

    private bool DeleteSelection()
    {
        if (_caret == _anchor) return false;
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        _text = _text.Remove(a, b - a);
        _caret = _anchor = a;
        Refresh();
        return true;
    }

    /// <summary>Inserts typed or pasted text at the caret (replacing the selection), character by character through the validation.</summary>
    private bool Insert(string s, bool pasted)
    {
        if (ReadOnly || string.IsNullOrEmpty(s)) return false;
        bool changed = false;
        for (int i = 0; i < s.Length && IsFocused; i++)
        {
            char c = s[i];
            if (c == '\b')
            {
                if (_caret != _anchor) changed |= DeleteSelection();
                else if (_caret > 0)
                {
                    int from = Step(_caret, -1);
                    _text = _text.Remove(from, _caret - from);
                    _caret = _anchor = from;
                    changed = true;
                }
                continue;
            }
            // Skips the '\r' of a "\r\n" pair so that the '\n' after it counts as one line break.
            // A lone '\r' is stored as '\n' below.
            if (c == '\r' && i + 1 < s.Length && s[i + 1] == '\n') continue;
            if (c is '\n' or '\r')
            {
                if (LineType == InputLineType.SingleLine)
                {
                    if (pasted) continue; // a pasted line break does not end the edit
                    // Reports pending changes before focus goes, so listeners hear of the new text
                    // before the edit ends; clearing the flag stops a second report.
                    if (changed) { Refresh(); OnValueChanged.Invoke(_text); changed = false; }
                    Deselect();
                    break;
                }
                c = '\n';
            }
            else if (c < ' ' && c != '\t') continue;
            bool pair = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            if (!pair && char.IsSurrogate(c)) continue; // a lone half of a pair is not text
            int width = pair ? 2 : 1;
            int selected = Math.Abs(_caret - _anchor);
            // Counts the length as if the selection were already replaced: at a limit of 5, a full
            // text with 2 selected accepts one more (5 - 2 + 1 = 4). A pair needs room for both
            // halves. The loop goes on, as a narrower character may still fit.
            if (CharacterLimit > 0 && _text.Length - selected + width > CharacterLimit) { if (pair) i++; continue; }
            int at = Math.Min(_caret, _anchor);
            char accepted = c;
            var validate = OnValidateInput;
            if (validate != null)
            {
                // The validator sees the text without the selection, which is deleted only once
                // the character is accepted. A refusal or an exception therefore leaves text and
                // selection untouched.
                string without = selected > 0 ? _text.Remove(at, selected) : _text;
                try { accepted = validate(without, at, c); }
                catch (Exception e) { Log.Error($"input validation failed: {e}"); accepted = '\0'; }
            }
            if (accepted == '\0') { if (pair) i++; continue; }
            if (selected > 0) DeleteSelection();
            // The validator is given only the first half of a pair. Returned unchanged, both
            // halves go in; replaced, the single new character stands for the pair.
            _text = pair && accepted == c ? _text.Insert(_caret, s.Substring(i, 2)) : _text.Insert(_caret, accepted.ToString());
            _caret = _anchor = _caret + (pair && accepted == c ? 2 : 1);
            if (pair) i++;
            changed = true;
        }
        if (changed) Refresh();
        return changed;
    }

    // ---- showing ----

    private string Display()
    {
        if (ContentType != InputContentType.Password) return _text;
        _sb.Clear();
        // One asterisk per UTF-16 unit keeps caret indexes valid in the masked string.
        _sb.Append('*', _text.Length);
        return _sb.ToString();
    }

    private void Refresh()
    {
        if (!IsAlive) return;
        var tc = TextComponent;
        if (tc != null && tc.IsAlive)
        {
            var shown = Display();
            if (shown != _shown) { _shown = shown; tc.Content = shown; }
        }
        if (Placeholder is { IsAlive: true } ph) ph.Enabled = _text.Length == 0;
        // Restarting the blink keeps the caret visible right after an edit or move.
        _blinkStart = Time.UnscaledTime;
        UpdateCaretBlink();
    }

    private void UpdateCaretBlink()
    {
        var tc = TextComponent;
        if (tc == null || !tc.IsAlive || tc.RectTransform == null) return;
        EnsureVisuals(tc);
        bool focused = IsFocused && IsActiveAndEnabled;
        bool selecting = _caret != _anchor;
        float rate = CaretBlinkRate;
        // Each blink has an on half and an off half. At 0.85 blinks per second the caret toggles
        // about every 0.59 seconds; a rate of zero or less keeps it lit.
        bool on = rate <= 0 || ((int)((Time.UnscaledTime - _blinkStart) * rate * 2) & 1) == 0;
        ShowCaret(tc, focused && !selecting && on);
        ShowSelection(tc, focused && selecting);
    }

    private void EnsureVisuals(Text tc)
    {
        // Runs on each caret update, and makes a new caret image if the old one has been
        // destroyed.
        if (_caretImage != null && _caretImage.IsAlive) return;
        var o = new SceneObject("Caret", ui: true, parent: tc.Transform);
        _caretImage = o.AddComponent<Image>();
        _caretImage.RaycastTarget = false;
        _caretImage.Enabled = false;
    }

    private void ShowCaret(Text tc, bool visible)
    {
        var img = _caretImage!;
        if (!visible) { if (img.Enabled) img.Enabled = false; return; }
        var (pos, height) = CaretPlace(tc, _caret);
        var rt = img.RectTransform!;
        // Anchoring at the text's pivot, the origin of its local space, lets the generator's
        // coordinates serve directly as the anchored position.
        rt.AnchorMin = rt.AnchorMax = tc.RectTransform!.Pivot;
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = new Vector2(CaretWidth, height);
        img.Color = CaretColor;
        if (!img.Enabled) img.Enabled = true;
    }

    private void ShowSelection(Text tc, bool visible)
    {
        int used = 0;
        if (visible)
        {
            int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
            var gen = tc.CachedTextGenerator;
            var lines = gen.Lines;
            var chars = gen.Characters;
            for (int li = 0; li < lines.Length; li++)
            {
                var line = lines[li];
                // Cuts the selection to this line: for 4 to 13 on a line of 8 characters starting
                // at 10, it marks 10 to 13. Lines without overlap are skipped.
                int s = Math.Max(a, line.StartChar), e = Math.Min(b, line.StartChar + line.Length);
                if (e <= s || s >= chars.Length) continue;
                float x0 = chars[s].CursorPosition.X;
                float x1 = e < chars.Length ? chars[e - 1].CursorPosition.X + chars[e - 1].Width : x0;
                var img = SelectionImage(tc, used++);
                var rt = img.RectTransform!;
                rt.AnchorMin = rt.AnchorMax = tc.RectTransform!.Pivot;
                rt.Pivot = new Vector2(0, 1);
                rt.AnchoredPosition = new Vector2(x0, line.Top);
                rt.SizeDelta = new Vector2(MathF.Max(1, x1 - x0), line.Height);
                img.Color = SelectionColor;
                img.Enabled = true;
            }
        }
        // Hides rectangles left from a selection that covered more lines, or all of them when
        // nothing is to be shown.
        for (int i = used; i < _selectionImages.Count; i++)
            if (_selectionImages[i].IsAlive && _selectionImages[i].Enabled) _selectionImages[i].Enabled = false;
    }

    private Image SelectionImage(Text tc, int i)
    {
        // Callers ask for indexes in rising order from 0, so the list grows without gaps; a
        // destroyed image is replaced in its slot.
        while (_selectionImages.Count <= i || !_selectionImages[i].IsAlive)
        {
            var o = new SceneObject("Selection", ui: true, parent: tc.Transform);
            var img = o.AddComponent<Image>();
            img.RaycastTarget = false;
            if (_selectionImages.Count <= i) _selectionImages.Add(img); else _selectionImages[i] = img;
        }
        return _selectionImages[i];
    }

    /// <summary>Where the caret before character <paramref name="index"/> stands: its top-left point and height.</summary>
    private static (Vector2, float) CaretPlace(Text tc, int index)
    {
        var gen = tc.CachedTextGenerator;
        var lines = gen.Lines;
        var chars = gen.Characters;
        var rect = tc.LocalRect;
        if (lines.Length == 0 || chars.Length == 0)
        {
            // With no layout to measure, the line height is estimated from the font size: size 20
            // gives 24, centred for middle alignments and otherwise starting at the top edge.
            float h = tc.FontSize * 1.2f;
            float y = (tc.Alignment is TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight) ? rect.Center.Y + h * 0.5f : rect.YMax;
            return (new Vector2(rect.X, y), h);
        }
        int li = 0;
        // The last line starting at or before the index wins, so an index on a line boundary puts
        // the caret at the start of the later line.
        for (int i = 0; i < lines.Length; i++)
            if (index >= lines[i].StartChar) li = i;
        var line = lines[li];
        float x;
        if (index < chars.Length && index < line.StartChar + line.Length + 1 && index >= line.StartChar) x = chars[index].CursorPosition.X;
        else
        {
            // No character stands at the index on this line, so the caret goes to the right edge
            // of the line's last one.
            var last = chars[Math.Clamp(line.StartChar + line.Length - 1, 0, chars.Length - 1)];
            x = last.CursorPosition.X + last.Width;
        }
        return (new Vector2(x, line.Top), line.Height);
    }
}
