/*
 * Runs the game's start-up screen on temporary folders and checks its logos, the Lua start,
 * reloads and the fitting to the screen. LaunchFolders creates the folders and points the static
 * Paths at them, and Png writes the pictures used as logos. LaunchTests opens the launch scene,
 * drives it frame by frame with StepUntil and reads the outcome from GameLaunch, mwlogic and the
 * captured log. Engine and host state are static, so the order of set-up counts: the base
 * constructor resets the engine, then come the folders, the screen size and the scenes. AdaptTests
 * checks the sizing sums and components without a launch.
 */
using System.IO.Compression;
using Engine;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;

namespace Host.Tests.Core;

/// <summary>A start-up folder layout in a temporary directory: built-in resources and the packaged folder.</summary>
public sealed class LaunchFolders : IDisposable
{
    /// <summary>
    /// The GUID gives an instance its own folder, so files left by an earlier run cannot be picked
    /// up.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "launch-" + Guid.NewGuid().ToString("N"));
    public string Builtin => Path.Combine(Root, "builtin");
    /// <summary>
    /// DataPath is set to "package" without the suffix, so packaged files are only found if the
    /// launch itself gets from there to "package!assets" and the configured subfolder.
    /// </summary>
    public string Packaged => Path.Combine(Root, "package!assets", mwconfig.encrydatafolder);

    public LaunchFolders(bool templates = true)
    {
        Directory.CreateDirectory(Builtin);
        Directory.CreateDirectory(Packaged);
        Paths.BuiltinPath = Builtin;
        Paths.DataPath = Path.Combine(Root, "package");
        Paths.PersistentDataPath = Path.Combine(Root, "data");
        // The cache is static; without this, resources read from the previous test's folder could
        // be served again.
        BuiltinResources.ClearCache();
        if (templates)
        {
            // The templates are copied, not used in place, so a test can delete or damage one
            // without harming the others.
            var source = Path.Combine(AppContext.BaseDirectory, "builtin");
            foreach (var name in new[] { "[launchobj].json", "[uiroot].json" })
                File.Copy(Path.Combine(source, name), Path.Combine(Builtin, name));
        }
    }

    public void PackagedLogo(int index, int w = 64, int h = 36) => File.WriteAllBytes(Path.Combine(Packaged, $"bg_logo{index}.png"), Png.Solid(w, h));
    /// <summary>
    /// Logo_sequence_variants writes these 40 wide and the packaged ones 64 wide, which is how it
    /// tells them apart once shown.
    /// </summary>
    public void BuiltinLogo(int index, int w = 64, int h = 36) => File.WriteAllBytes(Path.Combine(Builtin, $"bg_logo{index}.png"), Png.Solid(w, h));

    public void Dispose()
    {
        BuiltinResources.ClearCache();
        // Removal is best effort: an IOException, for instance from a file still in use, leaves
        // the folder behind and does not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>The smallest PNG writer: one solid colour, RGBA.</summary>
public static class Png
{
    /// <summary>
    /// Lays out the picture rows, compresses them with zlib and wraps them in the three chunks a
    /// PNG needs. The raw data takes h * (1 + 4 * w) bytes, so a 64 x 36 logo has 36 * 257 = 9252
    /// before compression.
    /// </summary>
    public static byte[] Solid(int w, int h, byte r = 200, byte g = 120, byte b = 40)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Every PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(255); }
        }
        var z = new MemoryStream();
        // The ZLibStream must be disposed before z is read, since that writes the last block and
        // the checksum; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)w); BE(ihdr, 4, (uint)h);
        // Bit depth 8 and colour type 6, which is RGBA. The last three bytes stay zero: standard
        // compression, standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC. The length counts the data alone while the CRC covers
    /// type and data, hence the joined array. An empty IEND comes to 4 + 4 + 0 + 4 = 12 bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, (uint)data.Length); s.Write(len);
        var td = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(td, 0);
        data.CopyTo(td, 4);
        s.Write(td);
        var crc = new byte[4]; BE(crc, 0, Crc(td)); s.Write(crc);
    }

    /// <summary>
    /// CRC-32 as PNG defines it, worked out bit by bit without a table: it starts from all ones,
    /// uses the reflected polynomial and inverts the result.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var x in data)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// PNG numbers are big-endian, so the highest byte goes first: 64 becomes 0, 0, 0, 64. The
    /// array needs four bytes from o on.
    /// </summary>
    private static void BE(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }
}

