/*
 * Checks the uanimins functions, which gather animated objects under a manager, play animator
 * states by name and give single objects their own shader values. Soldier builds the test object,
 * an Animator on the root and a MeshRenderer on a child, with Controller supplying its three
 * states. Scripts name an object by id; most effects are then read after stepping frames, because
 * shader values reach the renderers only in an update. The soldiers share one static material, so
 * a value written to it instead of to a property block would show on the others too.
 */
using System.Numerics;
using Engine;
using Engine.Animations;
using Engine.Render;
using Engine.Scene;

namespace Host.Tests.Lua.Widgets;

/// <summary>The animation instancing face: managers, instances playing the animator's states, their own shader values and dissolve.</summary>
public sealed class AnimationInstancingFacesTests : LuaApiLuaTestBase
{
    /// <summary>
    /// Each clip has two keys, at 0 and 1 seconds, with three position numbers per key: idle stays
    /// put, run moves 10 along x and die sinks 1 along y. The loop flags matter most: getisloop is
    /// tested against run, which has one, and die, which does not.
    /// </summary>
    private static AnimatorController Controller()
    {
        var idle = new AnimationClip("idle", [new ClipChannel("body", ChannelTarget.Position, [0, 1], [0, 0, 0, 0, 0, 0])], loop: true);
        var run = new AnimationClip("run", [new ClipChannel("body", ChannelTarget.Position, [0, 1], [0, 0, 0, 10, 0, 0])], loop: true);
        var die = new AnimationClip("die", [new ClipChannel("body", ChannelTarget.Position, [0, 1], [0, 0, 0, 0, -1, 0])]);
        var layer = new AnimatorLayer { Name = "Base" };
        layer.States.Add(new AnimatorState { Name = "idle", Clip = idle });
        layer.States.Add(new AnimatorState { Name = "run", Clip = run });
        layer.States.Add(new AnimatorState { Name = "die", Clip = die });
        return new AnimatorController("soldier", [], [layer]);
    }

    /// <summary>A soldier: an animator over a body part with a mesh renderer, sharing one material with every other soldier.</summary>
    private static readonly Material s_shared = new(BuiltinShaders.Lit, "soldier");

