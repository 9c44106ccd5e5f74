namespace Engine.Runtime;

/// <summary>Frame time. Advanced once per frame by <see cref="Game.Step"/>.</summary>
public static class Time
{
    private static float s_timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }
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

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    internal static void Advance(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0) || float.IsInfinity(unscaledDelta)) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * s_timeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        TimeAsDouble += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        s_timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0;
        TimeAsDouble = UnscaledTimeAsDouble = 0;
        FrameCount = 0;
        TargetFrameRate = 60;
        Clock = null;
    }
}
