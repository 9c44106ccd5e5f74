/*
 * Drives an animator, a clip player and particle systems from Lua snippets and checks the engine
 * components behind them. The constructor writes a manifest and bundles, launches the resource
 * manager, loads the bundles, then builds the object "man" and hands its id to Lua as a global.
 * The Lua functions take that id and a child path, where nil means the object itself. Tests
 * alternate between Run, which executes Lua at once, and Game.Step or StepFrames, which let time
 * pass, so what is asserted before a step differs from what is asserted after it.
 */
using Engine.Animations;
using Engine.Scene;
using Host.Tests.Resources;

namespace Host.Tests.Lua.Components;

/// <summary>zanimator, zanimation and zparticlesystem through Lua, on the assets of a real bundle.</summary>
public class AnimationFacesTests : ResourcesTestBase
{
    private readonly LuaTestState _lua;
    private readonly SceneObject _man;
    private readonly Animator _animator;

    /// <summary>
    /// The order matters: manifests and bundles must be on disk before LaunchOne and the bundle
    /// load, and the man must exist before its id can be written into the Lua state.
    /// </summary>
    public AnimationFacesTests()
    {
        WriteManifest(PackedDir, "temp_ab", (AnimationBundle.Name, [], []), ("comatlas1", [], []));
        WriteManifest(PackedDir, "temp_un");
        WriteBundle(PackedDir, AnimationBundle.Name, AnimationBundle.Bytes());
        WriteBundle(PackedDir, "comatlas1", BundleBytes("comatlas1", picture: true));
        var root = GameCenter.mIns;
        RunTask(root.ResMgr.LaunchOne());
        root.ResMgr.LoadSyncAssetBundle([AnimationBundle.Name, "comatlas1"]);
        GameNode.Launch();
        _man = new SceneObject("man");
        // The idle clip moves the path "body", so the man gets a child of that name for it to act
        // on.
        new SceneObject("body", parent: _man.Transform);
        _animator = _man.AddComponent<Animator>();
        _lua = new LuaTestState(hostClasses: true);
        _lua.Run($"man = {GameNode.CheckId(_man)}");
    }

    /// <summary>
    /// The Lua state goes first, while the resources and scene that the base class cleans up are
    /// still there.
    /// </summary>
    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    private object?[] Run(string code) => _lua.Chunk(code);

    /// <summary>
    /// Clips answer to their own names, not to state names: the walk state's clip "legs#bend" is
    /// listed and queried as "bend". It loops through the state's loop flag, while wave has no such
    /// flag on its state or in its file. Lengths are whole milliseconds as Lua integers, and an
    /// unknown clip reads 0 and false.
    /// </summary>
    [Fact]
    public void The_controller_s_clips_read_as_the_part_says()
    {
        var r = Run("""
            zanimator.setcontroller(man, nil, "anim", "man")
            local names = zanimator.getallaniname(man, nil)
            return #names, names[1], names[2], names[3], zanimator.getlength(man, nil, "wave"), zanimator.getlength(man, nil, "idle"),
                zanimator.getlength(man, nil, "nothing"), zanimator.getisloop(man, nil, "idle"), zanimator.getisloop(man, nil, "bend"),
                zanimator.getisloop(man, nil, "wave"), zanimator.getisloop(man, nil, "nothing")
            """);
        // 1.2345 s is 1234 whole milliseconds
        Assert.Equal(new object?[] { 3L, "idle", "bend", "wave", 1234L, 2000L, 0L, true, true, false, false }, r);
    }

    /// <summary>
    /// The asset "note" is a text, so setcontroller leaves the animator without a controller. The
    /// id 424242 and the path "no/child" stand for targets that are not found. Expected values are
    /// boxed, so their types count too: lengths are integers (0L), while play time and speed are
    /// floats (0.0).
    /// </summary>
    [Fact]
    public void Without_a_controller_or_an_animator_everything_reads_empty()
    {
        var r = Run("""
            zanimator.setcontroller(man, nil, "anim", "note")
            local names = zanimator.getallaniname(man, nil)
            zanimator.playanimation(man, nil, "idle")
            return #names, zanimator.getlength(man, nil, "idle"), zanimator.getcurrentplaytime(man, nil), zanimator.getspeed(424242, nil),
                #zanimator.getallaniname(424242, nil), zanimator.getisloop(man, "no/child", "idle")
            """);
        Assert.Equal(new object?[] { 0L, 0L, 0.0, 0.0, 0L, false }, r);
        Assert.Null(_animator.Controller);
    }

