/*
 * Drives the tween engine through simulated frames and checks the values its setters have written,
 * the callbacks that fired and which tweens are still alive. Most tests create tweens over local
 * variables or scene transforms, advance time with Frames, then assert at hand-computed moments;
 * the first two tests evaluate easing curves directly, without stepping time. The running tweens
 * and the time scale are static state shared by the tests, so the constructor resets the game
 * before a test body runs. Creating a tween does not play it: values move only when frames are
 * stepped, so the order of creating, changing and stepping is part of what is tested.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Ten frames make one second, so a frame count divided by ten is the time a test has played.
    /// Summing 0.1f is not exact, which is why values reached part way are compared to three
    /// decimals.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each one. Without it a
    /// TimeScale left at 2 by one test would speed up the next, and live tweens would upset the
    /// ActiveCount check.
    /// </summary>
    public TweenTests() => Game.Reset();

    private static void Frames(int n, float dt = Frame) => Game.StepFrames(n, dt);

    /// <summary>
    /// Each row is an ease, an input and the output expected there, picked so the result is easy to
    /// derive. For example OutQuad at 0.5 is 1 - 0.5² = 0.75, InCirc at 0.6 is 1 - √(1 - 0.36) =
    /// 0.2, and InBounce at 0.5 is 1 - 0.765625, the mirror of OutBounce.
    /// </summary>
    public static TheoryData<Ease, float, float> KnownPoints => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.5f, 0.5f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.InQuint, 0.5f, 0.03125f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InSine, 1f / 3, 1 - 0.8660254f },
        { Ease.OutSine, 1f / 3, 0.5f },
        { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InCirc, 0.6f, 0.2f },
        { Ease.OutCirc, 0.4f, 0.8f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.Unset, 0.3f, 0.3f }, // resolved by the tween; plain evaluation is linear
    };

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void Eases_pass_through_their_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1_and_clamps_its_input()
    {
        // Walking the enum means a newly added ease is tested without touching this code, and must
        // also run from 0 to 1 at the default settings.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0, Easing.Evaluate(ease, 0), 4);
            Assert.Equal(1, Easing.Evaluate(ease, 1), 4);
            Assert.Equal(Easing.Evaluate(ease, 1), Easing.Evaluate(ease, 7), 4);
            // NaN needs handling of its own, because an ordinary clamp to 0..1 passes it through
            // and it would then spread into the tweened value.
            Assert.Equal(0, Easing.Evaluate(ease, float.NaN), 4);
        }
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0, "back curves overshoot");
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1, "elastic curves overshoot");
        Assert.Equal(0, Easing.Evaluate(Ease.Flash, 1, overshoot: 2), 4); // an even number of flashes ends where it began
    }

    [Fact]
    public void A_key_curve_eases_by_its_keys_and_holds_its_ends()
    {
        // The curve rises from 0 to 1 at half time, then falls to 0.5. Inputs outside the keys
        // take the nearest end key's value, so 1.5 gives 0.5 and -1 gives 0.
        var curve = new EaseCurve(new CurveKey(0, 0), new CurveKey(0.5f, 1), new CurveKey(1, 0.5f));
        Assert.Equal(1, curve.Evaluate(0.5f), 4);
        Assert.Equal(0.5f, curve.Evaluate(1.5f), 4);
        Assert.Equal(0, curve.Evaluate(-1), 4);
        Assert.Equal(0.5f, EaseCurve.Linear().Evaluate(0.5f), 4);

        float v = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(curve);
        Frames(5);
        Assert.Equal(10, v, 3); // half way through the time is the curve's peak
    }

    /// <summary>
    /// The move fills 0 to 1 s and the scale 1 to 1.5 s. After 13 frames the scale is 0.3 s into
    /// its 0.5 s, so 1 + 0.6 = 1.6. The last five frames run past the end at 1.5 s to show that
    /// completion is reported only once.
    /// </summary>
    [Fact]
    public void A_sequence_plays_its_tweens_one_after_another_and_completes_once()
    {
        var obj = new SceneObject("o");
        var t = obj.Transform;
        int completed = 0;
        var s = Tweens.Sequence()
            .Append(t.DoMoveAxis(0, 100, 1f).SetEase(Ease.Linear))
            .Append(t.DoScale(new Vector3(2), 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => completed++);
        Frames(5);
        Assert.Equal(50, t.Position.X, 3);
        Assert.Equal(Vector3.One, t.LocalScale);
        Frames(5);
        Assert.Equal(100, t.Position.X, 3);
        Frames(3);
        Assert.Equal(1.6f, t.LocalScale.X, 3); // the scale started from 1 when the move ended
        Assert.Equal(0, completed);
        Frames(5);
        Assert.Equal(new Vector3(2), t.LocalScale);
        Assert.Equal(1, completed);
        Assert.False(s.IsActive); // auto-killed
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Join starts b together with a, the gap then runs from 1 to 1.5 s, and Insert places c at 0.2
    /// s from the sequence's start although it is added last. At 0.3 s that gives a = 0.3, b = 0.3
    /// / 0.5 = 0.6 and c = 0.1 / 0.2 = 0.5. The callback is due at 1.5 s, which is frame 15.
    /// </summary>
    [Fact]
    public void Join_insert_and_interval_place_tweens_on_the_time_line()
    {
        float a = 0, b = 0, c = 0;
        var calls = new List<string>();
        Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add($"after gap a={a} c={c}"))
            .Insert(0.2f, Tweens.To(() => c, v => c = v, 1f, 0.2f).SetEase(Ease.Linear));
        Frames(3);
        Assert.Equal(0.3f, a, 3);
        Assert.Equal(0.6f, b, 3);
        Assert.Equal(0.5f, c, 3);
        Frames(12);
        Assert.Equal(["after gap a=1 c=1"], calls);
    }

    /// <summary>
    /// One loop runs 0 to 10. Restart ends on 10 however often it repeats, Yoyo ends on 0 after an
    /// even number of loops and on 10 after an odd one, and Incremental adds 10 per loop. The last
    /// loop counts as a step too, so steps equal loops.
    /// </summary>
    public static TheoryData<LoopType, int, float, int> LoopCases => new()
    {
        // type, loops, value at the end, step callbacks
        { LoopType.Restart, 3, 10, 3 },
        { LoopType.Yoyo, 2, 0, 2 },
        { LoopType.Yoyo, 3, 10, 3 },
        { LoopType.Incremental, 3, 30, 3 },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_repeat_and_call_back_per_loop(LoopType type, int loops, float end, int steps)
    {
        float v = 0;
        int stepCalls = 0, done = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => stepCalls++).OnComplete(() => done++);
        Frames(15);
        if (type == LoopType.Yoyo) Assert.Equal(5, v, 3); // half way back in the second loop
        Frames(30);
        Assert.Equal(end, v, 3);
        Assert.Equal(steps, stepCalls);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// One pass lasts 0.4 s. Six frames are 0.2 s into the second pass, half of the child's way to
    /// 4, hence 2. Sixteen frames pass the end at 1.2 s, and the callback has fired once per pass.
    /// </summary>
    [Fact]
    public void A_looping_sequence_restarts_its_children_and_repeats_their_callbacks()
    {
        float v = 0;
        int callbacks = 0, steps = 0;
        var s = Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 4f, 0.4f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .SetLoops(3)
            .OnStepComplete(() => steps++);
        Frames(6);
        Assert.Equal(2, v, 3); // second loop, half way: the child came back to its start
        Frames(10);
        Assert.Equal(4, v, 3);
        Assert.Equal(3, callbacks);
        Assert.Equal(3, steps);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        float v = 0;
        int done = 0;
        // A loop count of -1 means no end. 100 frames are 10 s, and 10 / 0.2 gives the 50 loops
        // expected below.
        var t = Tweens.To(() => v, x => v = x, 1f, 0.2f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        Frames(100);
        Assert.True(t.IsPlaying);
        Assert.Equal(0, done);
        Assert.Equal(50, t.CompletedLoops);
    }

    [Fact]
    public void Delay_waits_before_the_start_value_is_read()
    {
        float v = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Frames(3);
        v = 4; // changed during the delay: the tween starts from here
        Frames(2);
        Assert.Equal(4, v, 3);
        // Half way from 4 to 10 is 7; a start value captured when the tween was created would give
        // 5 here.
        Frames(5);
        Assert.Equal(7, v, 3);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_game_is_paused_and_scaled_ones_wait()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0;
        Frames(5);
        Assert.Equal(0, scaled);
        Assert.Equal(0.5f, unscaled, 3);
        // At double speed two frames add 0.4 to the scaled tween, which had stood at 0, but only
        // 0.2 to the unscaled one, taking it from 0.5 to 0.7.
        Time.TimeScale = 2;
        Frames(2);
        Assert.Equal(0.4f, scaled, 3);
        Assert.Equal(0.7f, unscaled, 3);
    }

    [Fact]
    public void Speed_based_tweens_take_as_long_as_the_distance_needs()
    {
        var t = new SceneObject("o").Transform;
        t.Position = new Vector3(0, 0, 0);
        // SetSpeedBased makes the 25 a speed instead of a duration. The distance is √(30² + 40²) =
        // 50, so the move takes 2 s and ten frames cover half of it.
        var tween = t.DoMove(new Vector3(30, 40, 0), 25f).SetSpeedBased().SetEase(Ease.Linear); // 50 units at 25 per second
        Frames(10);
        Assert.Equal(2f, tween.Duration, 3);
        Assert.Equal(new Vector3(15, 20, 0), t.Position);
        Frames(10);
        Assert.Equal(new Vector3(30, 40, 0), t.Position);
    }

    [Fact]
    public void Relative_and_snapping_tweens()
    {
        var t = new SceneObject("o").Transform;
        t.LocalPosition = new Vector3(10, 0, 0);
        // SetRelative makes (5, 5) an offset from the position at the start, so the move ends at
        // (15, 5) and not at (5, 5).
        t.DoLocalMove(new Vector3(5, 5, 0), 1f).SetRelative().SetEase(Ease.Linear).SetSnapping();
        Frames(3);
        Assert.Equal(new Vector3(12, 2, 0), t.LocalPosition); // 11.5 and 1.5 rounded away from... to even
        Frames(7);
        Assert.Equal(new Vector3(15, 5, 0), t.LocalPosition);
    }

    [Fact]
    public void Kill_stops_without_completing_unless_asked_and_auto_kill_off_keeps_a_tween_for_a_restart()
    {
        float v = 0;
        int done = 0, killed = 0;
        var a = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++).OnKill(() => killed++);
        Frames(2);
        a.Kill();
        Frames(10);
        Assert.Equal(2, v, 3);
        Assert.Equal(0, done);
        Assert.Equal(1, killed);

        // Starts from the 2 that the killed tween left behind. Killing with complete set writes
        // the end value 20 at once and runs OnComplete, which the plain kill above does not.
        var b = Tweens.To(() => v, x => v = x, 20f, 1f).OnComplete(() => done++);
        Frames(1);
        b.Kill(complete: true);
        Assert.Equal(20, v);
        Assert.Equal(1, done);

        var c = Tweens.To(() => v, x => v = x, 0f, 0.5f).SetAutoKill(false).SetEase(Ease.Linear).OnComplete(() => done++);
        Frames(6);
        Assert.True(c.IsActive && c.IsComplete && !c.IsPlaying);
        Assert.Equal(2, done);
        // Tells the stored start from the current value: 0.3 s of 0.5 s leaves 40% of the way,
        // which is 8 from the stored 20 but would be 40 from 100.
        v = 100;
        c.Restart();
        Frames(3);
        Assert.Equal(8, v, 3); // rewound to the value it first started from (20), then played again
        Frames(3);
        Assert.Equal(3, done);
    }

    [Fact]
    public void Targets_are_killed_and_completed_together_and_complete_can_skip_callbacks()
    {
        var t = new SceneObject("o").Transform;
        int done = 0;
        t.DoMoveAxis(0, 100, 1f).OnComplete(() => done++);
        t.DoScale(3, 1f).OnComplete(() => done++);
        Frames(1);
        Assert.True(Tweens.IsTweening(t));
        Assert.Equal(2, Tweens.CompleteTarget(t, withCallbacks: false));
        Assert.Equal(100, t.Position.X);
        Assert.Equal(new Vector3(3), t.LocalScale);
        Assert.Equal(0, done);
        // The check for live tweens comes after one more frame, so the test does not require them
        // to be gone within the completing call itself.
        Frames(1);
        Assert.False(Tweens.IsTweening(t));

        t.DoMoveAxis(0, 0, 1f).OnComplete(() => done++);
        Assert.Equal(1, Tweens.KillTarget(t));
        // Two seconds would have carried X to 0 had the tween survived the kill.
        Frames(20);
        Assert.Equal(100, t.Position.X);
        Assert.Equal(0, done);
    }

    /// <summary>
    /// The first tween ends in frame one, and its callback kills a running tween, adds another and
    /// then throws. The new tween must still reach 1 in the frames left, and the exception must not
    /// escape from Frames.
    /// </summary>
    [Fact]
    public void Callbacks_may_kill_and_create_tweens_and_a_failing_one_does_not_stop_the_rest()
    {
        float a = 0, b = 0, c = 0;
        // Declared before the callback that captures it and assigned before any frame is stepped,
        // so it is set when the callback runs.
        Tween? other = null;
        Tweens.To(() => a, x => a = x, 1f, 0.1f).OnComplete(() =>
        {
            other!.Kill();
            Tweens.To(() => c, x => c = x, 1f, 0.1f);
            throw new InvalidOperationException("script error");
        });
        other = Tweens.To(() => b, x => b = x, 1f, 1f);
        Frames(3);
        Assert.Equal(1, a);
        Assert.True(b < 0.2f);
        Assert.Equal(1, c);
    }

    /// <summary>
    /// After 0.4 s the child must still be at 0; if it also ran on its own, outside its sequence,
    /// it would have moved. The outer duration of 1.5 s is the 0.5 s delay plus the child's 1 s, so
    /// a nested sequence's delay counts towards its parent's length.
    /// </summary>
    [Fact]
    public void A_tween_added_to_a_sequence_is_played_only_by_it_and_cannot_hold_its_own_parent()
    {
        float v = 0;
        var child = Tweens.To(() => v, x => v = x, 1f, 1f);
        var s = Tweens.Sequence().SetDelay(0.5f).Append(child);
        var outer = Tweens.Sequence().Append(s);
        s.Append(outer); // a cycle is refused
        Frames(4);
        Assert.Equal(0, v); // played once, by its sequence, after the delay
        Frames(15);
        Assert.Equal(1, v);
        Assert.Equal(1.5f, outer.Duration, 3);
    }

    [Fact]
    public void Jump_shake_and_text_tweens()
    {
        var t = new SceneObject("o").Transform;
        t.DoJump(new Vector3(10, 0, 0), 4, 2, 1f).SetEase(Ease.Linear);
        Frames(3);
        Assert.True(t.Position.Y > 0, "in the air half way through a hop");
        Frames(7);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);

        var s = new SceneObject("s").Transform;
        s.LocalPosition = new Vector3(5, 5, 0);
        var shake = s.DoShakePosition(1f, new Vector3(3, 3, 0));
        Frames(3);
        Assert.NotEqual(new Vector3(5, 5, 0), s.LocalPosition);
        // The offset is limited by its length, not per axis: (3, 3) would be about 4.24 away and
        // fail. The extra 0.001 allows for float rounding.
        Assert.True(Vector3.Distance(s.LocalPosition, new Vector3(5, 5, 0)) <= 3.001f);
        Frames(7);
        Assert.Equal(new Vector3(5, 5, 0), s.LocalPosition);

        string text = "";
        var seen = new List<string>();
        // Tags do not count as characters, so three visible letters over 0.3 s appear one per
        // frame. Each partial text keeps its tags closed, and the fourth frame writes nothing
        // more.
        var tt = new TextTweener(() => text, v => { text = v; seen.Add(v); }, "<b>ab</b>c", true, 0.3f);
        Tweens.Add(tt);
        Frames(4);
        Assert.Equal(["<b>a</b>", "<b>ab</b>", "<b>ab</b>c"], seen);
    }

    [Fact]
    public void Capacity_is_raised_once_and_never_below_what_was_asked()
    {
        // The two arguments add up to the total, so 200 and 200 ask for at least 400, and the
        // later call with a negative count must not shrink that.
        Tweens.SetCapacity(200, 200);
        Assert.True(Tweens.Capacity >= 400);
        Tweens.SetCapacity(-5, int.MaxValue); // nonsense stays bounded
        Assert.True(Tweens.Capacity >= 400);
    }
}
