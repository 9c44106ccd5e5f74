using System.Numerics;
using Engine.Runtime;

namespace Engine.Raylib;

/// <summary>
/// Turns one mouse button into a touch, frame by frame: Began on the press, Moved or Stationary while
/// held, Ended on the release, Canceled when the window loses the focus with the button held. A click
/// quicker than a frame (pressed and released between two polls) still reports Began, then Ended on
/// the next frame, so nothing listening for touches misses it.
/// </summary>
public sealed class PointerTracker
{
    private readonly int _fingerId;
    private bool _down;
    private bool _endPending;
    private Vector2 _last;

    public PointerTracker(int fingerId = 0) => _fingerId = fingerId;

    /// <summary>True while a touch is in progress (including one whose end is still to be reported).</summary>
    public bool Active => _down;

    /// <param name="position">Pointer position in screen pixels, y up.</param>
    /// <param name="held">The button is down now.</param>
    /// <param name="pressed">The button went down at least once since the last call.</param>
    /// <param name="focused">The window has the input focus.</param>
    /// <returns>The touch to report this frame, or null when there is none.</returns>
    public Touch? Update(Vector2 position, bool held, bool pressed, bool focused)
    {
        if (_down && !focused)
        {
            _down = false;
            _endPending = false;
            return Make(TouchPhase.Canceled, position);
        }

        if (_endPending)
        {
            _endPending = false;
            _down = false;
            return Make(TouchPhase.Ended, position);
        }

        if (!_down)
        {
            if (!focused || !(held || pressed)) { _last = position; return null; }
            _down = true;
            // Pressed and already released: begin now, end next frame.
            _endPending = !held;
            _last = position;
            return new Touch { FingerId = _fingerId, Position = position, Phase = TouchPhase.Began, TapCount = 1 };
        }

        if (!held)
        {
            _down = false;
            return Make(TouchPhase.Ended, position);
        }

        var delta = position - _last;
        return Make(delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, position);
    }

    private Touch Make(TouchPhase phase, Vector2 position)
    {
        var t = new Touch { FingerId = _fingerId, Position = position, DeltaPosition = position - _last, Phase = phase, TapCount = 1 };
        _last = position;
        return t;
    }

    public void Reset()
    {
        _down = false;
        _endPending = false;
    }
}
