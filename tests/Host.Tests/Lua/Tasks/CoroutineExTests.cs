/*
 * Drives a CoroutineEx component with stepped frames and checks when its callbacks run, which ids
 * it hands out and when it calls the release action. Callbacks append the current frame number to
 * _calls and Release counts in _released, so timing is compared as a list of frames and cleanup as
 * a number. Requests made between frames first run in a later step, except for a delay of zero or
 * less, which runs inside the request itself. Frame numbers written as constants rely on the frame
 * count being 0 when the test starts.
 */
using Engine.Runtime;
using Engine.Scene;

namespace Host.Tests.Lua.Tasks;

/// <summary>The frame-task component driven from C# callbacks; the script face is tested through Lua.</summary>
public class CoroutineExTests : LuaApiTestBase
{
    private const float Dt = 0.125f;   // exact in binary: timings land on whole frames

    private readonly CoroutineEx _co;
    private readonly List<int> _calls = new();
    private int _released;

    public CoroutineExTests()
    {
        _co = new SceneObject("timers").AddComponent<CoroutineEx>();
    }

    /// <summary>
    /// Answers true until the shared _calls list holds lastCall entries, so CountUntil(3) gives
    /// true, true, false. Entries added by Record count towards the limit as well.
    /// </summary>
    private Func<bool> CountUntil(int lastCall) => () =>
    {
        _calls.Add(Time.FrameCount);
        return _calls.Count < lastCall;
    };

    private Action Record => () => _calls.Add(Time.FrameCount);
    private Action Release => () => _released++;

    [Fact]
    public void Per_frame_calls_start_on_the_next_frame_and_end_when_the_function_returns_false()
    {
        int start = Time.FrameCount;
        int id = _co.InvokePerFrame(CountUntil(3), Release);

        Assert.Empty(_calls);
        Game.StepFrames(6, Dt);

        Assert.Equal(new[] { start + 1, start + 2, start + 3 }, _calls);
        Assert.False(_co.IsRepeatPending(id));
        Assert.Equal(1, _released);
    }

    /// <summary>
    /// With 125 ms frames a rate of 500 ms is four frames: start 0 gives 1, 5, 9, while start 250
    /// is first due on frame 2 and gives 2, 6, 10.
    /// </summary>
    [Theory]
    // start ms, rate ms, frames of 125 ms stepped, frames (1-based) that see a call
    [InlineData(0, 500, 12, new[] { 1, 5, 9 })]
    [InlineData(250, 500, 12, new[] { 2, 6, 10 })]
    [InlineData(0, 0, 3, new[] { 1, 2, 3 })]   // no rate: once per frame, never twice in one
    public void Timed_repeats_follow_start_time_and_rate(int startMs, int rateMs, int frames, int[] expected)
    {
        _co.InvokeRepeating(() => { _calls.Add(Time.FrameCount); return true; }, startMs, rateMs, Release);
        Game.StepFrames(frames, Dt);
        Assert.Equal(expected, _calls);
        // The callback keeps returning true, so the request is still alive and must not have been
        // released.
        Assert.Equal(0, _released);
    }

