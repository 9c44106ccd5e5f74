using System.Numerics;

namespace Engine.Runtime;

/// <summary>
/// An input source driven by code: tests and tools press, move and release pointers and keys; each
/// frame reports what was set since the last one. Polling allocates nothing, so a scripted run measures
/// like a real one.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Dictionary<int, (Vector2 pos, bool down)> _pointers = new();
    private readonly List<int> _released = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly System.Text.StringBuilder _text = new();
    private bool _focus = true;
    private int _width, _height;
    private bool _close;
    private Vector2 _scroll;

    /// <summary>
    /// Called last in each poll with the frame being filled, for states the methods above do not make
    /// (several raw touches, odd phases).
    /// </summary>
    public Action<InputState>? Next { get; set; }

    public void PointerDown(Vector2 position, int finger = 0) => _pointers[finger] = (position, true);
    public void PointerMove(Vector2 position, int finger = 0)
    {
        if (_pointers.TryGetValue(finger, out var p)) _pointers[finger] = (position, p.down);
        else _pointers[finger] = (position, false);
    }
    public void PointerUp(int finger = 0)
    {
        if (_pointers.TryGetValue(finger, out var p)) _pointers[finger] = (p.pos, false);
    }
    /// <summary>Lifts every pointer and key still down; true when there was one.</summary>
    public bool ReleaseAll()
    {
        bool any = _held.Count > 0;
        _held.Clear();
        foreach (var (finger, p) in _pointers)
        {
            if (!p.down) continue;
            _pointers[finger] = (p.pos, false);
            any = true;
        }
        return any;
    }
    public void KeyDown(Key key) => _held.Add(key);
    public void KeyUp(Key key) => _held.Remove(key);
    /// <summary>Down for one frame, then up.</summary>
    public void KeyTap(Key key) => _tapped.Add(key);
    public void Type(string text) => _text.Append(text);
    /// <summary>The mouse wheel turns by this much during the next frame.</summary>
    public void Scroll(Vector2 delta) => _scroll += delta;
    public void SetFocus(bool focus) => _focus = focus;
    /// <summary>The window is resized to this size before the next frame (the screen follows it).</summary>
    public void ResizeWindow(int width, int height) => (_width, _height) = (width, height);
    /// <summary>The user asks to close the window before the next frame.</summary>
    public void RequestClose() => _close = true;

    public void Poll(InputState previous, InputState next)
    {
        Array.Clear(next.Keys);
        foreach (var k in _held) next.Keys[(int)k] = true;
        foreach (var k in _tapped) next.Keys[(int)k] = true;
        _tapped.Clear();
        next.Text.Append(_text);
        _text.Clear();
        next.HasFocus = _focus;
        next.MouseScroll = _scroll;
        _scroll = Vector2.Zero;
        (next.ScreenWidth, next.ScreenHeight, next.CloseRequested) = (_width, _height, _close);
        (_width, _height, _close) = (0, 0, false);
        foreach (var (finger, p) in _pointers)
        {
            next.SetPointer(previous, finger, p.pos, p.down);
            if (finger == 0)
            {
                next.MousePosition = p.pos;
                next.MouseButtons[0] = p.down;
            }
            if (!p.down) _released.Add(finger);
        }
        // Released pointers report Ended once, then disappear.
        foreach (var finger in _released) _pointers.Remove(finger);
        _released.Clear();
        Next?.Invoke(next);
    }
}
