using System.Numerics;

namespace Engine.Runtime;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    /// <summary>Pixels, origin bottom-left, y up.</summary>
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}

public enum Key
{
    None = 0,
    Escape, Enter, Backspace, Tab, Space, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash, BackQuote,
    Count,
}

/// <summary>
/// One frame of input as an input source fills it: touches, mouse, keys, typed text, focus. The engine
/// keeps two and swaps them each frame, so nothing is allocated.
/// </summary>
public sealed class InputState
{
    public const int MaxTouches = 10;
    public readonly Touch[] Touches = new Touch[MaxTouches];
    public int TouchCount;
    public Vector2 MousePosition;
    public Vector2 MouseScroll;
    public readonly bool[] MouseButtons = new bool[3];
    public readonly bool[] Keys = new bool[(int)Key.Count];
    /// <summary>Characters typed this frame.</summary>
    public readonly System.Text.StringBuilder Text = new();
    public bool HasFocus = true;
    /// <summary>The window's new size when the screen follows it and it was resized this frame; 0 x 0 otherwise.</summary>
    public int ScreenWidth, ScreenHeight;
    /// <summary>True when the user asked to close the window this frame.</summary>
    public bool CloseRequested;

    internal void CopyHeldFrom(InputState previous)
    {
        ScreenWidth = ScreenHeight = 0;
        CloseRequested = false;
        MousePosition = previous.MousePosition;
        Array.Copy(previous.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(previous.Keys, Keys, Keys.Length);
        HasFocus = previous.HasFocus;
        TouchCount = 0;
        MouseScroll = default;
        Text.Clear();
    }

    public void AddTouch(in Touch t)
    {
        if (TouchCount < MaxTouches) Touches[TouchCount++] = t;
    }

    /// <summary>
    /// Derives touch <paramref name="fingerId"/> from a pointer that is up or down, comparing with the
    /// previous frame: Began, Moved/Stationary, Ended. Used for the mouse and by tests.
    /// </summary>
    public void SetPointer(InputState previous, int fingerId, Vector2 position, bool down)
    {
        bool wasDown = false;
        Vector2 lastPos = position;
        for (int i = 0; i < previous.TouchCount; i++)
        {
            ref readonly var t = ref previous.Touches[i];
            if (t.FingerId != fingerId) continue;
            wasDown = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            lastPos = t.Position;
        }
        if (!down && !wasDown) return;
        var touch = new Touch { FingerId = fingerId, Position = position, TapCount = 1 };
        if (down && !wasDown) touch.Phase = TouchPhase.Began;
        else if (!down) { touch.Phase = TouchPhase.Ended; touch.DeltaPosition = position - lastPos; }
        else
        {
            touch.DeltaPosition = position - lastPos;
            touch.Phase = touch.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        AddTouch(touch);
    }
}

/// <summary>Fills the next frame's input. The window backend has one; tests script their own.</summary>
public interface IInputSource
{
    /// <summary><paramref name="next"/> starts with held keys/buttons copied from <paramref name="previous"/>.</summary>
    void Poll(InputState previous, InputState next);
}

/// <summary>Read-only view of this frame's input.</summary>
public static class Input
{
    private static InputState s_current = new();
    private static InputState s_previous = new();

    public static int TouchCount => s_current.TouchCount;

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_current.TouchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return s_current.Touches[index];
    }

    public static ReadOnlySpan<Touch> Touches => s_current.Touches.AsSpan(0, s_current.TouchCount);

    public static Vector2 MousePosition => s_current.MousePosition;
    public static Vector2 MouseScrollDelta => s_current.MouseScroll;
    public static bool MousePresent { get; set; } = true;

    public static bool GetMouseButton(int button) => (uint)button < 3 && s_current.MouseButtons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_current.MouseButtons[button] && !s_previous.MouseButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !s_current.MouseButtons[button] && s_previous.MouseButtons[button];

    public static bool GetKey(Key key) => s_current.Keys[(int)key];
    public static bool GetKeyDown(Key key) => s_current.Keys[(int)key] && !s_previous.Keys[(int)key];
    public static bool GetKeyUp(Key key) => !s_current.Keys[(int)key] && s_previous.Keys[(int)key];

    /// <summary>Text typed this frame.</summary>
    public static string InputString => s_current.Text.Length == 0 ? "" : s_current.Text.ToString();

    public static bool HasFocus => s_current.HasFocus;

    /// <summary>True when the user asked to close the window this frame.</summary>
    public static bool CloseRequested => s_current.CloseRequested;

    /// <summary>
    /// Advances one frame: swaps the buffers and lets the source fill the new one. A window size the
    /// source reports becomes the screen's size here: the backend never sets the screen itself.
    /// </summary>
    internal static void Poll(IInputSource? source)
    {
        (s_previous, s_current) = (s_current, s_previous);
        s_current.CopyHeldFrom(s_previous);
        source?.Poll(s_previous, s_current);
        if (s_current.ScreenWidth > 0 && s_current.ScreenHeight > 0) Screen.SetSize(s_current.ScreenWidth, s_current.ScreenHeight);
    }

    internal static bool PreviousFocus => s_previous.HasFocus;

    internal static void Reset()
    {
        s_current = new InputState();
        s_previous = new InputState();
        MousePresent = true;
    }
}
