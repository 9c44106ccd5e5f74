/*
 * Controls two skeletons built from the same data, one in the world and one on a canvas, through
 * the Lua functions of zbony. Callbacks live in one static map, BonyEvents, keyed by number, while
 * hooks tie a skeleton's animation events to that map; an event reaches Lua only when both are in
 * place. Tests register callbacks, hook a skeleton, play an animation and then step frames so that
 * its event falls due. Because the map is static, disposing the Lua state has to empty it before
 * another state takes over.
 */
using Engine.Animations;
using Engine.Scene;
using Engine.UI;
using Host.Tests.Resources;

namespace Host.Tests.Lua.Components;

/// <summary>zbony through Lua: the world and UI skeletons of the bundle's "figure", and the shared event map.</summary>
public class BonyFacesTests : ResourcesTestBase
{
    private readonly LuaTestState _lua;
    private readonly SkeletonAnimation _world;
    private readonly SkeletonGraphic _ui;

    public BonyFacesTests()
    {
        WriteManifest(PackedDir, "temp_ab", (AnimationBundle.Name, [], []), ("comatlas1", [], []));
        WriteManifest(PackedDir, "temp_un");
        WriteBundle(PackedDir, AnimationBundle.Name, AnimationBundle.Bytes());
        WriteBundle(PackedDir, "comatlas1", BundleBytes("comatlas1", picture: true));
        var root = GameCenter.mIns;
        RunTask(root.ResMgr.LaunchOne());
        root.ResMgr.LoadSyncAssetBundle([AnimationBundle.Name, "comatlas1"]);
        GameNode.Launch();
        var data = (SkeletonData)mwload.addsync(AnimationBundle.Name, "figure", false)!;
        _world = new SceneObject("world").AddComponent<SkeletonAnimation>();
        // Both skeletons are given this same data object, yet each plays and is posed on its own.
        _world.skeletonData = data;
        var canvas = new SceneObject("canvas", ui: true);
        canvas.AddComponent<Canvas>();
        _ui = new SceneObject("ui", ui: true, parent: canvas.Transform).AddComponent<SkeletonGraphic>();
        _ui.skeletonData = data;
        _lua = new LuaTestState(hostClasses: true);
        _lua.Run($"world, ui = {GameNode.CheckId(_world.SceneObject)}, {GameNode.CheckId(_ui.SceneObject)}");
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    private object?[] Run(string code) => _lua.Chunk(code);

    /// <summary>
    /// Steps frames of 1/60 s, rounded so that float error cannot cost a frame: 0.6 gives 36.
    /// </summary>
    private static void Seconds(float s) => Game.StepFrames((int)MathF.Round(s * 60));

    /// <summary>
    /// One hook and two keys: the event is raised once and handed to both callbacks, in the order
    /// they were added.
    /// </summary>
    [Fact]
    public void Two_callbacks_on_one_hooked_skeleton_both_get_one_event()
    {
        Run("""
            got = {}
            zbony.addeventfuc(1, function(name) got[#got + 1] = "one:" .. name end)
            zbony.addeventfuc(2, function(name) got[#got + 1] = "two:" .. name end)
            zbony.addevent(world, nil)
            zbony.playbonyani(world, nil, 0, "wave", false)
            """);
        Seconds(0.6f);
        Assert.Equal(new object?[] { 2L, "one:wave", "two:wave" }, Run("return #got, got[1], got[2]"));
    }

    /// <summary>
    /// A key holds one callback, so the second registration replaces the first and the count stays
    /// 1. This goes through the UI pair of functions, which feed the same map.
    /// </summary>
    [Fact]
    public void The_same_key_twice_keeps_the_second_and_lets_the_first_go()
    {
        Run("""
            got = {}
            zbony.addeventfuc(7, function(name) got[#got + 1] = "first" end)
            zbony.addeventfuc(7, function(name) got[#got + 1] = "second" end)
            zbony.adduievent(ui, nil)
            zbony.playuibonyani(ui, nil, 0, "wave", false, 1)
            """);
        Seconds(0.6f);
        Assert.Equal(new object?[] { 1L, "second" }, Run("return #got, got[1]"));
        Assert.Equal(1, BonyEvents.Count);
    }

    /// <summary>
    /// Hooks add up, so two on one skeleton turn a single event into two calls. Removing the key
    /// silences the callback although both hooks remain, and removing the unknown key 99 does no
    /// harm.
    /// </summary>
    [Fact]
    public void Hooking_twice_delivers_twice_and_a_removed_key_hears_nothing()
    {
        Run("""
            got = 0
            zbony.addeventfuc(3, function() got = got + 1 end)
            zbony.addevent(world, nil)
            zbony.addevent(world, nil)
            zbony.playbonyani(world, nil, 0, "wave", true)
            """);
        Seconds(0.6f);
        Assert.Equal(2L, _lua.Eval1("got"));
        Run("zbony.removeeventfuc(3); zbony.removeeventfuc(99)");
        // The animation loops and lasts 1 s, so its event comes round again within this second;
        // without the loop the unchanged count would prove nothing.
        Seconds(1);
        Assert.Equal(2L, _lua.Eval1("got"));
    }

    /// <summary>
    /// The callback removes one key and adds another while the map is being walked. The dispatch
    /// must survive that, skip the released callback and leave the newly added one for the next
    /// event.
    /// </summary>
    [Fact]
    public void A_callback_that_changes_the_map_does_not_break_the_dispatch()
    {
        Run("""
            got = {}
            zbony.addeventfuc(1, function()
                got[#got + 1] = "one"
                if #got == 1 then
                    zbony.removeeventfuc(2)
                    zbony.addeventfuc(3, function() got[#got + 1] = "three" end)
                end
            end)
            zbony.addeventfuc(2, function() got[#got + 1] = "two" end)
            zbony.addevent(world, nil)
            zbony.playbonyani(world, nil, 0, "wave", true)
            """);
        Seconds(0.6f);
        // the first event went to the map as it was: "two" was already released, so it stays quiet
        Assert.Equal(new object?[] { 1L, "one" }, Run("return #got, got[1]"));
        // On the second pass the list already holds one entry, so the first callback appends a
        // second and changes nothing more. Key 3 then adds "three", which makes three entries.
        Seconds(1);
        Assert.Equal(new object?[] { 3L, "one", "three" }, Run("return #got, got[2], got[3]"));
    }

    /// <summary>
    /// Covers both ways a hook or callback ends: disposing the Lua state empties the map, and
    /// destroying a skeleton cuts its hook. The class's Dispose disposes _lua again afterwards, so
    /// a second call must be harmless.
    /// </summary>
    [Fact]
    public void A_reload_releases_the_callbacks_and_a_destroyed_skeleton_unhooks()
    {
        Run("""
            zbony.addeventfuc(1, function() end)
            zbony.addevent(world, nil)
            zbony.adduievent(ui, nil)
            """);
        Assert.Equal(1, BonyEvents.Count);
        // Counted before the state is disposed, since its registry cannot be read later; a figure
        // above zero shows that references were held at that point.
        int references = LuaTestState.RegistryReferences(_lua.State);
        _lua.Dispose();
        Assert.Equal(0, BonyEvents.Count);
        // a new state: a skeleton destroyed after hooking sends nothing more
        using var next = new LuaTestState(hostClasses: true);
        next.Run($"world = {GameNode.CheckId(_world.SceneObject)}; got = 0; zbony.addeventfuc(1, function() got = got + 1 end); zbony.addevent(world, nil)");
        // The animation state is fetched before the skeleton is destroyed, so that it can still be
        // driven by hand. Sixty updates of 1/60 s run the whole 1 s wave, and an event still
        // hooked would raise got to 1.
        var state = _world.AnimationState!;
        SceneObject.DestroyImmediate(_world.SceneObject);
        state.SetAnimation(0, "wave", true);
        for (int i = 0; i < 60; i++) state.Update(1f / 60);
        Assert.Equal(0L, next.Eval1("got"));
        Assert.True(references > 0);
    }

    /// <summary>
    /// The upper bound lets some hooks of destroyed skeletons linger for a while, but not pile up
    /// in step with the 2000 created.
    /// </summary>
    [Fact]
    public void Skeletons_hooked_and_destroyed_one_after_another_are_not_kept()
    {
        var data = _world.skeletonData;
        Run("zbony.addeventfuc(1, function() end)");
        for (int i = 0; i < 2000; i++)
        {
            var figure = new SceneObject("figure").AddComponent<SkeletonAnimation>();
            figure.skeletonData = data;
            Run($"zbony.addevent({GameNode.CheckId(figure.SceneObject)}, nil)");
            SceneObject.DestroyImmediate(figure.SceneObject);
        }
        Assert.InRange(BonyEvents.HookCount, 1, 200);
    }

    /// <summary>
    /// Lengths here are seconds as floats, and an unknown animation or id reads 0.0. checkhasani
    /// answers for the UI skeleton alone: the world one has "wave", as its length shows, and still
    /// reads false.
    /// </summary>
    [Fact]
    public void Lengths_animations_and_mask_interactions_read_as_the_part_says()
    {
        var r = Run("""
            return zbony.getbonyoneanilength(world, nil, "wave"), zbony.getbonyoneanilength(world, nil, "nothing"),
                zbony.getuibonyanilength(ui, nil, "idle"), zbony.checkhasani(ui, nil, "wave"), zbony.checkhasani(world, nil, "wave"),
                zbony.checkhasani(ui, nil, "nothing"), zbony.getbonyoneanilength(424242, nil, "wave")
            """);
        Assert.Equal(new object?[] { 1.0, 0.0, 2.0, true, false, false, 0.0 }, r);
        // The value 5 comes straight after 2, so reading None proves that an unknown number resets
        // the interaction and does not keep the last one.
        foreach (var (type, expected) in new[] { (1, SpriteMaskInteraction.VisibleInsideMask), (2, SpriteMaskInteraction.VisibleOutsideMask), (5, SpriteMaskInteraction.None), (0, SpriteMaskInteraction.None) })
        {
            Run($"zbony.setskeletonmaskinteraction(world, nil, {type})");
            Assert.Equal(expected, _world.MaskInteraction);
        }
    }

    /// <summary>
    /// The unknown name is tried by playing and by queueing, and 2^40 is a track number too large
    /// for a 32-bit integer. None of them may replace the current entry or queue another behind it,
    /// and six uses of "dance" log one line.
    /// </summary>
    [Fact]
    public void An_unknown_animation_keeps_the_track_and_is_logged_once()
    {
        Run("""zbony.playbonyani(world, nil, 0, "idle", true)""");
        var entry = _world.AnimationState!.GetCurrent(0);
        Run("""
            for i = 1, 3 do
              zbony.playbonyani(world, nil, 0, "dance", true)
              zbony.addbonyani(world, nil, 0, "dance", true, 0)
              zbony.playbonyani(world, nil, 2^40, "idle", true)
            end
            """);
        Assert.Same(entry, _world.AnimationState.GetCurrent(0));
        Assert.Null(entry!.Next);
        Assert.Equal(1, Count("没有这个动画: dance"));
    }

    /// <summary>
    /// The change must fall between 1.4 s and 1.6 s: raise runs for about one second and the queued
    /// wave waits another 0.5 s. A NaN speed afterwards leaves the time scale at 0.5.
    /// </summary>
    [Fact]
    public void A_queued_animation_starts_when_the_one_before_ends_plus_its_delay()
    {
        Run("""
            zbony.playuibonyani(ui, nil, 0, "raise", false, 1)
            zbony.adduibonyani(ui, nil, 0, "wave", false, 0.5)
            """);
        var state = _ui.AnimationState!;
        Seconds(1.4f);
        Assert.Equal("raise", state.GetCurrent(0)!.Animation.Name);
        Seconds(0.2f);
        Assert.Equal("wave", state.GetCurrent(0)!.Animation.Name);
        Run("zbony.asetuibonyanispeed(ui, nil, 0.5); zbony.asetuibonyanispeed(ui, nil, 0/0)");
        Assert.Equal(0.5f, state.TimeScale);
    }

    /// <summary>
    /// Lua gets an attachment as an opaque value: it can be compared and passed to another
    /// skeleton, but reading a field raises an error, hence ok is false. Emptying the world's slot
    /// does not touch the UI slot that now holds the same attachment. "tail" reads nil, and writing
    /// to it raises nothing.
    /// </summary>
    [Fact]
    public void Attachments_go_back_and_forth_as_values_and_nil_empties_a_slot()
    {
        var r = Run("""
            local arm = zbony.getskeletonslotattachment(world, nil, "arm")
            local none = zbony.getskeletonslotattachment(world, nil, "tail")
            zbony.setuislotattachment(ui, nil, "body", arm)
            local moved = zbony.getuislotattachment(ui, nil, "body") == arm
            zbony.setskeletonslotattachment(world, nil, "arm", nil)
            zbony.setskeletonslotattachment(world, nil, "tail", arm)
            local ok = pcall(function() return arm.Name end)
            return type(arm), none, moved, zbony.getskeletonslotattachment(world, nil, "arm"), ok
            """);
        Assert.Equal(new object?[] { "userdata", null, true, null, false }, r);
        Assert.Equal("arm", _ui.Skeleton!.GetAttachment("body")!.Name);
    }

    /// <summary>
    /// Lua gives colours as 0 to 255 and the components hold 0 to 1, so alpha 128 becomes 128 / 255
    /// = 0.502. A nil property name is passed over without stopping the calls after it.
    /// </summary>
    [Fact]
    public void Colours_touches_materials_and_the_pose_reach_the_skeletons()
    {
        // The material is set first, because the shader values are written to it and read back
        // from it.
        _ui.Material = new Engine.Render.Material(Engine.Render.BuiltinShaders.Unlit, "ui skeleton");
        Run("""
            zbony.setmodelbonycolor(world, nil, 255, 0, 0, 255)
            zbony.setuibonycolor(ui, nil, 0, 255, 0, 128)
            zbony.setskeletongraphicraycasttarget(ui, nil, false)
            zbony.setshaderchildren_float(ui, nil, "_Glow", 0.5)
            zbony.setshaderchildren_int(ui, nil, "_Mode", 3)
            zbony.setshaderchildren_int(ui, nil, nil, 3)
            zbony.setenable(world, nil, false)
            zbony.playuibonyani(ui, nil, 0, "raise", false, 1)
            """);
        Assert.Equal(1, _world.Tint.R, 3);
        Assert.Equal(0, _world.Tint.G, 3);
        Assert.Equal(0.502f, _ui.Color.A, 3);
        Assert.False(_ui.RaycastTarget);
        Assert.Equal((0.5f, 3), (_ui.Material.GetFloat("_Glow"), _ui.Material.GetInt("_Mode")));
        Assert.False(_world.Enabled);
        Seconds(0.5f);
        // Half a second into raise the bone has left its 90 degrees. Only then does resetslotpose
        // have something to undo: it empties the track and puts the bone back.
        Assert.NotEqual(90, _ui.Skeleton!.BoneRotation(2), 1);
        Run("zbony.resetslotpose(ui, nil)");
        Assert.Null(_ui.AnimationState!.GetCurrent(0));
        Assert.Equal(90, _ui.Skeleton.BoneRotation(2), 3);
    }
}