    /// <summary>
    /// The calls made while the man is inactive must be dropped, not queued. After he is active
    /// again, 30 frames (half a second) outlast the 0.1 s transition that "go" would start, so a
    /// kept trigger or play call would show as a state other than idle.
    /// </summary>
    [Fact]
    public void Playing_on_an_inactive_object_does_nothing_not_even_later()
    {
        Run("""zanimator.setcontroller(man, nil, "anim", "man")""");
        Game.StepFrames(2);
        _man.SetActive(false);
        Run("""
            zanimator.playanimation(man, nil, "wave")
            zanimator.playatpoint(man, nil, "walk", 0.5)
            zanimator.setstrtrigger(man, nil, "go", true)
            """);
        _man.SetActive(true);
        Game.StepFrames(30);
        Assert.Equal("idle", _animator.GetCurrentStateInfo(0).Name);
        Assert.False(_animator.GetTrigger("go"));
    }

    [Fact]
    public void Play_at_a_point_starts_there_and_the_play_time_is_length_times_normalised_time()
    {
        Run("""zanimator.setcontroller(man, nil, "anim", "man")""");
        // One frame passes with the controller in place before a start point is asked for.
        Game.Step(1f / 60);
        Run("""zanimator.playatpoint(man, nil, "walk", 0.25)""");
        Game.StepFrames(120);
        var info = _animator.GetCurrentStateInfo(0);
        var t = (double)_lua.Eval1("zanimator.getcurrentplaytime(man, nil)")!;
        // For walk at 0.25 of a 1 s clip plus 120 frames of 1/60 s, this is 1 * 2.25 = 2.25 s.
        // Normalised time counts whole loops, so it is not wrapped back to 0.25.
        Assert.Equal(info.Length * info.NormalizedTime, t, 4);
        // a quarter in, then two seconds of a one-second looping clip: past its length
        Assert.InRange(t, 2.2, 2.3);
        // No frame is stepped between the play call and the reading, so the new state must already
        // be current and stand exactly at 0.
        Run("""zanimator.playanimation(man, nil, "wave")""");
        Assert.Equal(0.0, (double)_lua.Eval1("zanimator.getcurrentplaytime(man, nil)")!);
    }

