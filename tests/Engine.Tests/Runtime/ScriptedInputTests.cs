/*
 * Drives a ScriptedInput by hand and checks what it writes into each frame's InputState. A test
 * queues events such as presses, taps and scrolling, then calls Poll, which swaps the two states,
 * carries held input over and lets the source fill the current one. Both states are reused, so a
 * result has to be read before a later poll refills it.
 */
using System.Numerics;
using Engine.Runtime;

namespace Engine.Tests.Runtime;

/// <summary>The input source tests and the script test runner drive.</summary>
public class ScriptedInputTests
{
    private readonly ScriptedInput _input = new();
    private InputState _previous = new(), _next = new();

    private InputState Poll()
    {
        (_previous, _next) = (_next, _previous);
        // After the swap _next is the state filled two polls ago; the copy brings in what the last
        // frame held before the source applies its new events.
        _next.CopyHeldFrom(_previous);
        _input.Poll(_previous, _next);
        return _next;
    }

    [Fact]
    public void A_pointer_begins_moves_ends_once_and_is_gone()
    {
        _input.PointerDown(new Vector2(10, 10));
        Assert.Equal(TouchPhase.Began, Poll().Touches[0].Phase);
        _input.PointerMove(new Vector2(15, 10));
        var moved = Poll();
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0)), (moved.Touches[0].Phase, moved.Touches[0].DeltaPosition));
        Assert.True(moved.MouseButtons[0]);
        _input.PointerUp();
        var ended = Poll();
        Assert.Equal(TouchPhase.Ended, ended.Touches[0].Phase);
        Assert.False(ended.MouseButtons[0]);
        Assert.Equal(0, Poll().TouchCount);
    }

    [Fact]
    public void Taps_wheel_turns_and_typed_text_last_one_frame_held_keys_stay()
    {
        _input.KeyDown(Key.A);
        _input.KeyTap(Key.B);
        _input.Scroll(new Vector2(0, -2));
        _input.Type("hi");
        var first = Poll();
        Assert.Equal((true, true, new Vector2(0, -2), "hi"), (first.Keys[(int)Key.A], first.Keys[(int)Key.B], first.MouseScroll, first.Text.ToString()));
        var second = Poll();
        Assert.Equal((true, false, Vector2.Zero, ""), (second.Keys[(int)Key.A], second.Keys[(int)Key.B], second.MouseScroll, second.Text.ToString()));
    }

    [Fact]
    public void The_raw_hook_runs_last_on_the_frame_being_filled()
    {
        _input.PointerDown(new Vector2(1, 1));
        // The hook's touch lands at index 1, behind the scripted pointer at index 0, which shows
        // that it runs after the source has added its own touches.
        _input.Next = s => s.AddTouch(new Touch { FingerId = 5, Phase = TouchPhase.Stationary });
        var s = Poll();
        Assert.Equal(2, s.TouchCount);
        Assert.Equal(5, s.Touches[1].FingerId);
    }

    [Fact]
    public void Polling_allocates_nothing()
    {
        _input.KeyDown(Key.A);
        _input.PointerDown(new Vector2(1, 1), finger: 0);
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                _input.PointerMove(new Vector2(i, i), finger: 0);
                _input.KeyTap(Key.B);
                _input.Scroll(Vector2.UnitY);
                // Finger 1 is pressed for i = 0 to 8 and lifted at i = 9, so every ten frames
                // cover a whole touch.
                if (i % 10 == 9) _input.PointerUp(1);
                else _input.PointerDown(new Vector2(2, 2), finger: 1);
                Poll();
            }
        }
        Frames(20);   // the collections reach their size

        // This counter belongs to the current thread, so allocations made elsewhere do not disturb
        // the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
