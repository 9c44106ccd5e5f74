/*
 * Checks the host's static state: sizes and position conversion in mwconfig, run ratios, frame
 * rate, resolution, language and first-pack rows in mwlogic, and gated logging in mwlogger. The
 * base class resets engine and host before each test case, so every case starts from the defaults.
 * Tests whose values depend on the screen set its size first and then call HostState.Reset again,
 * because start-up values are taken from the screen at that moment.
 */
using Engine;
using Engine.Runtime;

namespace Host.Tests.Core;

public sealed class ConfigTests : CoreTestBase
{
    /// <summary>
    /// The results match twice the larger inset, scaled by 720/1080 and cut to a whole number: 80
    /// gives 106.67, so 106; 50 gives 66; 3 gives 4. An inset of 0 or 1 pixel gives 110 instead,
    /// and a screen height of 0 gives 0.
    /// </summary>
    [Theory]
    // landscape, screen, safe area, expected
    [InlineData(true, 2400, 1080, 80, 0, 2320, 1080, 106)]
    [InlineData(true, 2400, 1080, 0, 0, 2320, 1080, 106)]      // cut-out on the right
    [InlineData(true, 2400, 1080, 30, 0, 2320, 1080, 66)]      // 30 left, 50 right: the larger counts
    [InlineData(true, 1920, 1080, 0, 0, 1920, 1080, 110)]      // no cut-out
    [InlineData(true, 1920, 1080, 1, 0, 1919, 1080, 110)]      // one pixel is not a cut-out
    [InlineData(true, 1920, 1080, 0.9f, 0, 1917.9f, 1080, 4)]  // truncated to 0 and 1917: inset 3
    [InlineData(false, 1080, 2400, 0, 80, 1080, 2320, 106)]
    [InlineData(false, 1080, 1920, 0, 0, 1080, 1920, 110)]
    [InlineData(true, 100, 0, 0, 0, 50, 0, 0)]                 // zero height: no division
    public void Max_unused_length_follows_the_safe_area(bool landscape, int w, int h, float sx, float sy, float sw, float sh, int expected)
    {
        // The design size turns with the orientation, so its short side is 720 both ways and the
        // portrait rows give the same numbers as the landscape ones.
        int dw = landscape ? 1280 : 720, dh = landscape ? 720 : 1280;
        Assert.Equal(expected, AdaptedSize.MaxUnusedLen(landscape, w, h, new Rect(sx, sy, sw, sh), dw, dh));
    }

    [Fact]
    public void Start_up_values_come_from_the_screen()
    {
        // Size and safe area must be in place before the reset below; the base class has already
        // reset once with another screen.
        Screen.SetSize(2400, 1080);
        Screen.SetSafeArea(new Rect(80, 0, 2320, 1080));
        HostState.Reset();

        Assert.Equal(106, mwconfig.maxunusedlen);
        // The initial and screen sizes are in pixels, while the adapted and usable sizes are in
        // design units and stay 1280 by 720 even on this wider screen.
        Assert.Equal((2400, 1080), (mwconfig.initwidth, mwconfig.initheight));
        Assert.Equal((1280, 720), (mwconfig.adaptwidth, mwconfig.adaptheight));
        Assert.Equal((1280, 720), (mwconfig.usablewidth, mwconfig.usableheight));
        Assert.Equal((2400, 1080), (mwconfig.screenwidth, mwconfig.screenheight));
    }

