using System.Numerics;
using System.Text;
using Engine.Runtime;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Fills the engine's input each frame from the window: the left mouse button is touch 0 (y flipped to
/// screen pixels, y up), the three buttons, the wheel, the keys the engine knows and the typed text
/// (with '\b' for each backspace and '\n' for Enter).
/// The window's resize, focus and close events come first, from <see cref="RaylibWindow.Poll"/>.
/// Under X11 a connection of our own hears the raw button events too (<see cref="X11RawButtons"/>), so a
/// click quicker than a frame, which leaves no trace in the window library's button states, still counts.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly RaylibWindow _window;
    private readonly PointerTracker _touch = new(0);
    /// <summary>Left, right, middle: the engine's order of mouse buttons.</summary>
    private readonly RawClickMatcher[] _buttons = [new(), new(), new()];
    private X11RawButtons? _rawButtons;
    private bool _rawButtonsTried;

    /// <summary>Window library key for each engine key (Key.None where there is none).</summary>
    private static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap = BuildKeyMap();

    /// <summary>Engine key for each window library key code (Key.None where there is none).</summary>
    private static readonly Key[] ByRaylibKey = BuildReverseMap();

    public RaylibInput(RaylibWindow window)
    {
        _window = window;
        _window.Closing += CloseRawButtons;
    }

    /// <summary>The engine's key for a window library key code; Key.None for a code it does not know.</summary>
    public static Key EngineKey(int raylibKey) => (uint)raylibKey < (uint)ByRaylibKey.Length ? ByRaylibKey[raylibKey] : Key.None;

    private static Key[] BuildReverseMap()
    {
        int size = 0;
        foreach (var (rl, _) in KeyMap) size = Math.Max(size, (int)rl + 1);
        var map = new Key[size];
        foreach (var (rl, key) in KeyMap) map[(int)rl] = key;
        return map;
    }

    public void Poll(InputState previous, InputState next)
    {
        _window.Poll(next);
        if (!_window.IsOpen) return;

        bool focused = next.HasFocus;

        var mapping = _window.InputMapping;
        var mouse = mapping.WindowToScreen(Raylib_cs.Raylib.GetMousePosition());
        next.MousePosition = mouse;

        if (!_rawButtonsTried) OpenRawButtons();
        bool pointerOnWindow = Raylib_cs.Raylib.IsCursorOnScreen();
        _rawButtons?.Drain(_buttons, pointerOnWindow);
        var (leftPressed, leftHeld) = Button(0, MouseButton.Left, pointerOnWindow, focused);
        next.MouseButtons[0] = leftHeld;
        next.MouseButtons[1] = Button(1, MouseButton.Right, pointerOnWindow, focused).Held;
        next.MouseButtons[2] = Button(2, MouseButton.Middle, pointerOnWindow, focused).Held;
        next.MouseScroll = Raylib_cs.Raylib.GetMouseWheelMoveV();

        var touch = _touch.Update(mouse, leftHeld, leftPressed, focused);
        if (touch is { } t) next.AddTouch(t);

        var keys = next.Keys;
        Array.Clear(keys);
        if (focused)
        {
            foreach (var (rl, key) in KeyMap)
                if (Raylib_cs.Raylib.IsKeyDown(rl)) keys[(int)key] = true;
        }

        // Every press since the last frame, in order, from the window's queue: a tap pressed and released
        // within one frame leaves no trace in the key states, but it is in the queue and counts as down for
        // this frame. As in the usual engines' typed-text string, a backspace is '\b' (again for every key
        // repeat, so holding it keeps deleting) and Enter is '\n'.
        int pressed;
        while ((pressed = (int)Raylib_cs.Raylib.GetKeyPressed()) != 0)
        {
            if (!focused) continue;
            Key key = EngineKey(pressed);
            if (key == Key.None) continue;
            keys[(int)key] = true;
            if (key == Key.Backspace) next.Text.Append('\b');
            else if (key == Key.Enter) next.Text.Append('\n');
        }
        if (focused && Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) next.Text.Append('\b');

        Span<char> utf16 = stackalloc char[2];
        int cp;
        while ((cp = Raylib_cs.Raylib.GetCharPressed()) != 0)
        {
            if (!Rune.TryCreate(cp, out var rune) || Rune.IsControl(rune)) continue;
            int n = rune.EncodeToUtf16(utf16);
            next.Text.Append(utf16[..n]);
        }
    }

    private (bool Pressed, bool Held) Button(int engineButton, MouseButton button, bool pointerOnWindow, bool focused) =>
        _buttons[engineButton].Update(Raylib_cs.Raylib.IsMouseButtonPressed(button), Raylib_cs.Raylib.IsMouseButtonDown(button),
            pointerOnWindow, focused);

    private void OpenRawButtons()
    {
        _rawButtonsTried = true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        _rawButtons = X11RawButtons.TryOpen(null, out string reason);
        if (_rawButtons == null)
            Log.Info($"mouse: no raw button events ({reason}); a click quicker than a frame may be missed");
    }

    private void CloseRawButtons()
    {
        _rawButtons?.Dispose();
        _rawButtons = null;
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Quote),
            (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash),
            (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.BackQuote),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }
}
