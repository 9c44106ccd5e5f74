using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Runtime;

/// <summary>Counts its physics steps and notes what the clock said during them.</summary>
public sealed class StepCounter : Behaviour
{
    public static readonly List<string> Journal = new();
    public int Steps;
    public float LastDelta;
    protected internal override void FixedUpdate()
    {
        Steps++;
        LastDelta = Time.DeltaTime;
        Journal.Add("fixed");
    }
    protected internal override void Update() => Journal.Add("update");
}

public sealed class FixedStepTests
{
    public FixedStepTests()
    {
        Game.Reset();
        StepCounter.Journal.Clear();
    }

    private static StepCounter Counter() => new SceneObject("stepper").AddComponent<StepCounter>();

    // frames, seconds per frame, time scale, physics steps taken
    [Theory]
    [InlineData(60, 1f / 60f, 1f, 50)]       // a second at 60 fps: fifty steps, never a frame with two
    [InlineData(30, 1f / 30f, 1f, 50)]       // the same second at 30 fps
    [InlineData(144, 1f / 144f, 1f, 50)]     // and at 144 fps
    [InlineData(60, 1f / 60f, 2f, 100)]      // twice as fast: twice the steps
    [InlineData(60, 1f / 60f, 0f, 0)]        // paused: none
    [InlineData(1, 5f, 1f, 16)]              // a 5 s stall catches up a third of a second only
    [InlineData(3, 5f, 1f, 50)]              // three stalls in a row, a third of a second each
    public void Steps_follow_scaled_time_at_a_constant_rate_and_catch_up_a_bounded_amount(int frames, float dt, float scale, int steps)
    {
        var c = Counter();
        Game.Step(0);                        // starts it; a frame of no time owes no step
        Time.TimeScale = scale;
        Game.StepFrames(frames, dt);
        Assert.Equal(steps, c.Steps);
        Assert.Equal(steps, Time.FixedStepCount);
    }

    [Fact]
    public void A_step_comes_before_the_frames_update_and_reads_the_steps_length_as_its_delta()
    {
        var c = Counter();
        Time.FixedDeltaTime = 0.01f;
        Game.Step(0.025f);
        Assert.Equal(["fixed", "fixed", "update"], StepCounter.Journal);
        Assert.Equal(0.01f, c.LastDelta);
        Assert.False(Time.InFixedStep);
        Assert.Equal(0.025f, Time.DeltaTime);
    }

    [Fact]
    public void A_disabled_behaviour_takes_no_steps_and_a_bad_step_length_is_refused()
    {
        var c = Counter();
        c.Enabled = false;
        Game.StepFrames(10, 0.1f);
        Assert.Equal(0, c.Steps);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.MaximumDeltaTime = -1);
        Assert.Equal(Time.DefaultFixedDeltaTime, Time.FixedDeltaTime);
    }
}