    [Fact]
    public void Screen_and_design_positions_scale_by_the_width()
    {
        Screen.SetSize(1920, 1080);
        HostState.Reset();
        float tx = 0, ty = 0;
        // 1920 pixels over 1280 units is a factor of 1.5, used for both axes: 960 / 1.5 = 640 and
        // 540 / 1.5 = 360. The results come back through the ref arguments.
        mwconfig.screentodesignpos(960, 540, ref tx, ref ty);
        Assert.Equal(640f, tx, 3);
        Assert.Equal(360f, ty, 3);

        mwconfig.designtoscreenpos(640, 360, ref tx, ref ty);
        Assert.Equal(960f, tx, 3);
        Assert.Equal(540f, ty, 3);

        // With a wider adapted width the two are no longer inverse: only the first uses it.
        mwconfig.adaptwidth = 1601;
        // The full 1920 pixels now map to the adapted width of 1601, while the way back still
        // works with 1280 units for 1920 pixels.
        mwconfig.screentodesignpos(1920, 0, ref tx, ref ty);
        Assert.Equal(1601f, tx, 3);
        mwconfig.designtoscreenpos(1280, 0, ref tx, ref ty);
        Assert.Equal(1920f, tx, 3);
    }
}

/// <summary>
/// The setters tested here compare the new value with the last one written and act only on a
/// difference, so the order of writes matters.
/// </summary>
public sealed class RunStateTests : CoreTestBase
{
    [Fact]
    public void Pause_and_time_ratios_combine()
    {
        // (what is written, value, expected engine time scale afterwards)
        var steps = new (string Field, float Value, float Scale)[]
        {
            ("pause", 0f, 0f),      // freezes time
            ("time", 2f, 2f),       // applies at once although the pause ratio is still 0
            ("pause", 0f, 2f),      // same value: nothing happens
            ("pause", -1f, 2f),     // ends the pause: the time ratio holds
            ("pause", 0.5f, 0.5f),
            ("pause", -0.005f, 0f), // still a pause ratio (not below -0.01): the engine stops
            ("time", -3f, 0f),      // a negative ratio stops time instead of failing
            ("pause", -0.5f, 0f),   // no pause: the (negative) time ratio holds
            ("time", 2f, 2f),
        };
        // The steps share one state, so each starts where the last one ended. Writing a pause
        // ratio of -0.01 or more makes it the engine's scale; anything lower hands control back to
        // the time ratio. Writing a time ratio applies it at once, and negative scales reach the
        // engine as 0.
        foreach (var (field, value, scale) in steps)
        {
            if (field == "pause") mwlogic.pauseratio = value; else mwlogic.timeratio = value;
            Assert.Equal(scale, Time.TimeScale);
        }
        // The ratios read back as written, including the negative one, while timescale gives the
        // scale in force.
        Assert.Equal(2f, mwlogic.timeratio);
        Assert.Equal(-0.5f, mwlogic.pauseratio);
        Assert.Equal(2f, mwlogic.timescale);
    }

    [Fact]
    public void An_equal_time_ratio_leaves_the_engine_alone()
    {
        // Sets the engine's scale past the host. The ratio written next equals the host's starting
        // value, so the 3 must survive.
        Time.TimeScale = 3f;
        mwlogic.timeratio = 1f;
        Assert.Equal(3f, Time.TimeScale);
    }

    [Fact]
    public void Frame_rate_is_set_only_when_it_changes()
    {
        Time.TargetFrameRate = 45;
        mwlogic.framerate = -1; // the initial value: nothing
        Assert.Equal(45, Time.TargetFrameRate);
        mwlogic.framerate = 30;
        Assert.Equal(30, Time.TargetFrameRate);
        // Changes the rate past the host. The second write of 30 is compared with the host's last
        // value, not with the engine's rate, so the 45 stays.
        Time.TargetFrameRate = 45;
        mwlogic.framerate = 30;
        Assert.Equal(45, Time.TargetFrameRate);
        Assert.Equal(30, mwlogic.framerate);
    }

    [Fact]
    public void Resolution_is_requested_only_when_the_size_changes()
    {
        var asked = new List<(int, int, bool)>();
        mwlogic.ResolutionHandler = (w, h, f) => asked.Add((w, h, f));

        mwlogic.setresolution(1280, 720, true);
        // Only the full-screen flag differs here, which causes no request; a change of width
        // alone, as in the next call, does.
        mwlogic.setresolution(1280, 720, false);
        mwlogic.setresolution(1024, 720, false);

        Assert.Equal(new[] { (1280, 720, true), (1024, 720, false) }, asked);
    }

