/*
 * Drives frame tasks, tweens and saved settings by stepping the engine by hand, so that waits end
 * on known frames. FrameTaskTests starts iterators on an empty Host component, advances frames and
 * reads a log of tags; FrameTaskCleanupTests checks that finally blocks run whichever way a task
 * ends. TweenAndSettingsTests covers a fade and the round trip of settings through a folder of its
 * own. Each constructor calls Game.Reset first, because the clock and the scene are shared static
 * state.
 */
using System.Collections;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.Tests.Runtime;

public class FrameTaskTests
{
    private sealed class Host : Behaviour;

    /// <summary>
    /// An operation the test completes by hand, so the frame in which the waiting task resumes is
    /// under its control.
    /// </summary>
    private sealed class Op : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    private readonly Host _host;
    private readonly List<string> _log = new();

    public FrameTaskTests()
    {
        Game.Reset();
        _host = new SceneObject("host").AddComponent<Host>();
    }

    /// <summary>
    /// Yields the given wait once, then logs the tag with the unscaled time. The stamp therefore
    /// shows real seconds whatever the time scale, and one decimal hides the float error of summed
    /// frames.
    /// </summary>
    private IEnumerator WaitThen(object wait, string tag)
    {
        yield return wait;
        _log.Add(tag + "@" + Time.UnscaledTime.ToString("0.0"));
    }

