using TestKit;
using System.Numerics;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Host.Tests.Lua;

/// <summary>
/// The sample game end to end: content/ packed as the App build packs it, the host started on it, and
/// the scripts driven by touches and keys through the engine's input.
/// </summary>
public class SampleGameTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "samplegame_" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    private readonly ScriptedInput _input = new();

    public SampleGameTests()
    {
        Core.SampleGameHost.Prepare(_root);
        Game.InputSource = _input;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        GameCenter.Current?.LuaMgr.ShutDownLuaEnv();
        Game.Reset();
        HostState.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }


    private static SceneObject? Screen_() => SceneObject.Find("mainscreen");

    private const string Menu = "buttons/more/btn_menu", Reload = "buttons/more/btn_reload";

    private static SceneObject Child(string path) => Screen_()!.Transform.Find(path)!.SceneObject;

    /// <summary>Starts (or reloads) and waits until the start-up screen left and the main screen is up.</summary>
    private GameLaunch WaitForMainScreen(SceneObject? old = null)
    {
        GameLaunch? launch = null;
        // Bundles open on worker threads: frames are stepped with a pause until the screen is up,
        // bounded by real time rather than by a frame count.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool up = false;
        while (!up && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Game.Step(Dt);
            launch ??= GameLaunch.Current;
            up = launch != null && GameLaunch.Current == null && Screen_() is { } s && s != old;
            if (!up) Thread.Sleep(1);
        }
        Assert.True(up, "the main screen did not come up: " + string.Join("\n", _log.Lines.Select(l => l.Message)));
        Game.StepFrames(15, Dt);   // the buttons come in one after another
        return launch!;
    }

    private static Vector2 CentreOf(string path) => CentreOf(Child(path));

    private void Tap(Vector2 at)
    {
        _input.PointerDown(at);
        Game.Step(Dt);
        _input.PointerUp();
        Game.StepFrames(3, Dt);
    }

    private void Escape()
    {
        _input.KeyTap(Key.Escape);
        Game.StepFrames(2, Dt);
    }

    private void AssertNoErrors() =>
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);

    [Fact]
    public void The_main_screen_answers_touches_and_escape_and_reloads_without_logos()
    {
        HostStartup.Start();
        var first = WaitForMainScreen();
        Assert.NotEmpty(first.ShownLogos);
        Assert.True(Child("welcome").ActiveSelf);
        Assert.False(Child("welcomeback").ActiveSelf);
        Assert.All(new[] { "buttons/btn_play", Menu, Reload }, b => Assert.True(Child(b).ActiveInHierarchy));

        // Menu: opened by its button, closed by escape, opened by escape, closed by its own button.
        var menu = Child("menu");
        Tap(CentreOf(Menu));
        Assert.True(menu.ActiveSelf);
        Escape();
        Assert.False(menu.ActiveSelf);
        Escape();
        Assert.True(menu.ActiveSelf);
        Tap(CentreOf(Reload) + new Vector2(100, 0));   // its right end, under the menu's panel beside its buttons: nothing happens
        Assert.Equal(1, mwlogic.logincount);
        Tap(CentreOf("menu/panel/btn_close"));
        Assert.False(menu.ActiveSelf);

        // A press that slides off its button before the release does not click.
        _input.PointerDown(CentreOf(Menu));
        Game.Step(Dt);
        _input.PointerMove(new Vector2(60, 400));
        Game.Step(Dt);
        _input.PointerUp();
        Game.StepFrames(3, Dt);
        Assert.False(menu.ActiveSelf);

        // Play opens the round halfway through a scene transition; a tap on a target scores; Esc leaves
        Game.StepFrames(40, Dt);
        Tap(CentreOf("buttons/btn_play"));
        SceneObject? round = null;
        Assert.True(Game.StepUntil(() => (round = Screen_()!.Transform.Find("round")?.SceneObject) is { ActiveSelf: true }, 30, Dt));
        var field = round!.Transform.Find("field")!;
        Transform? target = null;
        Assert.True(Game.StepUntil(() => (target = Enumerable.Range(0, field.ChildCount).Select(field.GetChild)
            .FirstOrDefault(t => t.SceneObject.ActiveSelf && t.SceneObject.Name.StartsWith('t'))) != null, 60, Dt));
        Game.StepFrames(10, Dt);
        Tap(CentreOf(target!.SceneObject));
        var score = round.Transform.Find("hud/score")!.SceneObject.GetComponent<Engine.UI.Text>()!.Content;
        Assert.Contains(score, new[] { "得分 Score 1", "得分 Score 3" });
        Game.StepFrames(30, Dt);                  // the transition that brought the round ends
        Escape();
        Assert.True(Game.StepUntil(() => !round.ActiveSelf, 30, Dt));
        Game.StepFrames(30, Dt);

        // a tap on empty space leaves a spark that goes again
        var sparks = Child("sparks").Transform;
        Assert.Equal(0, sparks.ChildCount);
        Tap(new Vector2(100, 600));
        Assert.Equal(1, sparks.ChildCount);
        var spark = sparks.GetChild(0);
        Assert.Equal("spark", spark.SceneObject.Name);
        Assert.Equal(100f, spark.Position.X, 0);
        Assert.Equal(600f, spark.Position.Y, 0);
        Game.StepFrames(40, Dt);
        Assert.False(spark.IsAlive);

        // Reload: a second login, straight to the main screen, greeted again.
        var oldScreen = Screen_();
        Tap(CentreOf(Reload));
        var second = WaitForMainScreen(oldScreen);
        Assert.Equal(2, mwlogic.logincount);
        Assert.Empty(second.ShownLogos);
        Assert.False(oldScreen!.IsAlive);
        Assert.False(Child("welcome").ActiveSelf);
        Assert.True(Child("welcomeback").ActiveSelf);
        Tap(CentreOf(Menu));
        Assert.True(Child("menu").ActiveSelf);   // the new scripts answer touches too
        AssertNoErrors();
    }

    private static Vector2 CentreOf(SceneObject o)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        o.RectTransform!.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    [Fact]
    public void The_chat_line_link_opens_a_mail_out_of_its_envelope_and_play_runs_a_transition()
    {
        HostStartup.Start();
        WaitForMainScreen();
        var line = Child("chatline/line");
        var tags = Enumerable.Range(0, line.Transform.ChildCount).Select(i => line.Transform.GetChild(i).SceneObject).ToList();
        Assert.Equal(2, tags.Count(o => o.Name == "mix_icon" && o.ActiveSelf));
        var emoji = Assert.Single(tags, o => o.Name == "mix_emoji");
        Assert.Equal(4, emoji.GetComponent<ImageAnimation>()!.Sprites!.Length);
        Assert.NotNull(tags.First(o => o.Name == "mix_icon").GetComponent<Engine.UI.Image>()!.Sprite);

        // the link opens the mail; its envelope opens, the letter comes out and unfolds
        Tap(CentreOf(tags.Single(o => o.GetComponent<TagButton>()?.Tag?.eventName == "openmail")));
        var mail = SceneObject.Find("mailpanel");
        Assert.NotNull(mail);
        var envelope = mail!.Transform.Find("envelope")!.SceneObject.GetComponent<EnvelopeAnimation>()!;
        Assert.True(Game.StepUntil(() => envelope.mailview!.Parent == envelope.rootout && !envelope.isPlay && !envelope.MailAni!.isplay, 90, Dt));

        // the letter's own link folds it back into the envelope and the mail goes
        var close = envelope.mailview!.Transform.Find("mask1/content/close")!;
        Game.StepFrames(2, Dt);
        var closeLink = Enumerable.Range(0, close.ChildCount).Select(i => close.GetChild(i).SceneObject).Single(o => o.Name == "mix_hyperlink");
        Tap(CentreOf(closeLink));
        Assert.True(Game.StepUntil(() => !mail.IsAlive, 90, Dt));

        // Play freezes the screen and opens it onto the round; the transition's camera goes after
        Tap(CentreOf("buttons/btn_play"));
        var fade = Screen_()!.GetComponentInChildren<FadeScript>();
        Assert.NotNull(fade);
        Assert.True(fade!.IsFade);
        Assert.True(Game.StepUntil(() => !fade.IsAlive, 60, Dt));
        Assert.True(Child("round").ActiveSelf);
        AssertNoErrors();
    }
    [Fact]
    public void The_scene_button_shows_the_3d_scene_in_the_games_shader_and_its_card_greys_with_the_games_materials()
    {
        HostStartup.Start();
        WaitForMainScreen();
        var screen = Screen_()!;
        Tap(CentreOf("buttons/more/btn_scene"));
        var world = SceneObject.Find("scene3d");
        Assert.NotNull(world);
        Assert.False(screen.ActiveSelf);
        Game.Step(Dt);
        var draws = ((HeadlessBackend)RenderBackend.Current).LastList!.MeshDraws.Where(d => d.Mesh != null).ToList();
        Assert.Contains(draws, d => d.Shader.Name == "Sample/Scene" && d.Material.Name.StartsWith("crate", StringComparison.Ordinal));
        var crate = world!.Transform.Find("shapes/crate")!.SceneObject;
        var crateMaterial = crate.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal("crate_planks", crateMaterial.MainTexture!.Name);
        Assert.Equal(Engine.Color.White, crateMaterial.GetColor("_LightColor"));

        // nothing chosen: the card is greyed with the materials of bundle "uishaders"
        var panel = SceneObject.Find("scenepanel")!;
        var icon = panel.Transform.Find("card/icon")!.SceneObject.GetComponent<Engine.UI.Image>()!;
        var name = panel.Transform.Find("card/name")!.SceneObject.GetComponent<TextEx>()!;
        Assert.Equal("UI/Greyed", icon.Material!.Shader!.Name);
        Assert.Equal(1f, icon.Material.GetFloat("_GreyFactor"));
        Assert.Equal("UI/Darkened", name.Material!.Shader!.Name);

        // a tap on the crate chooses it, through a ray from the scene's camera
        var camera = world.Transform.Find("camera")!.SceneObject.GetComponent<Camera>()!;
        var at = camera.WorldToScreenPoint(crate.Transform.Position);
        Tap(new Vector2(at.X, at.Y));
        Assert.Null(icon.Material);
        Assert.Null(name.Material);
        Assert.Equal("已选择 Selected: crate", name.Content);
        Assert.NotEqual(System.Numerics.Vector4.Zero, crateMaterial.GetVector("_Emission"));

        Escape();
        Assert.False(world.IsAlive);
        Assert.True(screen.ActiveSelf);
        AssertNoErrors();
    }

    private sealed class HeardOutput : Engine.Audio.IAudioOutput
    {
        public readonly List<(string Clip, float Volume)> Started = new();
        public void Start(int voice, Engine.Audio.AudioClip clip, float volume, float pitch) => Started.Add((clip.Name, volume));
        public void Stop(int voice) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void Set(int voice, float volume, float pitch) { }
        public void Update() { }
    }

    [Fact]
    public void A_button_press_clicks_as_loud_as_the_settings_say_and_vibrates_when_they_ask_for_it()
    {
        HostStartup.Start();
        WaitForMainScreen();
        var heard = new HeardOutput();
        Engine.Audio.AudioMixer.Output = heard;
        Tap(CentreOf(Menu));
        Escape();
        var click = Assert.Single(heard.Started);
        Assert.Equal("click", click.Clip);
        Assert.Equal(0.8 * 0.8, click.Volume, 4);   // the default volume, 80
        Assert.Empty(Vibrator.Played);

        Assert.True(GameCenter.Current!.LuaMgr.m_luaEnv!.DoString("""
            local s = require "zstart.settings"
            s.state.volume, s.state.vibrate = 25, true
            """, "=test"));
        Tap(CentreOf(Menu));
        Escape();
        Assert.Equal(2, heard.Started.Count);
        Assert.Equal(0.8 * 0.25, heard.Started[1].Volume, 4);
        Assert.StartsWith("one shot 20 ms", Assert.Single(Vibrator.Played).ToString());   // amplitudes only from API level 26
        AssertNoErrors();
    }

    [Fact]
    public void The_settings_fps_box_shows_the_frame_rate_counter_over_the_game_and_the_3d_scene_keeps_it()
    {
        HostStartup.Start();
        WaitForMainScreen();
        Assert.Null(Camera.Main!.SceneObject.GetComponent<FPSCounter>());
        Tap(CentreOf("settingsentry/btn_settings"));
        Game.StepFrames(20, Dt);
        var panel = SceneObject.Find("settingspanel")!;
        Tap(CentreOf(panel.Transform.Find("panel/fps")!.SceneObject));
        var counter = Camera.Main!.SceneObject.GetComponent<FPSCounter>();
        Assert.NotNull(counter);
        Assert.Equal("maincamera", Camera.Main.SceneObject.Name);
        Game.StepFrames(20, Dt);
        Assert.Matches(@"^\d+\.\d ms \(\d+ fps\)$", counter!.Label);

        // the scene's own camera comes and goes; the counter stays on the UI's
        Escape();
        Game.StepFrames(20, Dt);
        Tap(CentreOf("buttons/more/btn_scene"));
        Game.StepFrames(5, Dt);
        Escape();
        Assert.True(counter.IsAlive);
        var shot = SoftwareRenderer.Render(((HeadlessBackend)RenderBackend.Current).LastList!, Engine.Runtime.Screen.Width, Engine.Runtime.Screen.Height);
        int white = 0;
        for (int y = 0; y < 12; y++) for (int x = 0; x < 120; x++) if (shot.GetPixel(x, y).R > 200) white++;
        Assert.True(white > 20, "the label shows in the top left corner");
        AssertNoErrors();
    }
}