    [Fact]
    public void The_platform_resolution_handler_given_at_start_survives_the_host_reset()
    {
        var asked = new List<(int, int, bool)>();
        // The handler goes in through the start options. If the host reset dropped it, the request
        // below would never reach the list.
        HostStartup.Start(new HostStartupOptions { ResolutionHandler = (w, h, f) => asked.Add((w, h, f)) });
        mwlogic.setresolution(1600, 900, false);
        Assert.Equal(new[] { (1600, 900, false) }, asked);
    }

    [Fact]
    public void Without_a_window_the_screen_takes_the_resolution()
    {
        // No handler is set after the reset, so the size goes straight to Screen.
        mwlogic.setresolution(800, 600, false);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
    }

    [Theory]
    [InlineData(SystemLanguage.Chinese, 40)]
    [InlineData(SystemLanguage.Unknown, 10)]
    [InlineData(SystemLanguage.ChineseTraditional, 41)]
    [InlineData(SystemLanguage.Japanese, 22)]
    [InlineData(SystemLanguage.Vietnamese, 39)]
    public void System_language_codes(SystemLanguage platform, int expected)
    {
        // Replacing the source keeps the result independent of the machine's own language. An
        // unknown language still gets a code, 10.
        mwlogic.SystemLanguageSource = () => platform;
        Assert.Equal(expected, mwlogic.getsystemlanguage());
    }

    /// <summary>
    /// The encoding after "." and the variant after "@" are ignored, and both "_" and "-" separate
    /// the parts. For Chinese the region or script decides: CN is simplified, TW and Hant are
    /// traditional, and "zh" alone stays plain Chinese. Names with no match, and the empty string,
    /// give Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void Locale_names_map_to_languages(string locale, SystemLanguage expected)
    {
        Assert.Equal(expected, SystemLanguages.FromLocale(locale));
    }

    [Fact]
    public void First_pack_rows_run_on_across_keys()
    {
        mwlogic.listfpprefab["bundle_a"] = new List<string> { "a1", "a2" };
        mwlogic.listfpprefab["bundle_empty"] = new List<string>();
        mwlogic.listfpprefab["bundle_b"] = new List<string> { "b1" };

        // Each list entry becomes one row with its key, so 2 + 0 + 1 entries give three rows; a
        // bundle with an empty list leaves no trace.
        Assert.Equal(
            new[] { ("bundle_a", "a1"), ("bundle_a", "a2"), ("bundle_b", "b1") },
            mwlogic.FirstResRows(mwlogic.listfpprefab));
        Assert.Empty(mwlogic.FirstResRows(mwlogic.listfpasset));
    }
}

/// <summary>
/// Host messages pass through a gate for their level, while the script messages, whose names start
/// with "lua", go past the gates.
/// </summary>
public sealed class LoggerTests : CoreTestBase
{
    /// <summary>
    /// Pairs each host call with its level and the gate that silences it; calls of the same level
    /// share one gate. Using nameof ties the rows to the real fields, so a rename breaks the build
    /// instead of the match.
    /// </summary>
    public static TheoryData<string, LogLevel, string> Gated => new()
    {
        { "log", LogLevel.Info, nameof(mwlogger.enablecsmsg) },
        { "logformat", LogLevel.Info, nameof(mwlogger.enablecsmsg) },
        { "logwarning", LogLevel.Warning, nameof(mwlogger.enablecswarning) },
        { "logwarningformat", LogLevel.Warning, nameof(mwlogger.enablecswarning) },
        { "logerror", LogLevel.Error, nameof(mwlogger.enablecserror) },
        { "logerrorformat", LogLevel.Error, nameof(mwlogger.enablecserror) },
        { "logerrorobject", LogLevel.Error, nameof(mwlogger.enablecserror) },
    };