    [Fact]
    public void Timed_repeats_run_on_scaled_time()
    {
        // At half speed a frame advances 62.5 ms, so 250 ms take four frames.
        Time.TimeScale = 0.5f;
        _co.InvokeRepeating(CountUntil(99), 250, 250);
        Game.StepFrames(8, Dt);
        Assert.Equal(new[] { 4, 8 }, _calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_delay_of_nothing_calls_back_before_returning_and_records_nothing(int ms)
    {
        int id = _co.DoDelayInvoke(ms, Record, Release);
        Assert.Equal(0, id);
        Assert.Single(_calls);
        Assert.Equal(1, _released);
        Assert.Equal(0, _co.PendingDelayCount);
    }

    [Fact]
    public void One_shots_fire_once_and_a_stopped_one_never()
    {
        int start = Time.FrameCount;
        int delayed = _co.DoDelayInvoke(250, Record, Release);
        int stopped = _co.DoDelayInvoke(250, () => throw new InvalidOperationException("stopped callback ran"), Release);
        int next = _co.DelayNextFrame(Record, Release);
        _co.StopDelayInvoke(stopped);
        // Stopping releases at once, without waiting for a frame.
        Assert.Equal(1, _released);

        Game.StepFrames(6, Dt);

        Assert.Equal(new[] { start + 1, start + 2 }, _calls);
        Assert.False(_co.IsDelayPending(delayed));
        Assert.False(_co.IsDelayPending(next));
        Assert.Equal(3, _released);
        _co.StopDelayInvoke(delayed);          // no longer pending: nothing happens
        Assert.Equal(3, _released);
    }

    /// <summary>Requests an end-of-frame call from its update and notes the frame phases.</summary>
    private sealed class Probe : Behaviour
    {
        public CoroutineEx? Co;
        public readonly List<string> Events = new();
        protected override void Update()
        {
            Events.Add($"update {Time.FrameCount}");
            // The request is made during the update of frame 2, and its callback must follow that
            // frame's LateUpdate instead of slipping to frame 3. Co has to be assigned before
            // then.
            if (Time.FrameCount == 2) Co!.DelayLateFrame(() => Events.Add($"end {Time.FrameCount}"));
        }
        protected override void LateUpdate() => Events.Add($"late {Time.FrameCount}");
    }

    [Fact]
    public void A_late_frame_call_runs_at_the_end_of_the_frame_that_asked()
    {
        var probe = _co.SceneObject.AddComponent<Probe>();
        probe.Co = _co;
        Game.StepFrames(3, Dt);
        Assert.Equal(new[] { "update 1", "late 1", "update 2", "late 2", "end 2", "update 3", "late 3" }, probe.Events);
    }

    [Fact]
    public void Ids_run_to_99999_then_wrap_to_1_skipping_ids_still_pending()
    {
        Assert.Equal(1, _co.DoDelayInvoke(10_000, Record));
        Assert.Equal(2, _co.InvokePerFrame(() => true));
        Assert.Equal(3, _co.DelayNextFrame(Record));   // shares the counter
        Game.Step(Dt);                                 // 3 has fired and is free again

        // Moves the counter to 99997, so the next ids are 99998 and 99999. The search then
        // restarts at 1 and passes over the delay and the repeat made above to reach 3.
        _co.mSeqId = CoroutineEx.MaxSeqId - 2;
        Assert.Equal(99998, _co.DelayNextFrame(Record));
        Assert.Equal(99999, _co.InvokePerFrame(() => true));
        Assert.Equal(3, _co.DoDelayInvoke(10_000, Record));   // 1 and 2 are still pending
        Assert.True(_co.IsDelayPending(1));
        Assert.True(_co.IsRepeatPending(2));
    }

    [Fact]
    public void Stop_all_ends_every_request_of_its_kind()
    {
        _co.InvokePerFrame(CountUntil(99), Release);
        _co.InvokeRepeating(CountUntil(99), 0, 0, Release);
        int delay = _co.DelayNextFrame(Record, Release);

        _co.StopAllRepeatInvoke();
        Assert.Equal(2, _released);
        Game.Step(Dt);
        Assert.Single(_calls);                 // only the one-shot
        Assert.False(_co.IsDelayPending(delay));

        _co.DoDelayInvoke(5_000, Record, Release);
        _co.StopAllDelayInvoke();
        // Two repeats, the one-shot that fired and the delay just stopped make four releases.
        Assert.Equal(4, _released);
        Assert.Equal(0, _co.PendingDelayCount + _co.PendingRepeatCount);
    }

    [Fact]
    public void Requests_stop_and_let_go_when_the_object_is_deactivated_or_destroyed()
    {
        _co.InvokePerFrame(CountUntil(99), Release);
        _co.DoDelayInvoke(250, Record, Release);
        Game.Step(Dt);
        Assert.Single(_calls);

        _co.SceneObject.SetActive(false);
        Assert.Equal(2, _released);
        // A refused request still gets its release call, so a caller need not clean up by itself
        // when it receives -1.
        Assert.Equal(-1, _co.InvokePerFrame(CountUntil(99), Release));   // cannot run while inactive
        Assert.Equal(3, _released);

        _co.SceneObject.SetActive(true);
        // Four frames are 500 ms, past the 250 ms delay, so a request that survived the
        // deactivation would have added a call.
        Game.StepFrames(4, Dt);
        Assert.Single(_calls);

        _co.InvokePerFrame(CountUntil(99), Release);
        SceneObject.DestroyImmediate(_co.SceneObject);
        Assert.Equal(4, _released);
        Game.StepFrames(2, Dt);
        Assert.Single(_calls);
    }

    [Fact]
    public void A_repeating_call_may_stop_itself_or_start_new_requests()
    {
        // Declared before the assignment because the lambda reads it; the first call comes a frame
        // later, when the id is already stored.
        int id = 0;
        id = _co.InvokePerFrame(() =>
        {
            _calls.Add(Time.FrameCount);
            // The stop outweighs the true returned below, and the repeat must still be released
            // just once: one release for it and one for the one-shot make two.
            _co.StopRepeatInvoke(id);
            _co.DelayNextFrame(Record, Release);
            return true;
        }, Release);
        Game.StepFrames(4, Dt);
        Assert.Equal(new[] { 1, 2 }, _calls);
        Assert.Equal(2, _released);
    }
}
