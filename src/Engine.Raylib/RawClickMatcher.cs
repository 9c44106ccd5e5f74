namespace Engine.Raylib;

/// <summary>
/// One mouse button, seen two ways: the window library's states, polled once a frame, and the raw
/// presses and releases a second connection hears (<see cref="X11RawButtons"/>). A press and release that
/// both land between two polls of the window library leave no trace in its states; the raw events still
/// have them. This pairs the two so that each click reaches the game once: a raw press the library also
/// reported is dropped, and a raw click the library missed is shown a frame late, as the button down for
/// one frame and up the next.
/// <para>
/// The two sources may see the same press a frame apart, either way round. A raw click therefore counts
/// as missed only when the library has reported no press for it by the frame after; a library press with
/// no raw one yet waits a frame for its raw twin. A library press stands for the latest raw press (the one
/// still down at its poll); raw clicks released before it were missed. Two missed clicks are both shown,
/// one after the other, each as a press and a release, as a double tap should be.
/// </para>
/// <para>
/// Raw events come for clicks in every window. A missed click is ours when the pointer was on our window
/// at the press or is there when the click is shown (the window library learns that the pointer came in
/// with the same poll that would have had the click), and our window has the focus when it is shown (a
/// click that brings the focus counts, as the window library counts it for a slower click).
/// </para>
/// </summary>
public sealed class RawClickMatcher
{
    /// <summary>Raw presses and queued presses kept at most; more within a frame or two are dropped.</summary>
    private const int Capacity = 8;

    // Raw presses not matched yet, oldest first: released already, heard this frame (not before), and
    // heard with the pointer on our window.
    private readonly bool[] _released = new bool[Capacity];
    private readonly bool[] _fresh = new bool[Capacity];
    private readonly bool[] _onWindow = new bool[Capacity];
    private int _count;

    /// <summary>The library reported a press last frame that no raw press has matched yet.</summary>
    private bool _unmatchedLibraryPress;

    // Presses waiting to be shown, oldest first: true for the library's own (down while it says so),
    // false for a missed click (down for one frame).
    private readonly bool[] _queue = new bool[Capacity];
    private int _queueHead, _queueCount;

    private bool _down;
    private bool _downFollowsLibrary;

    /// <summary>A raw press heard; <paramref name="pointerOnWindow"/>: the pointer was on our window.</summary>
    public void RawPress(bool pointerOnWindow)
    {
        if (_count == Capacity) return;
        _released[_count] = false;
        _fresh[_count] = true;
        _onWindow[_count] = pointerOnWindow;
        _count++;
    }

    /// <summary>A raw release heard: it ends the oldest raw press still down.</summary>
    public void RawRelease()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_released[i]) continue;
            _released[i] = true;
            return;
        }
    }

    /// <summary>
    /// The frame's state of the button, after this frame's raw events.
    /// </summary>
    /// <param name="pressed">The window library says the button went down since its last poll.</param>
    /// <param name="held">The window library says the button is down.</param>
    /// <param name="pointerOnWindow">The pointer is on our window now.</param>
    /// <param name="focused">Our window has the focus now.</param>
    /// <returns>Whether the button went down this frame, and whether it is down, as the game should see it.</returns>
    public (bool Pressed, bool Held) Update(bool pressed, bool held, bool pointerOnWindow, bool focused)
    {
        // The library was a frame ahead: its press is the first raw press heard now.
        if (_unmatchedLibraryPress)
        {
            _unmatchedLibraryPress = false;
            for (int i = 0; i < _count; i++)
            {
                if (!_fresh[i]) continue;
                RemoveAt(i);
                break;
            }
        }

        if (pressed)
        {
            if (_count > 0)
            {
                // The library's press is the latest raw one; the clicks released before it never reached it.
                for (int i = 0; i < _count - 1; i++)
                    if (_released[i]) Missed(i, pointerOnWindow, focused);
                _count = 0;
            }
            else
            {
                _unmatchedLibraryPress = true;
            }
            Enqueue(followsLibrary: true);
        }

        // Raw presses from last frame the library has still not reported: a released one is a click it
        // missed; one still down would have been reported by now, so it was not on our window.
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_fresh[i])
            {
                _released[kept] = _released[i];
                _onWindow[kept] = _onWindow[i];
                _fresh[kept] = false;
                kept++;
            }
            else if (_released[i])
            {
                Missed(i, pointerOnWindow, focused);
            }
        }
        _count = kept;

        if (_down)
        {
            // The library's own press lasts while it says the button is down, unless it was let go and
            // pressed again between two frames; a missed click lasts one frame.
            if (_downFollowsLibrary && held && !pressed) return (false, true);
            _down = false;
            return (false, false);
        }
        if (_queueCount > 0)
        {
            _downFollowsLibrary = _queue[_queueHead];
            _queueHead = (_queueHead + 1) % Capacity;
            _queueCount--;
            _down = true;
            return (true, true);
        }
        return (false, false);
    }

    /// <summary>Raw press <paramref name="index"/> was a click the window library missed: shown when it was ours.</summary>
    private void Missed(int index, bool pointerOnWindow, bool focused)
    {
        if (focused && (_onWindow[index] || pointerOnWindow)) Enqueue(followsLibrary: false);
    }

    private void Enqueue(bool followsLibrary)
    {
        if (_queueCount == Capacity) return;
        _queue[(_queueHead + _queueCount) % Capacity] = followsLibrary;
        _queueCount++;
    }

    private void RemoveAt(int index)
    {
        for (int i = index + 1; i < _count; i++)
        {
            _released[i - 1] = _released[i];
            _fresh[i - 1] = _fresh[i];
            _onWindow[i - 1] = _onWindow[i];
        }
        _count--;
    }
}
