namespace Engine.Runtime;

/// <summary>A vibration as the phone's vibrator takes it: a one shot or a waveform of steps (milliseconds, amplitudes 0 to 255).</summary>
public sealed class VibrationEffect
{
    private VibrationEffect(long[] timings, int[] amplitudes, int repeat)
    {
        Timings = timings;
        Amplitudes = amplitudes;
        Repeat = repeat;
    }

    public IReadOnlyList<long> Timings { get; }
    public IReadOnlyList<int> Amplitudes { get; }
    /// <summary>Index the waveform repeats from; -1 plays it once.</summary>
    public int Repeat { get; }

    public static VibrationEffect CreateOneShot(long milliseconds, int amplitude)
    {
        if (milliseconds <= 0) throw new ArgumentOutOfRangeException(nameof(milliseconds), milliseconds, "a one shot lasts more than 0 ms");
        if (amplitude is < 1 or > 255) throw new ArgumentOutOfRangeException(nameof(amplitude), amplitude, "a one shot's amplitude is 1 to 255");
        return new VibrationEffect([milliseconds], [amplitude], -1);
    }

    public static VibrationEffect CreateWaveform(long[] timings, int[] amplitudes, int repeat)
    {
        ArgumentNullException.ThrowIfNull(timings);
        ArgumentNullException.ThrowIfNull(amplitudes);
        if (timings.Length == 0 || timings.Length != amplitudes.Length) throw new ArgumentException("a waveform has as many amplitudes as steps, and at least one");
        if (timings.Any(t => t < 0) || amplitudes.Any(a => a is < 0 or > 255)) throw new ArgumentException("steps last 0 ms or more, amplitudes are 0 to 255");
        if (repeat < -1 || repeat >= timings.Length) throw new ArgumentOutOfRangeException(nameof(repeat), repeat, "repeat is -1 or a step index");
        return new VibrationEffect((long[])timings.Clone(), (int[])amplitudes.Clone(), repeat);
    }

    public override string ToString() => Timings.Count == 1 && Repeat < 0
        ? $"one shot {Timings[0]} ms at {Amplitudes[0]}"
        : $"waveform {string.Join(",", Timings)} ms at {string.Join(",", Amplitudes)}{(Repeat >= 0 ? $" repeating from {Repeat}" : "")}";
}

/// <summary>
/// The device's vibrator. A desktop has none: this one records what it was asked to play (the last
/// <see cref="MaxRecorded"/> requests) and writes each to the log, as a phone would feel it.
/// </summary>
public static class Vibrator
{
    public const int MaxRecorded = 64;

    private static readonly List<VibrationEffect> s_played = new();

    /// <summary>What was played, oldest first (the older ones beyond <see cref="MaxRecorded"/> are forgotten).</summary>
    public static IReadOnlyList<VibrationEffect> Played => s_played;

    /// <summary>Vibrates for a time at the default strength (the call of devices without amplitude control).</summary>
    public static void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0) return;
        Record(VibrationEffect.CreateOneShot(milliseconds, 255), "vibrate");
    }

    /// <summary>Vibrates a pattern of alternating pauses and vibrations (the call of devices without amplitude control).</summary>
    public static void Vibrate(long[] pattern, int repeat)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (pattern.Length == 0) return;
        var amplitudes = new int[pattern.Length];
        for (int i = 1; i < amplitudes.Length; i += 2) amplitudes[i] = 255;
        Record(VibrationEffect.CreateWaveform(pattern, amplitudes, repeat), "vibrate pattern");
    }

    public static void Vibrate(VibrationEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        Record(effect, "vibrate effect");
    }

    private static void Record(VibrationEffect effect, string call)
    {
        if (s_played.Count == MaxRecorded) s_played.RemoveAt(0);
        s_played.Add(effect);
        Log.Info($"{call}: {effect}");
    }

    internal static void Reset() => s_played.Clear();
}