    [Theory]
    [InlineData(1.0f, 0.5f, 0.5f)]  // plain half second
    [InlineData(0.5f, 0.5f, 1.0f)]  // half second of scaled time at half speed takes a real second
    [InlineData(2.0f, 1.0f, 0.5f)]
    public void Scaled_waits_follow_the_time_scale(float scale, float wait, float realSeconds)
    {
        Time.TimeScale = scale;
        _host.StartTask(WaitThen(new WaitSeconds(wait), "done"));
        // Rounded before the cast, which would otherwise cut a quotient just under a whole number
        // down by one frame. With scale 2 and a wait of 1 s, five frames of 0.1 s each add 0.2 s:
        // after four the wait stands at 0.8 s and the log must be empty, and the fifth ends it.
        int frames = (int)Math.Round(realSeconds / 0.1f);
        Game.StepFrames(frames - 1, 0.1f);
        Assert.Empty(_log);
        Game.Step(0.1f);
        Assert.Equal([$"done@{realSeconds:0.0}"], _log);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale()
    {
        // At scale 0 the scaled clock stands still, so only real time can bring this wait to its
        // end: three frames of 0.1 s make the 0.3 s.
        Time.TimeScale = 0f;
        _host.StartTask(WaitThen(new WaitRealSeconds(0.3f), "real"));
        Game.StepFrames(3, 0.1f);
        Assert.Single(_log);
    }

    [Fact]
    public void Nested_iterators_and_tasks_run_to_their_end_first()
    {
        IEnumerator Inner()
        {
            _log.Add("inner1");
            yield return null;
            _log.Add("inner2");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            _log.Add("after-inner");
            // The stamp 0.3 is one frame for the plain yield in Inner plus two for this 0.2 s
            // wait. Outer goes on only after the task it yielded has ended, hence "after-other"
            // comes last.
            var other = _host.StartTask(WaitThen(new WaitSeconds(0.2f), "other"));
            yield return other;
            _log.Add("after-other");
        }
        _host.StartTask(Outer());
        Game.StepFrames(5, 0.1f);
        Assert.Equal(["inner1", "inner2", "after-inner", "other@0.3", "after-other"], _log);
    }

    [Fact]
    public void Async_operations_resume_when_done()
    {
        var op = new Op();
        _host.StartTask(WaitThen(op, "op"));
        Game.StepFrames(3);
        Assert.Empty(_log);
        op.IsDone = true;
        Game.Step(0.1f);
        Assert.Single(_log);
    }

    [Fact]
    public void A_finished_operation_still_ends_the_first_step()
    {
        // The operation is done before it is yielded, yet the task must not run on within
        // StartTask: the log stays empty until the next frame.
        _host.StartTask(WaitThen(new Op { IsDone = true }, "op"));
        Assert.Empty(_log);
        Game.Step(0.1f);
        Assert.Single(_log);
    }

    [Fact]
    public void Tasks_stop_with_their_component_and_its_object()
    {
        IEnumerator Forever()
        {
            while (true) { _log.Add("tick"); yield return null; }
        }
        var t = _host.StartTask(Forever());
        Game.StepFrames(2);
        _host.SceneObject.SetActive(false);
        // Counted right after the object is switched off, so a single further tick would fail the
        // comparison.
        int n = _log.Count;
        Game.StepFrames(3);
        Assert.Equal(n, _log.Count);
        Assert.False(t.IsRunning);

        _host.SceneObject.SetActive(true);
        var t2 = _host.StartTask(Forever());
        SceneObject.Destroy(_host);
        // Destroy takes effect during a frame, so one step is run before the count is taken again.
        Game.Step(0.016f);
        n = _log.Count;
        Game.StepFrames(3);
        Assert.Equal(n, _log.Count);
        Assert.False(t2.IsRunning);
    }

    [Fact]
    public void A_failing_task_is_logged_and_ends()
    {
        // The sink is added to the shared log, so the finally block takes it off again even when
        // an assertion fails.
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            IEnumerator Bad()
            {
                yield return null;
                // Thrown on resuming, inside a frame. StepFrames must still return normally, with
                // the error found only in the log.
                throw new InvalidOperationException("task broke");
            }
            var t = _host.StartTask(Bad());
            Game.StepFrames(2);
            Assert.False(t.IsRunning);
            Assert.True(sink.Contains("task broke", LogLevel.Error));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Stop_ends_a_task_that_is_waiting()
    {
        var t = _host.StartTask(WaitThen(new WaitSeconds(0.1f), "x"));
        t.Stop();
        Game.StepFrames(3, 0.1f);
        Assert.Empty(_log);
    }
}

public class TweenAndSettingsTests : IDisposable
{
    /// <summary>
    /// Only a name, unique to each test; nothing is created here. Dispose checks that the folder
    /// exists, since deleting a missing one throws and the fade test does not use it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));

    public TweenAndSettingsTests() => Game.Reset();

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_fade_reaches_its_end_and_calls_back_once()
    {
        float value = -1;
        int done = 0;
        Engine.Tweening.Tweens.Float(0, 1, 0.5f, v => value = v).OnComplete(() => done++);
        // The setter has already run with the start value, before any frame: value was -1.
        Assert.Equal(0, value);
        Game.StepFrames(3, 0.1f);
        // After 0.3 s of 0.5 s a linear fade stands at 0.6. The five frames that follow run to 0.8
        // s, well past the end, to show that the value stays at 1 and the callback is not
        // repeated.
        Assert.InRange(value, 0.35f, 0.65f);
        Game.StepFrames(5, 0.1f);
        Assert.Equal(1, value);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Settings_persist_typed_values()
    {
        Settings.DataFolder = _dir;
        Settings.SetInt("count", 3);
        Settings.SetFloat("volume", 0.25f);
        Settings.SetString("name", "玩家");
        Settings.Save();

        Settings.DataFolder = _dir; // forces a reload from disk
        Assert.Equal(3, Settings.GetInt("count"));
        Assert.Equal(0.25f, Settings.GetFloat("volume"));
        Assert.Equal("玩家", Settings.GetString("name"));
        Assert.Equal(9, Settings.GetInt("missing", 9));
        Assert.Equal(0, Settings.GetInt("name")); // wrong type reads as the fallback
        Settings.DeleteKey("count");
        Assert.False(Settings.HasKey("count"));
        // a deletion is a change: written, and gone after a reload
        Settings.Save();
        Settings.DataFolder = _dir;
        Assert.False(Settings.HasKey("count"));
        Assert.True(Settings.HasKey("name"));
        Settings.DeleteAll();
        Settings.Save();
        Settings.DataFolder = _dir;
        Assert.False(Settings.HasKey("name"));
    }

    [Fact]
    public void A_damaged_settings_file_starts_empty()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, Settings.FileName), "{ not json");
        Settings.DataFolder = _dir;
        // Unreadable content must neither throw nor block later saves: the value set next is
        // written over it and read back.
        Assert.False(Settings.HasKey("x"));
        Settings.SetInt("x", 1);
        Settings.Save();
        Settings.DataFolder = _dir;
        Assert.Equal(1, Settings.GetInt("x"));
    }
}

public class FrameTaskCleanupTests
{
    private sealed class Host : Behaviour;

    public FrameTaskCleanupTests() => Game.Reset();

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("end")]
    public void Finally_blocks_run_however_a_task_ends(string how)
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            // A suspended iterator runs its finally block only when it is resumed to its end or
            // disposed. The 100 s wait cannot end within two frames, so in every case but "end"
            // the blocks can run only because the task disposes its iterators, the inner before
            // the outer.
            try { yield return new WaitSeconds(how == "end" ? 0f : 100f); }
            finally { log.Add("inner-finally"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { log.Add("outer-finally"); }
        }
        var t = host.StartTask(Outer());
        Game.Step(0.1f);
        switch (how)
        {
            case "stop": t.Stop(); break;
            case "destroy": SceneObject.Destroy(host.SceneObject); break;
            case "deactivate": host.SceneObject.SetActive(false); break;
        }
        Game.Step(0.1f);
        Assert.Equal(["inner-finally", "outer-finally"], log);
        Assert.False(t.IsRunning);
    }
}
