/*
 * Runs the real service root, the object behind GameCenter.mIns, in a stepped game loop and checks
 * how it is created, launches its managers and adapts the UI to the screen. The first class drives
 * it from C#, with Probe hosting the launch coroutine and RecordingManager noting what ran. The
 * second hooks Lua functions to the same loop and counts their calls. Results pass through static
 * state such as mwconfig and Screen, so settings must be in place before the check or frame that
 * reads them.
 */
using System.Collections;
using Basics;
using Engine.Runtime;
using Engine.Scene;
using Managers;

namespace Host.Tests.Core;

public sealed class GameCenterTests : CoreTestBase
{
    /// <summary>
    /// Hosts the launch routine as a frame task, so a test can step frames and watch
    /// Task.IsRunning.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public FrameTask? Task;
        public void Run(IEnumerator routine) => Task = StartTask(routine);
    }

    /// <summary>A manager whose launch step takes a few frames and records when it ran.</summary>
    public sealed class RecordingManager : SingletonOjbect
    {
        /// <summary>
        /// Shared by the instances so that one list shows the order between managers. It outlives a
        /// test, so it is cleared before launching.
        /// </summary>
        public static readonly List<string> Order = new();
        public int Frames = 2;
        public string Label = "";
        public bool Throw;

        public override IEnumerator LaunchOne()
        {
            Order.Add(Label + " start");
            for (int i = 0; i < Frames; i++) yield return null;
            // Thrown after the waits: with Frames at 2 the error leaves the third MoveNext, so it
            // has to be caught while stepping, not when LaunchOne is called.
            if (Throw) throw new InvalidOperationException("broken step");
            Order.Add(Label + " end");
        }
    }

    private static GameCenter CenterWithRoot(out SceneObject rootUi)
    {
        var center = GameCenter.mIns;
        rootUi = new SceneObject("uiroot", ui: true);
        center.RootUI = rootUi;
        return center;
    }

    [Fact]
    public void The_service_root_carries_the_managers_in_launch_order_and_survives_scene_loads()
    {
        SceneManager.Register("other", () => new SceneObject("scene object"));
        var center = GameCenter.mIns;
        Assert.Same(center, GameCenter.mIns);
        Assert.Equal("gamecenter", center.SceneObject.Name);

        // The comparison goes position by position, so a manager that is moved fails it just like
        // one added or dropped.
        var types = center.SceneObject.Components.OfType<SingletonOjbect>().Select(c => c.GetType()).ToArray();
        Assert.Equal(new[]
        {
            typeof(DownLoadManager), typeof(HotUpdateManager), typeof(HttpManager), typeof(LuaManager),
            typeof(PostProcessManager), typeof(ResManager), typeof(SdkManager), typeof(PointLightManager),
        }, types);

        SceneManager.LoadSceneNow("other");
        Assert.True(center.IsAlive);
        Assert.Same(center, GameCenter.mIns);
    }

    [Fact]
    public void A_destroyed_service_root_is_created_again()
    {
        var first = GameCenter.mIns;
        SceneObject.DestroyImmediate(first.SceneObject);
        var second = GameCenter.mIns;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        Assert.NotNull(second.ResMgr);
    }

    [Fact]
    public void Managers_already_on_the_object_are_reused()
    {
        var obj = new SceneObject("x");
        // Added before GameCenter, which must adopt it; a second HttpManager would break the
        // Single check.
        var existing = obj.AddComponent<HttpManager>();
        var center = obj.AddComponent<GameCenter>();
        Assert.Same(existing, center.HttpMgr);
        Assert.Single(obj.Components.OfType<HttpManager>());
    }

    [Fact]
    public void Launch_steps_run_one_after_another_and_a_failing_one_does_not_stop_the_rest()
    {
        RecordingManager.Order.Clear();
        var center = GameCenter.mIns;
        var a = center.SceneObject.AddComponent<RecordingManager>();
        a.Label = "a";
        a.Throw = true;
        var b = center.SceneObject.AddComponent<RecordingManager>();
        b.Label = "b";

        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.Run(center.LaunchObjects());
        // Other managers' steps may wait for file requests on worker threads: give them real time.
        Assert.True(Game.StepUntil(() =>
        {
            Thread.Sleep(1);
            return !probe.Task!.IsRunning;
        }, 2000));

        // "a end" is absent because the throw comes before it; b still has to reach its end.
        Assert.Equal(new[] { "a start", "b start", "b end" }, RecordingManager.Order);
        Assert.True(LogSink.Contains("broken step", LogLevel.Error));
    }

    /// <summary>
    /// The side that is long compared with the design shape grows and the other keeps its design
    /// size: 2048x1536 gives 1280 wide and 1280 * 1536 / 2048 = 960 high. If the long side grows,
    /// maxunusedlen comes off the usable length: 1601 - 106 = 1495. The exact value of 720 * 2400 /
    /// 1080 is 1600, which the upright row expects while the landscape row expects 1601.
    /// </summary>
    public static TheoryData<bool, int, int, int, int, int, int, int> RatioCases => new()
    {
        // landscape, W, H, maxunusedlen, adapted w, h, usable w, h
        { true, 1920, 1080, 110, 1280, 720, 1280, 720 },
        { true, 2400, 1080, 106, 1601, 720, 1495, 720 },
        { true, 2048, 1536, 110, 1280, 960, 1280, 960 },
        { true, 1280, 720, 110, 1280, 720, 1280, 720 },
        { false, 1080, 1920, 110, 720, 1280, 720, 1280 },
        { false, 1080, 2400, 106, 720, 1600, 720, 1494 },
        { false, 1536, 2048, 110, 960, 1280, 960, 1280 },
    };

    [Theory]
    [MemberData(nameof(RatioCases))]
    public void Screen_ratio_check_adapts_the_ui_sizes(bool landscape, int w, int h, int unused, int aw, int ah, int uw, int uh)
    {
        mwconfig.blandscape = landscape;
        mwconfig.designwidth = landscape ? 1280 : 720;
        mwconfig.designheight = landscape ? 720 : 1280;
        mwconfig.maxunusedlen = unused;
        Screen.SetSize(w, h);
        var center = CenterWithRoot(out _);

        center.CheckScreenRatio();

        Assert.Equal((aw, ah), (mwconfig.adaptwidth, mwconfig.adaptheight));
        Assert.Equal((uw, uh), (mwconfig.usablewidth, mwconfig.usableheight));
        Assert.Equal((w, h), (center.lastWidth, center.lastHeight));
        Assert.True(LogSink.Contains($"屏幕适配 {w}x{h}: 适配尺寸 {aw}x{ah}, 可用尺寸 {uw}x{uh}", LogLevel.Info));
    }

    [Fact]
    public void Without_a_ui_root_the_check_does_nothing_and_the_poll_tries_again()
    {
        // This 4:3 size would give a height of 960, so the unchanged 720 proves that the check was
        // skipped. The last size must stay 0 too, or the later poll would see no change.
        Screen.SetSize(2048, 1536);
        var center = GameCenter.mIns;
        center.CheckScreenRatio();
        Assert.Equal((1280, 720), (mwconfig.adaptwidth, mwconfig.adaptheight));
        Assert.Equal((0, 0), (center.lastWidth, center.lastHeight));

        center.RootUI = new SceneObject("uiroot", ui: true);
        Game.StepFrames(26);
        Assert.Equal((1280, 960), (mwconfig.adaptwidth, mwconfig.adaptheight));
    }

    [Fact]
    public void A_new_screen_size_is_seen_within_26_frames_and_adapts_the_ui()
    {
        var center = CenterWithRoot(out var rootUi);
        var panel = new SceneObject("panel", ui: true, parent: rootUi.Transform);
        var adapt = panel.AddComponent<AdaptUI>();
        var hidden = new SceneObject("bg", ui: true, parent: rootUi.Transform);
        var ignore = hidden.AddComponent<AdaptIgnore>();
        // An inactive object must be adapted as well. AdaptIgnore takes the full width of 1601,
        // AdaptUI the usable 1495.
        hidden.SetActive(false);
        Screen.SetSize(1920, 1080);
        center.CheckScreenRatio();
        Game.StepFrames(3);

        mwconfig.maxunusedlen = 106;
        Screen.SetSize(2400, 1080);
        int frames = 0;
        // The cap of 100 ends the loop if no adaptation comes. The count depends on where the
        // poll's counter stands, hence the range of 1 to 26.
        while (mwconfig.adaptwidth != 1601 && frames < 100)
        {
            Game.Step(1f / 60f);
            frames++;
        }

        Assert.InRange(frames, 1, 26);
        Assert.Equal(new System.Numerics.Vector2(1495, 720), adapt.mRect!.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(1601, 720), ignore.mRect!.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), ignore.mRect.AnchorMin);
    }

    [Fact]
    public void The_poll_compares_the_size_on_every_26th_frame()
    {
        var center = CenterWithRoot(out _);
        int compared = 0;
        for (int frame = 1; frame <= 78; frame++)
        {
            center.lastWidth = -1; // any comparison now finds a change
            center.PollScreenSize();
            // The -1 is overwritten only when the poll compared. The counts at frames 26, 52 and
            // 78 prove one comparison in each block, wherever in the block it falls.
            if (center.lastWidth != -1) compared++;
            if (frame % 26 == 0) Assert.Equal(frame / 26, compared);
        }
        Assert.Equal(3, compared);
    }
}

