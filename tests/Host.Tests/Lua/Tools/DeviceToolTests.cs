/*
 * Checks vibratetool from Lua without a real device. A test writes an operating system description
 * to SystemInfo.OperatingSystem, calls the script function, and reads the API level returned or
 * the entries recorded in Vibrator.Played. The description must be set before the call when the
 * result depends on the level.
 */
using Engine.Runtime;

namespace Host.Tests.Lua.Tools;

/// <summary>Vibration and the API level on the desktop's recorder.</summary>
public sealed class DeviceToolTests : LuaApiLuaTestBase
{
    // the operating system's description, the API level read from it
    [Theory]
    [InlineData("Android OS 10 / API-29 (QKQ1.190825.002)", 29)]
    [InlineData("Android OS 7.1 / API-25 (N)", 25)]
    [InlineData("API- 7 ", 7)]
    [InlineData("API-100", 100)]
    [InlineData("API-1000", 100)]
    [InlineData("Linux 6.1.0 #1 SMP Debian", -1)]      // no "-": no level, not an exception
    [InlineData("Linux 6.1.0-18-amd64", -1)]           // "18-" is no number
    [InlineData("trailing-", -1)]
    [InlineData("", -1)]
    public void The_api_level_is_the_number_after_the_first_dash(string os, int level)
    {
        // The rows fit a read of at most three characters after the first dash: "1000" gives 100,
        // " 7 " gives 7, and "18-" fails to parse and gives -1.
        SystemInfo.OperatingSystem = os;
        Assert.Equal((long)level, Run1("return vibratetool.getsdkversion()"));
    }

    [Fact]
    public void The_failure_kind_plays_its_eight_step_waveform_once()
    {
        SystemInfo.OperatingSystem = "Android OS 13 / API-33";
        Run("vibratetool.dovibrate(3)");
        var played = Assert.Single(Vibrator.Played);
        // Timings and amplitudes pair up by index: wait 0 ms, 40 ms at 120, 20 ms silent, and so
        // on. A repeat of -1 means play once.
        Assert.Equal([0L, 40, 20, 40, 20, 80, 20, 20], played.Timings);
        Assert.Equal([0, 120, 0, 120, 0, 255, 0, 40], played.Amplitudes);
        Assert.Equal(-1, played.Repeat);
        Assert.True(LogSink.Contains("waveform 0,40,20,40,20,80,20,20"));
    }

    // kind, API level, what the vibrator was given
    [Theory]
    [InlineData(0, 33, "one shot 20 ms at 40")]
    [InlineData(5, 33, "one shot 40 ms at 120")]
    [InlineData(6, 33, "one shot 80 ms at 255")]
    [InlineData(1, 33, "waveform 0,20,20,80 ms at 0,40,0,255")]
    [InlineData(2, 25, "waveform 0,80,20,40 ms at 0,255,0,255")]    // before 26 the pattern alone: no amplitudes
    [InlineData(4, 25, "one shot 20 ms at 255")]
    public void Each_kind_plays_as_the_api_level_allows(int kind, int api, string played)
    {
        // Levels 33 and 25 lie on either side of 26. Below it, every sounding step is reported at
        // 255.
        SystemInfo.OperatingSystem = $"Android / API-{api}";
        Run($"vibratetool.dovibrate({kind})");
        Assert.Equal(played, Assert.Single(Vibrator.Played).ToString());
    }

    [Theory]
    [InlineData("7")]
    [InlineData("-1")]
    [InlineData("2^31 - 1")]
    public void Another_kind_plays_nothing(string kind)
    {
        // Lua's ^ yields a float, so the last row also passes the largest int as a floating-point
        // number.
        Run($"vibratetool.dovibrate({kind})");
        Assert.Empty(Vibrator.Played);
    }
}