    /// <summary>
    /// The renderer sits on a child, so functions given the root's id have to search below it to
    /// reach it. The material is assigned through SharedMaterial, which lets tests check by
    /// reference that it was not replaced.
    /// </summary>
    private (SceneObject who, int id, Transform body, MeshRenderer r) Soldier(string name = "soldier")
    {
        var (who, id) = Make(name);
        var body = new SceneObject("body", parent: who.Transform);
        body.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Cube);
        var r = body.AddComponent<MeshRenderer>();
        r.SharedMaterial = s_shared;
        who.AddComponent<Animator>().Controller = Controller();
        return (who, id, body.Transform, r);
    }

    [Fact]
    public void Instances_register_with_the_manager_cross_fade_their_states_and_know_which_loop()
    {
        var (mgrObj, mgrId) = Make("crowd");
        var (who, id, body, _) = Soldier();
        // Both calls are made twice: repeating them must give neither a second manager nor a
        // second entry for the same soldier.
        Run($"uanimins.initmgr({mgrId}, nil) uanimins.initmgr({mgrId}, nil) uanimins.addtomanager({id}, nil) uanimins.addtomanager({id}, nil)");
        var mgr = mgrObj.GetComponent<AnimationInstancingMgr>()!;
        Assert.NotNull(mgrObj.GetComponent<AnimationManager>());
        var inst = Assert.Single(mgr.Instances);
        Assert.Same(who, inst.SceneObject);

        Game.StepFrames(5);
        Run($"uanimins.playanimation({id}, nil, 'run', 0.5) uanimins.setspeed({id}, nil, 2)");
        Game.StepFrames(15);   // a quarter second of a half-second blend
        var a = who.GetComponent<Animator>()!;
        Assert.True(a.IsInTransition(0));
        Assert.Equal(2f, a.Speed);
        Game.StepFrames(30);
        Assert.Equal("run", a.GetCurrentStateInfo(0).Name);
        // With a blend time of zero the state changes inside the call; no frame is stepped before
        // the check.
        Run($"uanimins.playanimation({id}, nil, 'die', 0)");
        Assert.Equal("die", a.GetCurrentStateInfo(0).Name);
        // A state name that does not exist and an id without an object both answer false rather
        // than raising an error.
        var r = Run($"return uanimins.getisloop({id}, nil, 'run'), uanimins.getisloop({id}, nil, 'die'), uanimins.getisloop({id}, nil, 'fly'), uanimins.getisloop(0, nil, 'run')");
        Assert.Equal([true, false, false, false], r.Cast<bool>());

        Run($"uanimins.clearmgr({mgrId}, nil)");
        Assert.Empty(mgr.Instances);
        Assert.True(mgr.Finished);
        Run($"uanimins.addtomanager({id}, nil)");
        Assert.Empty(mgr.Instances);   // a finished crowd takes no one
    }

    [Fact]
    public void Shader_values_of_an_instance_go_on_its_own_block_and_others_keep_the_shared_material()
    {
        var (who, id, _, r) = Soldier("a");
        var (_, _, _, other) = Soldier("b");
        // The component is added directly, with no manager in the scene: setting shader values
        // does not depend on one.
        who.AddComponent<AnimationInstancing>();
        var (light, lightId) = Make("sun");
        // Turned 90 degrees about x, the light points straight down, which is where the expected y
        // of -1 comes from.
        light.Transform.Rotation = EulerMath.FromEuler(90, 0, 0);
        // The call with a nil name and the layer 99 have to be ignored; layers run from 0 to 31,
        // so the layer stays at 12.
        Run($"""
            uanimins.setshaderpropetys_float({id}, nil, "_Hit", 0.5)
            uanimins.setshaderpropetys_vec4({id}, nil, "_Tint", 1, 0, 0, 1)
            uanimins.setshaderpropetys_float({id}, nil, nil, 1)
            uanimins.setlightdir({id}, nil, {lightId})
            uanimins.setlayer({id}, nil, 12)
            uanimins.setlayer({id}, nil, 99)
            """);
        var block = new MaterialPropertyBlock();
        Assert.False(r.HasPropertyBlock);   // the values arrive at the instance's update
        Game.Step(0.016f);
        r.GetPropertyBlock(block);
        Assert.Equal(0.5f, block.GetFloat("_Hit"));
        Assert.Equal(new Vector4(1, 0, 0, 1), block.GetVector("_Tint"));
        var down = block.GetVector(AnimationInstancing.LightDirName);
        Assert.Equal(-1f, down.Y, 4);
        // The script named the root, yet the child that holds the renderer changed layer too.
        Assert.Equal(12, r.SceneObject.Layer);
        Assert.False(other.HasPropertyBlock);
        Assert.Same(s_shared, other.SharedMaterial);
        Assert.Same(s_shared, r.SharedMaterial);   // no copy of the material was made
    }

    [Theory]
    [InlineData(2f, 60, -1f)]      // halfway through two seconds: on its way
    [InlineData(2f, 130, 1f)]      // and at the end
    [InlineData(0f, 0, 1f)]        // no time: at once
    [InlineData(float.NaN, 0, 1f)]
    public void Dissolve_runs_the_amount_to_1_over_its_duration(float seconds, int frames, float amount)
    {
        var (who, id, _, _) = Soldier();
        var inst = who.AddComponent<AnimationInstancing>();
        // C# writes NaN as a word Lua would take for a variable, so it is passed as 0/0. The
        // invariant culture keeps a decimal comma from splitting the argument in two.
        string d = float.IsNaN(seconds) ? "0/0" : seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Run($"uanimins.setdissolve({id}, nil, {d}, 3)");
        Game.StepFrames(frames, 1f / 60f);
        float now = inst.GetFloat(uanimins.DisAmount);
        // A negative amount marks the row that only has to be under way: 60 frames are 1 of 2
        // seconds. The rows with 0 frames need the full amount as soon as the call returns.
        if (amount < 0) Assert.InRange(now, 0.05f, 0.95f);
        else Assert.Equal(amount, now, 3);
    }

    [Fact]
    public void Refreshing_finds_the_parts_added_since()
    {
        var (who, id, _, _) = Soldier();
        var inst = who.AddComponent<AnimationInstancing>();
        // The cape comes after the instancing component, which does not notice new children by
        // itself.
        var cape = new SceneObject("cape", parent: who.Transform).AddComponent<MeshRenderer>();
        Run($"uanimins.setshaderpropetys_float({id}, nil, '_Hit', 1)");
        Game.Step(0.016f);
        Assert.False(cape.HasPropertyBlock);
        Run($"uanimins.refreshshadow({id}, nil)");
        // The value is not set again: the refresh alone has to carry the earlier one to the new
        // part at the next update.
        Game.Step(0.016f);
        Assert.True(cape.HasPropertyBlock);
        Assert.Equal(2, inst.Renderers.Count);
    }
}