public sealed class GameCenterScriptTests : CoreTestBase
{
    [Fact]
    public void A_rotation_is_adapted_within_26_frames_with_one_adaptation_call_and_late_calls_every_frame()
    {
        using var lua = Host.Lua.LuaState.Create();
        Assert.True(lua.DoString("adapts = 0; lates = 0; function onadapt() adapts = adapts + 1 end; function onlate() lates = lates + 1 end", "=test"));
        var center = GameCenter.mIns;
        center.RootUI = new SceneObject("uiroot", ui: true);
        Screen.SetSize(1920, 1080);
        // Adapts to the first size before the Lua functions are hooked, so this call is not
        // counted. The 30 frames that follow include a poll of an unchanged size, which must not
        // call onadapt.
        center.CheckScreenRatio();
        center.LuaMgr.adaptEvent = lua.GetFunction("onadapt");
        center.LuaMgr.lateEvent = lua.GetFunction("onlate");
        Game.StepFrames(30);
        Assert.Equal(0L, lua.GetPath("adapts"));

        Screen.SetSize(1080, 1920); // the device turns
        int frames = 0;
        while (lua.GetPath("adapts") is 0L && frames < 100)
        {
            Game.Step(1f / 60f);
            frames++;
        }
        // Sixty more frames hold at least two further polls, which must not adapt again. The
        // expected height is 1280 * 1920 / 1080 = 2275.6, rounded up.
        Game.StepFrames(60);

        Assert.InRange(frames, 1, 26);
        Assert.Equal(1L, lua.GetPath("adapts"));
        Assert.Equal((long)(30 + frames + 60), lua.GetPath("lates"));
        Assert.Equal((1280, 2276), (mwconfig.adaptwidth, mwconfig.adaptheight));
    }
}