    /// <summary>
    /// Ten calls name the state "run", five through each play function, yet the log holds one line.
    /// No frame passes between the two readings of the play time, so a difference could come only
    /// from the calls themselves.
    /// </summary>
    [Fact]
    public void An_unknown_state_keeps_the_animator_as_it_was_and_is_logged_once()
    {
        Run("""zanimator.setcontroller(man, nil, "anim", "man"); zanimator.playanimation(man, nil, "walk")""");
        Game.StepFrames(10);
        double before = (double)_lua.Eval1("zanimator.getcurrentplaytime(man, nil)")!;
        Run("""for i = 1, 5 do zanimator.playanimation(man, nil, "run"); zanimator.playatpoint(man, nil, "run", 0.5) end""");
        Assert.Equal("walk", _animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(before, (double)_lua.Eval1("zanimator.getcurrentplaytime(man, nil)")!, 5);
        Assert.Equal(1, Count("没有这个动画: run"));
    }

    /// <summary>
    /// Each setter gets a good value first and a bad one after it, so the assertion shows that the
    /// bad one was ignored and not clamped or reset: speed stays 2 after NaN and infinity, and the
    /// modes chosen by 2 survive 7 and -1.
    /// </summary>
    [Fact]
    public void Triggers_speeds_and_modes_reach_the_animator()
    {
        Run("""
            zanimator.setcontroller(man, nil, "anim", "man")
            zanimator.setstrtrigger(man, nil, "go", true)
            zanimator.setspeed(man, nil, 2)
            zanimator.setspeed(man, nil, 0/0)
            zanimator.setspeed(man, nil, 1/0)
            zanimator.setplaymode(man, nil, 2)
            zanimator.setplaymode(man, nil, 7)
            zanimator.setplayupdatemode(man, nil, 2)
            zanimator.setplayupdatemode(man, nil, -1)
            """);
        Assert.Equal((2f, AnimatorCullingMode.CullCompletely, AnimatorUpdateMode.UnscaledTime), (_animator.Speed, _animator.CullingMode, _animator.UpdateMode));
        // Culling is lifted before stepping, so that the transition checked next does not hang on
        // whether the man is being drawn.
        _animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        Game.StepFrames(10);
        Assert.Equal("walk", _animator.GetCurrentStateInfo(0).Name);
        // Setting and clearing "stop" within one frame leaves nothing for the animator to see, so
        // the transition from any state to idle does not fire.
        Run("""zanimator.setstrtrigger(man, nil, "stop", true); zanimator.setstrtrigger(man, nil, "stop", false)""");
        Game.StepFrames(2);
        Assert.Equal("walk", _animator.GetCurrentStateInfo(0).Name);
        Run("""zanimator.clearcontroller(man, nil)""");
        Assert.Null(_animator.Controller);
    }

    /// <summary>
    /// doplay without a name starts the default clip. Playing wave by name then stops idle, and the
    /// unknown "jump" leaves wave running. At speed 0.5 wave takes 1.2345 / 0.5 = 2.469 s, which
    /// falls between the checks at 120 and 180 frames.
    /// </summary>
    [Fact]
    public void The_clip_player_plays_by_name_and_a_clip_it_lacks_changes_nothing()
    {
        var player = _man.AddComponent<ClipPlayer>();
        // Automatic play is off before the first frame, so that "before" reads false and doplay is
        // what starts the clip.
        player.playAutomatically = false;
        var idle = (AnimationClip)mwload.addsync(AnimationBundle.Name, "idle", false)!;
        player.clip = idle;
        player.Add((AnimationClip)mwload.addsync(AnimationBundle.Name, "wave", false)!);
        Game.Step(1f / 60);
        var r = Run("""
            local before = zanimation.isplaying(man, nil, "idle")
            zanimation.doplay(man, nil)
            local idle = zanimation.isplaying(man, nil, "idle")
            zanimation.doplaybyname(man, nil, "wave")
            zanimation.doplaybyname(man, nil, "jump")
            zanimation.setspeed(man, nil, "wave", 0.5)
            zanimation.setspeed(man, nil, "wave", 0/0)
            zanimation.setspeed(man, nil, "jump", 3)
            return before, idle, zanimation.isplaying(man, nil, "idle"), zanimation.isplaying(man, nil, "wave"), zanimation.isplaying(man, nil, "jump")
            """);
        Assert.Equal(new object?[] { false, true, false, true, false }, r);
        Assert.Equal(0.5f, player["wave"]!.Speed);
        Assert.Equal(1, Count("没有这个动画: jump"));
        // wave lasts 1.2345 s at half speed: still playing after two seconds, done after three
        Game.StepFrames(120);
        Assert.True(player.IsPlaying("wave"));
        Game.StepFrames(60);
        Assert.False(player.IsPlaying("wave"));
    }

    /// <summary>
    /// Builds three systems that differ only in where they sit: on the man, on an active child and
    /// on a child that is then switched off. They emit 60 particles a second for 10 s without
    /// looping, long enough to be still emitting until a test shortens the duration.
    /// </summary>
    private (ParticleSystem Top, ParticleSystem Child, ParticleSystem Hidden) Systems()
    {
        var top = _man.AddComponent<ParticleSystem>();
        var child = new SceneObject("puff", parent: _man.Transform).AddComponent<ParticleSystem>();
        var hiddenObject = new SceneObject("hidden", parent: _man.Transform);
        var hidden = hiddenObject.AddComponent<ParticleSystem>();
        foreach (var s in new[] { top, child, hidden })
        {
            s.playOnAwake = false;
            s.looping = false;
            s.Duration = 10;
            s.rateOverTime = 60;
        }
        Game.Step(1f / 60);
        hiddenObject.SetActive(false);
        return (top, child, hidden);
    }

    /// <summary>
    /// The plain functions change the man's own system alone, while the "children" ones change it
    /// together with its active descendants and pass over the hidden one. Hence speeds 2, 1, 1
    /// after setspeed, and unscaled time false, true, false once the man's own flag is taken back.
    /// </summary>
    [Fact]
    public void Particle_systems_play_with_their_children_and_take_speeds_and_durations()
    {
        var (top, child, hidden) = Systems();
        Run("""
            zparticlesystem.doplay(man, nil)
            zparticlesystem.setspeed(man, nil, 2)
            zparticlesystem.setspeed(man, nil, 0/0)
            zparticlesystem.setchildrenunscaletime(man, nil, true)
            zparticlesystem.setunscaletime(man, nil, false)
            """);
        Assert.True(top.IsPlaying && child.IsPlaying);
        Assert.Equal((2f, 1f, 1f), (top.SimulationSpeed, child.SimulationSpeed, hidden.SimulationSpeed));
        Assert.Equal((false, true, false), (top.useUnscaledTime, child.useUnscaledTime, hidden.useUnscaledTime));
        // Half a second of play puts both systems beyond the 0.25 s duration set next. The -1 and
        // NaN that follow it must leave 0.25 in place.
        Game.StepFrames(30);
        // a shorter duration while playing: the cycle is over at once, without a restart or an error
        Run("""zparticlesystem.setchildrenduration(man, nil, 0.25); zparticlesystem.setchildrenduration(man, nil, -1); zparticlesystem.setchildrenduration(man, nil, 0/0)""");
        Assert.Equal((0.25f, 0.25f, 10f), (top.Duration, child.Duration, hidden.Duration));
        Game.Step(1f / 60);
        Assert.False(top.IsEmitting || child.IsEmitting);
        // The end of the cycle stops emission but not the particles already out; clearchildren
        // below is what removes them.
        Assert.True(top.ParticleCount > 0 && child.ParticleCount > 0);
        Assert.Empty(_lua.Errors);
        Run("""zparticlesystem.setchildrenspeed(man, nil, 3); zparticlesystem.clearchildren(man, nil)""");
        Assert.Equal((3f, 3f), (top.SimulationSpeed, child.SimulationSpeed));
        Assert.Equal(0, top.ParticleCount + child.ParticleCount);
    }
}