public sealed class LaunchTests : CoreTestBase
{
    /// <summary>
    /// Seconds of game time per frame. The frame counts in the tests depend on it: 8 frames for a
    /// fade are 0.8 s.
    /// </summary>
    private const float Dt = 0.1f;
    private readonly LaunchFolders _folders;

    public LaunchTests()
    {
        _folders = new LaunchFolders(); // after the engine reset, which also resets the folders
        Screen.SetSize(1920, 1080);
        // The base class has already reset this once, but before the folders and the screen size
        // were set.
        HostState.Reset();
        HostStartup.RegisterScenes();
    }

    public override void Dispose()
    {
        _folders.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The scene loads within the call, so the launch is there before any frame has run. Logo files
    /// and the run number have to be in place beforehand.
    /// </summary>
    private static GameLaunch Open()
    {
        SceneManager.LoadSceneNow(mwconfig.launchscene);
        var launch = GameLaunch.Current;
        Assert.NotNull(launch);
        return launch!;
    }

    // Frames of 0.1 s; a short real pause per frame lets the file requests finish on their threads.
    private static bool StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        // The condition is tested before a step, so one that already holds costs no frame. A
        // condition that is constantly false runs exactly maxFrames frames, which the tests use as
        // a plain wait: 6 frames are 0.6 s of game time.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Game.Step(Dt);
            Thread.Sleep(1);
        }
        return condition();
    }

    private static int LiveLaunches()
    {
        var roots = new List<SceneObject>();
        SceneManager.GetRootObjects(roots);
        var found = new List<GameLaunch>();
        // Passing true includes inactive objects, so a launch that is merely hidden is counted as
        // well.
        foreach (var r in roots) r.GetComponentsInChildren(true, found);
        return found.Count(l => l.IsAlive);
    }

    /// <summary>
    /// The two sources are not mixed: with 2 packaged and 3 built-in logos only p1 and p2 show, and
    /// the built-in ones serve when nothing is packaged. The last row is a second run, which shows
    /// none although both exist.
    /// </summary>
    public static TheoryData<int, int, int, string[]> LogoCases => new()
    {
        // packaged logos, built-in logos, run number, logos shown ("p" packaged / "b" built-in + index)
        { 2, 3, 1, new[] { "p1", "p2" } },
        { 1, 0, 1, new[] { "p1" } },
        { 0, 2, 1, new[] { "b1", "b2" } },
        { 0, 0, 1, new string[0] },
        { 2, 1, 2, new string[0] },
    };

    [Theory]
    [MemberData(nameof(LogoCases))]
    public void Logo_sequence_variants(int packaged, int builtin, int run, string[] expected)
    {
        for (int i = 1; i <= packaged; i++) _folders.PackagedLogo(i, 64, 36);
        for (int i = 1; i <= builtin; i++) _folders.BuiltinLogo(i, 40, 40);
        mwlogic.logincount = run;

        var launch = Open();
        Assert.True(StepUntil(() => launch.LogosDone && launch.LuaStarted));

        // Turns a texture into its short form: width 64 and the name "bg_logo2" give "p2", width
        // 40 gives "b2".
        var shown = launch.ShownLogos.Select(t => (t.Width == 64 ? "p" : "b") + t.Name.Replace("bg_logo", "")).ToArray();
        Assert.Equal(expected, shown);
        // The same step is reached with and without logos, so an empty sequence must not hold the
        // launch back.
        Assert.Equal(2, launch.mStepIndex);
        Assert.Equal(expected.Length > 0, launch.isshowlogo);
        // The last logo is on screen at full alpha (every later logo fades back in); none shown: still clear.
        StepUntil(() => false, 6);
        Assert.Equal(expected.Length > 0 ? 1f : 0f, launch.mDefaultBG!.Color.A, 3);
    }

    [Fact]
    public void Each_later_logo_fades_in_after_the_change()
    {
        _folders.PackagedLogo(1);
        _folders.PackagedLogo(2);
        var launch = Open();
        Assert.True(StepUntil(() => launch.ShownLogos.Count == 1));
        StepUntil(() => false, 8);
        Assert.Equal(1f, launch.mDefaultBG!.Color.A, 3);

        Assert.True(StepUntil(() => launch.ShownLogos.Count == 2));
        Assert.True(launch.mDefaultBG.Color.A < 0.05f); // the change happens once the first has faded out
        StepUntil(() => false, 8);
        Assert.Equal(1f, launch.mDefaultBG.Color.A, 3);
        Assert.Equal("bg_logo2", launch.mDefaultBG.Texture!.Name);
    }

    [Fact]
    public void Clearing_during_a_logo_waits_for_the_sequence_then_fades_out()
    {
        _folders.PackagedLogo(1);
        var launch = Open();
        Assert.True(StepUntil(() => launch.ShownLogos.Count == 1));
        // Set while the logo is still running; the launch has to remember the wish and not cut the
        // sequence short.
        mwlogic.bclearlaunch = true;

        Assert.True(StepUntil(() => launch.mStepIndex >= 2));
        Assert.True(launch.SceneObject.IsAlive);
        // One frame takes the launch from step 2 to step 3. The object outlives that frame because
        // the fade-out is still to come.
        Game.Step(Dt);
        Assert.Equal(3, launch.mStepIndex);
        Assert.True(launch.SceneObject.IsAlive);

        // Ten frames, one second of game time, are the limit for the fade. The launch then removes
        // its object and resets the flag itself.
        Assert.True(StepUntil(() => !launch.SceneObject.IsAlive, 10));
        Assert.False(mwlogic.bclearlaunch);
        Assert.Null(GameLaunch.Current);
    }

    [Fact]
    public void Without_logos_clearing_leaves_at_once()
    {
        var launch = Open();
        Assert.True(StepUntil(() => launch.LogosDone && launch.LuaStarted));
        mwlogic.bclearlaunch = true;
        Game.Step(Dt);
        // Two frames have to do, since without a logo there is no picture to fade out.
        Game.Step(Dt);
        Assert.False(launch.SceneObject.IsAlive);
        Assert.False(mwlogic.bclearlaunch);
    }

    [Fact]
    public void A_reload_keeps_the_service_root_shows_no_logos_and_needs_clearing_again()
    {
        _folders.PackagedLogo(1);
        var first = Open();
        var center = GameCenter.mIns;
        Assert.True(StepUntil(() => first.LogosDone && first.LuaStarted));
        mwlogic.bclearlaunch = true;
        Assert.True(StepUntil(() => !first.SceneObject.IsAlive, 20));

        mwlogic.reloadgame(true, "switch");
        // The reload only takes effect in a frame, so the new launch can be fetched after this
        // step and not before.
        Game.Step(Dt);
        var second = GameLaunch.Current;
        Assert.NotNull(second);
        Assert.Same(center, GameCenter.mIns);
        // The run number has risen to 2, which is why no logo shows below although one is
        // packaged.
        Assert.Equal((2, true, "switch"), (mwlogic.logincount, mwlogic.bchangeaccount, mwlogic.switchparam));

        Assert.True(StepUntil(() => second!.LuaStarted));
        Assert.Empty(second!.ShownLogos);
        Assert.Equal(2, second.mStepIndex);
        // Three seconds of game time without a new request: the flag used up by the first launch
        // must not remove the second.
        StepUntil(() => false, 30);
        Assert.True(second.SceneObject.IsAlive);
        mwlogic.bclearlaunch = true;
        Assert.True(StepUntil(() => !second.SceneObject.IsAlive, 5));
    }

    [Fact]
    public void A_reload_ends_a_recording_the_last_run_left_running_and_its_settings()
    {
        var first = Open();
        Assert.True(StepUntil(() => first.LuaStarted));
        string mic = Path.Combine(_folders.Root, "mic.wav");
        // One second of silence: the header, then 8000 samples of two bytes at 8000 Hz.
        var wav = new byte[Engine.Audio.WavFormat.HeaderSize + 2 * 8000];
        Engine.Audio.WavFormat.WriteHeader(wav, 1, 8000, 8000);
        File.WriteAllBytes(mic, wav);
        Engine.Audio.Microphone.Device = new Engine.Audio.FileMicrophone(mic);
        // Differs from the 60 expected at the end, so the last check can tell that the reload put
        // the setting back.
        zvoicedata.LENGTH = 5;
        bool started = false;
        zvoicedata.StartRecord(ok => started = ok);
        // The callback must already have run here, as no frame passes between the start and this
        // check.
        Assert.True(started && Engine.Audio.Microphone.IsRecording(null));

        mwlogic.reloadgame(false, "");
        Game.Step(Dt);
        var second = GameLaunch.Current!;
        Assert.True(StepUntil(() => second.LuaStarted));
        Assert.False(Engine.Audio.Microphone.IsRecording(null), "the recording went on into the next run");
        Assert.Null(zvoicedata.voice);
        Assert.Equal(60, zvoicedata.LENGTH);
    }

    public static TheoryData<string> ClearFlagMoments => new() { "before", "during", "after" };

    // "before": set by the old run's scripts before they ask for the reload; "during": right after
    // asking, in the same call; "after": by the new run's scripts once they started.
    [Theory]
    [MemberData(nameof(ClearFlagMoments))]
    public void A_reload_always_reaches_a_started_lua_state_whenever_the_flag_is_set(string moment)
    {
        var first = Open();
        Assert.True(StepUntil(() => first.LogosDone && first.LuaStarted));
        mwlogic.bclearlaunch = true;
        Assert.True(StepUntil(() => !first.SceneObject.IsAlive, 5));
        // The first launch has used up the flag by now, so setting it again leaves it standing
        // when the reload is asked for.
        if (moment == "before") mwlogic.bclearlaunch = true;
        mwlogic.reloadgame(false, "");
        if (moment == "during") mwlogic.bclearlaunch = true;
        Game.Step(Dt);
        var second = GameLaunch.Current!;
        Assert.NotSame(first, second);
        // Taken before Lua starts again; the later comparison with started + 1 fails on a second
        // start as well as on a missing one.
        int started = Count(LogSink, "启动完成");

        Assert.True(StepUntil(() => second.LuaStarted), $"the reload never started Lua (flag set {moment})");
        Assert.Equal(started + 1, Count(LogSink, "启动完成"));
        // A flag of the previous run does not take the new start-up screen away.
        StepUntil(() => false, 10);
        Assert.True(second.SceneObject.IsAlive);
        // This is where the "after" case sets its flag, as it has no branch of its own above. The
        // other two cases pass through here too, which shows that the new launch can still be
        // cleared.
        mwlogic.bclearlaunch = true;
        Assert.True(StepUntil(() => !second.SceneObject.IsAlive, 5));
        Assert.False(mwlogic.bclearlaunch);
    }

    [Fact]
    public void Reloads_during_a_running_launch_leave_one_launch()
    {
        _folders.PackagedLogo(1);
        var launches = new List<GameLaunch> { Open() };
        // Steps one frame, checks that no two launches are alive together and notes a launch not
        // seen before, so the list ends up holding them in order of appearance.
        void Frame()
        {
            Game.Step(Dt);
            Thread.Sleep(1);
            Assert.True(LiveLaunches() <= 1);
            if (GameLaunch.Current is { } l && !launches.Contains(l)) launches.Add(l);
        }
        Frame();
        mwlogic.reloadgame(false, "");
        Frame();
        mwlogic.reloadgame(false, "");
        // Two requests in the same frame produce one new launch, yet both count as runs. That
        // gives 3 launches in the list, but a run number of 1 + 3 = 4.
        mwlogic.reloadgame(false, "");
        Frame();
        var last = GameLaunch.Current!;
        for (int i = 0; i < 50 && !last.LuaStarted; i++) Frame();

        Assert.True(last.LuaStarted);
        Assert.Equal(3, launches.Count);
        Assert.All(launches.Take(2), l => Assert.False(l.IsAlive));
        Assert.Equal(1, LiveLaunches());
        Assert.Equal(4, mwlogic.logincount);
        // The stopped launches' frame tasks do not come back.
        int done = Count(LogSink, "启动完成");
        // Thirty more frames give a task left over from a stopped launch the chance to log another
        // start.
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(done, Count(LogSink, "启动完成"));
    }

    private static int Count(MemoryLogSink sink, string fragment) => sink.Lines.Count(l => l.Message.Contains(fragment));

    [Fact]
    public void A_logo_that_is_not_a_picture_is_reported_and_the_built_in_one_shows()
    {
        File.WriteAllText(Path.Combine(_folders.Packaged, "bg_logo1.png"), "not a picture");
        _folders.BuiltinLogo(1, 40, 40);
        var launch = Open();
        Assert.True(StepUntil(() => launch.LogosDone && launch.LuaStarted));
        Assert.Single(launch.ShownLogos);
        // Width 40 proves that the built-in picture was shown in place of the unreadable packaged
        // one.
        Assert.Equal(40, launch.ShownLogos[0].Width);
        Assert.True(LogSink.Contains("不是图片", LogLevel.Error));
    }

    [Fact]
    public void A_broken_built_in_logo_ends_the_sequence_with_a_log_line()
    {
        // Nothing is packaged and the built-in logo is unreadable, so no replacement remains. The
        // sequence must still report that it is done, or the launch would hang.
        File.WriteAllText(Path.Combine(_folders.Builtin, "bg_logo1.png"), "broken");
        var launch = Open();
        Assert.True(StepUntil(() => launch.LogosDone && launch.LuaStarted));
        Assert.Empty(launch.ShownLogos);
        Assert.True(LogSink.Contains("bg_logo1", LogLevel.Error));
    }

    [Theory]
    [InlineData(true, "huawei")]
    [InlineData(false, "")]
    public void The_channel_text_is_read_from_the_package(bool present, string expected)
    {
        if (present) File.WriteAllText(Path.Combine(_folders.Packaged, "channelcfg.txt"), expected);
        // A value from earlier, so that the empty text expected for a missing file proves the
        // field was overwritten and not just left alone.
        mwconfig.channelstr = "stale";
        var launch = Open();
        Assert.True(StepUntil(() => launch.LuaStarted));
        Assert.Equal(expected, mwconfig.channelstr);
        Assert.Equal(!present, LogSink.Contains("channelcfg.txt", LogLevel.Warning));
    }

    [Fact]
    public void The_launch_steps_run_in_order()
    {
        var launch = Open();
        Assert.True(StepUntil(() => launch.LuaStarted));
        var steps = LogSink.Lines.Select(l => l.Message).Where(m => m.StartsWith("启动: ")).ToArray();
        // The whole list is compared, so a step that is missing, repeated or out of place fails
        // the test.
        Assert.Equal(new[] { "启动: 节点表", "启动: 版本数据", "启动: 管理器", "启动: 渠道", "启动: Lua" }, steps);
        Assert.Equal(1, GameNode.totalCnt);
    }

    [Fact]
    public void A_missing_ui_root_is_reported_and_the_launch_goes_on()
    {
        File.Delete(Path.Combine(_folders.Builtin, "[uiroot].json"));
        // Cleared after the deletion, so that a copy of the template read earlier cannot stand in
        // for it.
        BuiltinResources.ClearCache();
        var launch = Open();
        Assert.True(StepUntil(() => launch.LuaStarted && launch.LogosDone));
        Assert.True(LogSink.Contains("[uiroot]", LogLevel.Error));
        Assert.Null(GameCenter.mIns.RootUI);
    }

    [Fact]
    public void The_ui_root_is_the_first_root_and_its_canvases_take_the_adapted_size()
    {
        mwconfig.maxunusedlen = 106;
        Screen.SetSize(2400, 1080);
        var launch = Open();
        Assert.True(StepUntil(() => launch.LuaStarted));

        var root = GameCenter.mIns.RootUI!;
        var roots = new List<SceneObject>();
        SceneManager.GetRootObjects(roots);
        Assert.Same(root, roots[0]);
        var scalers = root.GetComponentsInChildren<CanvasScaler>(true);
        Assert.NotEmpty(scalers);
        // 2400 x 1080 at a height of 720 is about 1600 wide, and the launch is expected to settle
        // on 1601. The safe area below loses the 106 unused units: 1601 - 106 = 1495.
        Assert.All(scalers, s => Assert.Equal(new System.Numerics.Vector2(1601, 720), s.ReferenceResolution));
        var safe = root.GetComponentsInChildren<AdaptUI>(true);
        Assert.All(safe, a => Assert.Equal(new System.Numerics.Vector2(1495, 720), a.mRect!.SizeDelta));
    }

    public static TheoryData<int, int, int, int, int, int> LogoSizeCases => new()
    {
        // picture a x b, screen W x H, expected w x h (design width 1280)
        { 1280, 720, 1920, 1080, 1280, 720 },
        { 1280, 720, 2400, 1080, 1280, 720 },
        { 1280, 720, 2048, 1536, 1707, 960 },
        { 1024, 1024, 1920, 1080, 1280, 1280 },
        { 3000, 1000, 1920, 1080, 2160, 720 },
        { 0, 720, 1920, 1080, 1280, 0 },
    };

    [Theory]
    [MemberData(nameof(LogoSizeCases))]
    public void Logo_sizes_cover_the_screen(int a, int b, int w, int h, int ew, int eh)
    {
        // The picture keeps its shape and covers a design area 1280 wide. For 2048 x 1536 that
        // area is 1280 * 1536 / 2048 = 960 high, so a 1280 x 720 picture grows to 960 in height
        // and 1706.67, rounded up to 1707, in width. A picture of width 0 yields 1280 x 0 and no
        // division error.
        Assert.Equal((ew, eh), GameLaunch.LogoSize(a, b, w, h, 1280));
    }

    [Fact]
    public void Change_logo_sizes_the_image()
    {
        Screen.SetSize(2048, 1536);
        var launch = Open();
        Game.Step(Dt);
        launch.ChangeLogo(new Texture2D(1280, 720) { Name = "x" });
        // The same numbers as the third row of LogoSizeCases, here read from the laid-out image.
        Assert.Equal(new System.Numerics.Vector2(1707, 960), launch.mDefaultBG!.RectTransform!.Rect.Size);
        Assert.True(launch.isshowlogo);
    }
}