    /// <summary>
    /// Lets the theory rows name a call as a string. An unknown name logs nothing, so a misspelt
    /// row fails when its message is looked for.
    /// </summary>
    private static void Write(string op, string text)
    {
        switch (op)
        {
            case "log": mwlogger.log(text); break;
            case "logformat": mwlogger.logformat("{0}", text); break;
            case "logwarning": mwlogger.logwarning(text); break;
            case "logwarningformat": mwlogger.logwarningformat("{0}", text); break;
            case "logerror": mwlogger.logerror(text); break;
            case "logerrorformat": mwlogger.logerrorformat("{0}", text); break;
            case "logerrorobject": mwlogger.logerrorobject(text, null); break;
            case "lualoginfo": mwlogger.lualoginfo(text); break;
            case "lualogwarning": mwlogger.lualogwarning(text); break;
            case "lualogerror": mwlogger.lualogerror(text); break;
        }
    }

    /// <summary>
    /// An unknown gate name changes nothing, so the message that should vanish would still be
    /// logged and the test would fail.
    /// </summary>
    private static void SetGate(string gate, bool on)
    {
        switch (gate)
        {
            case nameof(mwlogger.enablecsmsg): mwlogger.enablecsmsg = on; break;
            case nameof(mwlogger.enablecswarning): mwlogger.enablecswarning = on; break;
            case nameof(mwlogger.enablecserror): mwlogger.enablecserror = on; break;
        }
    }

    [Theory]
    [MemberData(nameof(Gated))]
    public void Host_messages_obey_their_gate(string op, LogLevel level, string gate)
    {
        // The first message is written before any gate is touched, which also shows that the gates
        // are open after a reset.
        Write(op, "first");
        SetGate(gate, false);
        Write(op, "second");

        Assert.True(LogSink.Contains("first", level));
        Assert.False(LogSink.Contains("second"));
    }

    [Theory]
    [InlineData("lualoginfo", LogLevel.Info)]
    [InlineData("lualogwarning", LogLevel.Warning)]
    [InlineData("lualogerror", LogLevel.Error)]
    public void Script_messages_are_never_gated(string op, LogLevel level)
    {
        // With all three gates closed, a message can only arrive by a path that does not ask them.
        mwlogger.enablecsmsg = mwlogger.enablecswarning = mwlogger.enablecserror = false;
        Write(op, "from lua");
        Assert.True(LogSink.Contains("from lua", level));
    }

    [Fact]
    public void Gates_do_not_cross_levels()
    {
        mwlogger.enablecserror = false;
        mwlogger.log("info stays");
        mwlogger.logerror("error goes");
        Assert.True(LogSink.Contains("info stays", LogLevel.Info));
        Assert.False(LogSink.Contains("error goes"));
    }

    [Fact]
    public void Formats_fill_positional_placeholders_and_survive_bad_ones()
    {
        mwlogger.logformat("<color=#43CD80>{0}</color> 加载成功 {1}", "ui", 3);
        // There is no argument for {5}. Instead of throwing, the logger writes the raw format
        // followed by the arguments in brackets.
        mwlogger.logwarningformat("{0} {5}", "short");
        mwlogger.log((object)1.5f);

        Assert.True(LogSink.Contains("<color=#43CD80>ui</color> 加载成功 3"));
        Assert.True(LogSink.Contains("{0} {5} [short]", LogLevel.Warning));
        Assert.True(LogSink.Contains("1.5", LogLevel.Info));
    }

    [Fact]
    public void Object_errors_name_the_context_object()
    {
        var root = new Engine.Scene.SceneObject("root");
        var child = new Engine.Scene.SceneObject("child", parent: root.Transform);
        // The object's path from the root follows the message in brackets.
        mwlogger.logerrorobject("bad", child);
        Assert.True(LogSink.Contains("bad (root/child)", LogLevel.Error));
    }
}
