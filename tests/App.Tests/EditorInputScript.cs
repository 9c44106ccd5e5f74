using System.Numerics;
using App.Replay;
using Engine.Runtime;

namespace App.Tests;

/// <summary>
/// A recording of the editor's input written frame by frame the way the window gives it: the mouse with the touch
/// it makes while its left button is held, the keys held, typed text and the wheel.
/// </summary>
public sealed class EditorInputScript
{
    private readonly List<InputFrame> _frames = new();
    private Vector2 _mouse = new(640, 360);
    private bool _left, _right, _wasLeft;
    private Vector2 _touchAt;
    private readonly List<Key> _keys = new();

    public int Count => _frames.Count;

    private void Add(Vector2 scroll = default, string text = "", Key? tapped = null)
    {
        var f = new InputFrame { MousePosition = _mouse, MouseScroll = scroll, Text = text };
        f.MouseButtons[0] = _left;
        f.MouseButtons[1] = _right;
        f.Keys.AddRange(_keys);
        if (tapped is { } t && !f.Keys.Contains(t)) f.Keys.Add(t);
        if (_left || _wasLeft)
        {
            var phase = !_wasLeft ? TouchPhase.Began : !_left ? TouchPhase.Ended : _mouse == _touchAt ? TouchPhase.Stationary : TouchPhase.Moved;
            f.Touches.Add(new Touch { FingerId = 0, Position = _mouse, DeltaPosition = _wasLeft ? _mouse - _touchAt : Vector2.Zero, Phase = phase, TapCount = 1 });
        }
        _touchAt = _mouse;
        _wasLeft = _left;
        _frames.Add(f);
    }

    public EditorInputScript Wait(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Add();
        return this;
    }

    public EditorInputScript Move(Vector2 to, int steps = 1)
    {
        var from = _mouse;
        for (int i = 1; i <= steps; i++)
        {
            _mouse = Vector2.Lerp(from, to, i / (float)steps);
            Add();
        }
        return this;
    }

    public EditorInputScript Down()
    {
        _left = true;
        Add();
        return this;
    }

    public EditorInputScript Up()
    {
        _left = false;
        Add();
        return Wait();
    }

    public EditorInputScript Click(Vector2 at) => Move(at).Down().Up();

    public EditorInputScript RightClick(Vector2 at)
    {
        Move(at);
        _right = true;
        Add();
        _right = false;
        return Wait(2);
    }

    public EditorInputScript Drag(Vector2 from, Vector2 to, int steps = 10) => Move(from).Down().Move(to, steps).Up();

    public EditorInputScript KeyDown(Key key)
    {
        _keys.Add(key);
        return Wait();
    }

    public EditorInputScript KeyUp(Key key)
    {
        _keys.Remove(key);
        return Wait();
    }

    /// <summary>Clicks the field, selects its old text (Ctrl+A) and types the new one over it, then Enter.</summary>
    public EditorInputScript TypeInto(Vector2 field, string text)
    {
        Click(field);
        KeyDown(Key.LeftControl);
        Add(tapped: Key.A);
        KeyUp(Key.LeftControl);
        Add(text: text);
        Add(text: "\n", tapped: Key.Enter);
        return Wait(2);
    }

    /// <summary>Wheel notches, one a frame (negative: towards the user, "down").</summary>
    public EditorInputScript Scroll(float notch, int frames)
    {
        for (int i = 0; i < frames; i++) Add(new Vector2(0, notch));
        return Wait();
    }

    public string Write(string path)
    {
        using var writer = new InputRecording.Writer(path, 1280, 720, 60, 0);
        foreach (var f in _frames) writer.Add(1f / 60, f);
        writer.Add(1f / 60, new InputFrame { MousePosition = _mouse });
        writer.Finish();
        return path;
    }
}
