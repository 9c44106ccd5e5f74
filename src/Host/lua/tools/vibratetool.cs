using System.Globalization;
using Engine.Runtime;
using Host.Lua;

namespace Host;

/// <summary>
/// The device's vibrator for the scripts: seven kinds of feedback, played as one shots or waveforms (once,
/// no repeat), and the Android API level they depend on. From API level 26 a vibration carries its
/// amplitudes; below, only its durations.
/// </summary>
[LuaClass("vibratetool")]
public static partial class vibratetool
{
    /// <summary>First API level whose vibrator takes amplitudes.</summary>
    public const int EffectsApiLevel = 26;

    private static int s_apiLevel = -1;

    private readonly record struct Kind(long[] Durations, int[] Amplitudes);

    // selection, success, warning, failure, light, medium and heavy impact
    private static readonly Kind[] s_kinds =
    [
        new([20], [40]),
        new([0, 20, 20, 80], [0, 40, 0, 255]),
        new([0, 80, 20, 40], [0, 255, 0, 120]),
        new([0, 40, 20, 40, 20, 80, 20, 20], [0, 120, 0, 120, 0, 255, 0, 40]),
        new([20], [40]),
        new([40], [120]),
        new([80], [255]),
    ];

    /// <summary>Plays the vibration of kind <paramref name="ttype"/> (0 to 6); any other kind plays nothing.</summary>
    public static void dovibrate(int ttype)
    {
        if ((uint)ttype >= (uint)s_kinds.Length) return;
        var k = s_kinds[ttype];
        bool effects = getsdkversion() >= EffectsApiLevel;
        if (k.Durations.Length == 1)
        {
            if (effects) Vibrator.Vibrate(VibrationEffect.CreateOneShot(k.Durations[0], k.Amplitudes[0]));
            else Vibrator.Vibrate(k.Durations[0]);
        }
        else if (effects) Vibrator.Vibrate(VibrationEffect.CreateWaveform(k.Durations, k.Amplitudes, -1));
        else Vibrator.Vibrate(k.Durations, -1);
    }

    /// <summary>The Android API level read from the operating system's description; -1 when it names none.</summary>
    public static int getsdkversion()
    {
        if (s_apiLevel == -1) s_apiLevel = ApiLevel(SystemInfo.OperatingSystem);
        return s_apiLevel;
    }

    /// <summary>
    /// The number in the three characters after the first "-" of the description ("... API-29 ..." gives 29),
    /// white space around it allowed; -1 without a "-" or when those characters are no number.
    /// </summary>
    [LuaHidden]
    public static int ApiLevel(string? description)
    {
        if (description == null) return -1;
        int dash = description.IndexOf('-');
        if (dash < 0) return -1;
        var digits = description.AsSpan(dash + 1, Math.Min(3, description.Length - dash - 1));
        return int.TryParse(digits, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int level) ? level : -1;
    }

    internal static void ResetState() => s_apiLevel = -1;
}
