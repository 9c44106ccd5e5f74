using Engine.Runtime;

namespace Host;

/// <summary>
/// The two touch machines behind the scripts' touch callbacks, run once per frame by the Lua host:
/// a one-finger state code (0 none; 1, 2, 3 began, held, released off the UI; 11, 12, 13 the same for a
/// touch that began on the UI) and four finger records. Allocates nothing per frame; the UI ray cast
/// is made only when a touch begins.
/// </summary>
public sealed class TouchMachine
{
    public const int MAX_FINGER = 4;

    public readonly TouchRecord[] m_recordList = new TouchRecord[MAX_FINGER];
    public int _lastState;
    public int _curState;

    /// <summary>Whether the UI is hit at a pixel position; the event system's ray cast unless a test sets its own.</summary>
    public Func<float, float, bool> IsTouchUi { get; set; } = touchcstool.istouchui;

    public TouchMachine()
    {
        for (int i = 0; i < MAX_FINGER; i++) m_recordList[i] = new TouchRecord();
    }

    /// <summary>Frees every record and clears the one-finger state (a new Lua state starts).</summary>
    public void Reset()
    {
        foreach (var r in m_recordList) r.Reset();
        _lastState = 0;
        _curState = 0;
    }

    /// <summary>Advances the one-finger state by one frame and returns its code.</summary>
    public int UpdateOneFinger(ReadOnlySpan<Touch> touches)
    {
        _curState = 0;
        bool touching = touches.Length > 0;
        if (_lastState != 0)
        {
            if (touching) _curState = _lastState + 1;
            else
            {
                _curState = _lastState + 2;
                _lastState = 0;
            }
        }
        else if (touching)
        {
            var p = touches[0].Position;
            _lastState = _curState = IsTouchUi(p.X, p.Y) ? 11 : 1;
        }
        return _curState;
    }

    /// <summary>Advances the four finger records by one frame.</summary>
    public void UpdateMoreFinger(ReadOnlySpan<Touch> touches)
    {
        foreach (var r in m_recordList)
        {
            if (r.state > 2) r.Reset();
            r.beffect = false;
        }

        foreach (ref readonly var touch in touches)
        {
            TouchRecord? free = null, match = null;
            foreach (var r in m_recordList)
            {
                if (r.state == 0)
                {
                    free ??= r;
                    continue;
                }
                if (r.finger == touch.FingerId)
                {
                    match = r;
                    break;
                }
            }

            TouchRecord? target;
            if (match != null)
            {
                match.state = 2;
                target = match;
            }
            else if (free != null)
            {
                free.finger = touch.FingerId;
                free.state = 1;
                free.isui = IsTouchUi(touch.Position.X, touch.Position.Y);
                target = free;
            }
            else continue;   // a fifth finger waits for a free record

            target.touchx = (int)touch.Position.X;
            target.touchy = (int)touch.Position.Y;
            target.beffect = true;
        }

        // A finger that has gone moves on by itself: 2 to 3, and a one-frame touch 1, 2, 3.
        foreach (var r in m_recordList)
            if (!r.beffect && r.state > 0) r.state++;
    }
}