public sealed class AdaptTests : CoreTestBase
{
    [Theory]
    [InlineData(2048, 1024, 1334, 750, 1500, 750)]
    [InlineData(1024, 1024, 1334, 750, 1334, 1334)]
    [InlineData(1280, 720, 1280, 720, 1280, 720)]
    [InlineData(1000, 333, 1334, 750, 2253, 750)]   // 2252.25 rounds up: the picture covers the width
    [InlineData(333, 1000, 750, 1334, 750, 2253)]
    [InlineData(0, 100, 1334, 750, 1334, 0)]
    [InlineData(100, 0, 1334, 750, 1334, 0)]
    public void Background_cover_fit(int tw, int th, int aw, int ah, int w, int h)
    {
        // The larger of the two scales wins. 2048 x 1024 fitted to the width 1334 would be only
        // 667 high, so the height 750 decides and the width becomes 1500. A picture with a zero
        // side gives the full width and height 0.
        Assert.Equal((w, h), AdaptBG.CoverSize(tw, th, aw, ah));
    }

    [Fact]
    public void Background_without_texture_keeps_its_size_and_refreshes_after_a_new_one()
    {
        mwconfig.adaptwidth = 1334;
        mwconfig.adaptheight = 750;
        var obj = new SceneObject("bg", ui: true);
        obj.RectTransform!.SizeDelta = new System.Numerics.Vector2(10, 10);
        var bg = obj.AddComponent<AdaptBG>();
        // Adding the component already runs its sizing; with no texture there is nothing to fit,
        // so the 10 x 10 has to survive.
        Assert.Equal(new System.Numerics.Vector2(10, 10), obj.RectTransform.SizeDelta);

        bg.Image!.Texture = new Texture2D(2048, 1024);
        // The refresh is asked for by hand after the texture is assigned; the new size is only
        // checked after this call.
        bg.DoRefresh();
        Assert.Equal(new System.Numerics.Vector2(1500, 750), obj.RectTransform.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), obj.RectTransform.Pivot);
    }

    [Fact]
    public void Canvas_scaler_extension_takes_the_adapted_size()
    {
        // Only the width is set here; the 720 expected below is the height that holds after the
        // reset.
        mwconfig.adaptwidth = 1601;
        var obj = new SceneObject("canvas", ui: true);
        var ex = obj.AddComponent<CanvasScalerEx>();
        Assert.Equal(new System.Numerics.Vector2(1601, 720), ex.Scaler!.ReferenceResolution);
    }
}
