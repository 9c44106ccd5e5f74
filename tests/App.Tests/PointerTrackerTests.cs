/*
 * Feeds PointerTracker short scripts of mouse polls and compares the touch it returns for each
 * frame. A row of Sequences pairs one Poll per frame with the Seen expected at the same index, and
 * the test replays them in order on a single tracker, because a phase depends on the frames before
 * it. The position of a returned touch must equal the polled position, whatever the phase.
 */
using System.Numerics;
using Engine.Raylib;
using Engine.Runtime;

namespace App.Tests;

public class PointerTrackerTests
{
    /// <summary>One poll: pointer position, button held, button pressed since the last poll, window focused.</summary>
    public readonly record struct Poll(float X, float Y, bool Held, bool Pressed = false, bool Focused = true);

    /// <summary>The expected touch of a poll: its phase and delta, or no touch at all.</summary>
    public readonly record struct Seen(TouchPhase? Phase, float Dx = 0, float Dy = 0);

    /// <summary>
    /// A null phase means that Update must return no touch.
    /// </summary>
    static readonly Seen None = new(null);

    /// <summary>
    /// Both arrays of a row must have equal length, as the test counts by polls. Deltas run from
    /// the previous poll: in the first row the pointer goes from (10, 10) to (15, 8), giving (5,
    /// -2). A delta left out is expected to be zero, as for Began and Stationary.
    /// </summary>
    public static TheoryData<string, Poll[], Seen[]> Sequences => new()
    {
        {
            "press, hold, drag, release",
            [new(10, 10, true, true), new(10, 10, true), new(15, 8, true), new(15, 8, false), new(15, 8, false)],
            [new(TouchPhase.Began), new(TouchPhase.Stationary), new(TouchPhase.Moved, 5, -2), new(TouchPhase.Ended), None]
        },
        {
            "moving without the button is no touch",
            [new(1, 1, false), new(50, 60, false)],
            [None, None]
        },
        {
            "a click quicker than a frame begins, then ends on the next frame",
            [new(5, 5, false, true), new(6, 5, false), new(6, 5, false)],
            [new(TouchPhase.Began), new(TouchPhase.Ended, 1, 0), None]
        },
        {
            "released while moving: the end carries the last move",
            [new(0, 0, true, true), new(3, 4, false)],
            [new(TouchPhase.Began), new(TouchPhase.Ended, 3, 4)]
        },
        {
            "losing the focus while held cancels, and the held button does not restart it unfocused",
            [new(0, 0, true, true), new(0, 0, true, false, false), new(0, 0, true, false, false), new(0, 0, true)],
            [new(TouchPhase.Began), new(TouchPhase.Canceled), None, new(TouchPhase.Began)]
        },
        {
            "a press while unfocused is ignored",
            [new(0, 0, true, true, false), new(0, 0, false, false, false)],
            [None, None]
        },
        {
            "a new press after the end begins again",
            [new(0, 0, true, true), new(0, 0, false), new(9, 9, true, true)],
            [new(TouchPhase.Began), new(TouchPhase.Ended), new(TouchPhase.Began)]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void MouseBecomesTouchZeroOverFrames(string name, Poll[] polls, Seen[] expected)
    {
        var tracker = new PointerTracker(0);
        for (int f = 0; f < polls.Length; f++)
        {
            var p = polls[f];
            var touch = tracker.Update(new Vector2(p.X, p.Y), p.Held, p.Pressed, p.Focused);
            // With no touch, touch?.Phase is null and equals the null phase of None, so this line
            // catches both a touch that should not be there and one that is missing.
            Assert.True(expected[f].Phase == touch?.Phase, $"{name}, frame {f}: expected {expected[f].Phase?.ToString() ?? "no touch"}, got {touch?.Phase.ToString() ?? "no touch"}");
            if (touch is { } t)
            {
                Assert.Equal(0, t.FingerId);
                Assert.Equal(new Vector2(p.X, p.Y), t.Position);
                Assert.Equal(new Vector2(expected[f].Dx, expected[f].Dy), t.DeltaPosition);
            }
        }
    }
}
