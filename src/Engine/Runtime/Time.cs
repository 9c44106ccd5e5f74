namespace Engine.Runtime;

/// <summary>
/// Frame time, advanced once per frame by <see cref="Game.Step"/>, and the fixed physics step: scaled time
/// is cut into steps of <see cref="FixedDeltaTime"/>, taken before the frame's updates, so what runs on
/// them moves at the same rate whatever the frame rate. After a stall (a frame longer than
/// <see cref="MaximumDeltaTime"/>) only that much time is caught up; the rest is dropped.
/// </summary>
public static class Time
{
    private static float s_timeScale = 1f;
    private static float s_deltaTime;
    private static float s_fixedDeltaTime = DefaultFixedDeltaTime;
    private static float s_maximumDeltaTime = DefaultMaximumDeltaTime;
    private static double s_fixedAccumulated;

    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    /// <summary>Scaled seconds of the current frame; inside a physics step, the step's length.</summary>
    public static float DeltaTime => InFixedStep ? s_fixedDeltaTime : s_deltaTime;
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart => (float)TimeAsDouble;
    public static double TimeAsDouble { get; private set; }
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;
    public static double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Real seconds since start, read from the clock (not frame-quantised).</summary>
    public static float RealtimeSinceStartup => (float)(Clock?.Invoke() ?? UnscaledTimeAsDouble);

    /// <summary>Source of real time for <see cref="RealtimeSinceStartup"/>; null uses frame time (tests).</summary>
    public static Func<double>? Clock { get; set; }

    public static int FrameCount { get; private set; }

    /// <summary>Frames per second the App aims for; -1 means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Scaled seconds of one physics step (1 ms to 1 s; 0.02, fifty steps a second, by default).</summary>
    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set => s_fixedDeltaTime = value is >= 0.001f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a physics step lasts from 1 ms to 1 s");
    }

    /// <summary>Most scaled seconds of one frame that physics steps catch up (at least one step).</summary>
    public static float MaximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set => s_maximumDeltaTime = value is > 0f and <= 10f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the catch-up lasts more than 0 and at most 10 s");
    }

    /// <summary>True while behaviours run their physics step.</summary>
    public static bool InFixedStep { get; private set; }

    /// <summary>Scaled seconds of physics steps taken since start.</summary>
    public static double FixedTimeAsDouble { get; private set; }

    /// <summary>Physics steps taken since start.</summary>
    public static long FixedStepCount { get; private set; }

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    internal static void Advance(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0) || float.IsInfinity(unscaledDelta)) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        s_deltaTime = unscaledDelta * s_timeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        TimeAsDouble += s_deltaTime;
        FrameCount++;
        s_fixedAccumulated += Math.Min(s_deltaTime, Math.Max(s_maximumDeltaTime, s_fixedDeltaTime));
    }

    /// <summary>Starts the next physics step this frame owes; false when none is due (the steps end).</summary>
    internal static bool TryBeginFixedStep()
    {
        InFixedStep = false;
        // a hair of slack: fifty steps of 0.02 s fill one second of frames exactly, whatever the rounding
        if (s_fixedAccumulated + 1e-7 < s_fixedDeltaTime) return false;
        s_fixedAccumulated = Math.Max(0, s_fixedAccumulated - s_fixedDeltaTime);
        FixedTimeAsDouble += s_fixedDeltaTime;
        FixedStepCount++;
        InFixedStep = true;
        return true;
    }

    internal static void Reset()
    {
        s_timeScale = 1f;
        s_deltaTime = UnscaledDeltaTime = 0;
        s_fixedDeltaTime = DefaultFixedDeltaTime;
        s_maximumDeltaTime = DefaultMaximumDeltaTime;
        s_fixedAccumulated = 0;
        FixedTimeAsDouble = 0;
        FixedStepCount = 0;
        InFixedStep = false;
        TimeAsDouble = UnscaledTimeAsDouble = 0;
        FrameCount = 0;
        TargetFrameRate = 60;
        Clock = null;
    }
}
