/*
 * Tests how an animator moves through a controller's states and poses the objects below it.
 * Controller builds a small graph of clips with easily predicted numbers; Man resets the engine
 * and puts an animator on a two-object tree. A test then sets a trigger, calls Play or changes a
 * property, steps frames of 1/60 s, and reads the state info and body's local position. Man runs
 * before other scene objects are made, because it resets shared engine state.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    private const float Frame = 1f / 60f;

    /// <summary>"body" x: idle holds 0; walk runs 0 to 10 over a second and loops; wave (not looping) lifts y to 1 and hands back to idle at its end.</summary>
    private static AnimatorController Controller(float blend = 0.5f, float secondLayerWeight = 0)
    {
        var idle = new AnimationClip("idle", [new ClipChannel("body", ChannelTarget.Position, [0, 1], [0, 0, 0, 0, 0, 0])], loop: true);
        // Values lie flat, three per key: x goes from 0 to 10 while y and z stay 0.
        var walk = new AnimationClip("walk", [new ClipChannel("body", ChannelTarget.Position, [0, 1], [0, 0, 0, 10, 0, 0])], loop: true,
            events: [new(0.5f, "step")]);
        var wave = new AnimationClip("wave", [new ClipChannel("body", ChannelTarget.Position, [0, 1], [0, 0, 0, 0, 1, 0])]);
        var layer = new AnimatorLayer { Name = "Base" };
        layer.States.Add(new AnimatorState { Name = "idle", Clip = idle });
        layer.States.Add(new AnimatorState { Name = "walk", Clip = walk });
        layer.States.Add(new AnimatorState { Name = "wave", Clip = wave });
        // Transitions refer to states and triggers by index: To = 1 is walk, Trigger = 0 is "walk"
        // and 1 is "stop" in the list passed below. Reordering either list changes the graph. The
        // transition out of wave has no trigger; it fires at ExitTime, where 1 is one full clip
        // length.
        layer.States[0].Transitions.Add(new AnimatorTransition { To = 1, Trigger = 0, Duration = blend });
        layer.States[1].Transitions.Add(new AnimatorTransition { To = 0, Trigger = 1, Duration = 0 });
        layer.States[2].Transitions.Add(new AnimatorTransition { To = 0, ExitTime = 1 });
        var layers = new List<AnimatorLayer> { layer };
        if (secondLayerWeight > 0)
        {
            var over = new AnimatorLayer { Name = "Over", Weight = secondLayerWeight };
            over.States.Add(new AnimatorState { Name = "lean", Clip = new AnimationClip("lean", [new ClipChannel("body", ChannelTarget.Position, [0], [4, 0, 0])]) });
            layers.Add(over);
        }
        return new AnimatorController("man", ["walk", "stop"], layers);
    }

    private static (Animator Animator, Transform Body) Man(AnimatorController? c = null)
    {
        Game.Reset();
        var root = new SceneObject("man");
        var body = new SceneObject("body", parent: root.Transform);
        var a = root.AddComponent<Animator>();
        a.Controller = c ?? Controller();
        return (a, body.Transform);
    }

    [Fact]
    public void A_trigger_takes_its_transition_blending_the_two_clips_and_is_used_up()
    {
        var (a, body) = Man();
        Game.StepFrames(10);
        Assert.Equal("idle", a.GetCurrentStateInfo(0).Name);
        a.SetTrigger("walk");
        Game.StepFrames(15);   // a quarter second into a half-second blend
        Assert.True(a.IsInTransition(0));
        Assert.False(a.GetTrigger("walk"));
        // walk is at 2.5 and weighs a half: x is a half of 2.5
        Assert.Equal(1.25f, body.LocalPosition.X, 1);
        Game.StepFrames(30);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("walk", a.GetCurrentStateInfo(0).Name);
        // The way back has Duration 0, so one frame must both change the state and drop x from
        // about 7.5, where walk is after 45 frames, to 0.
        a.SetTrigger("stop");
        Game.Step(Frame);
        Assert.Equal("idle", a.GetCurrentStateInfo(0).Name);
        Assert.Equal(0, body.LocalPosition.X, 3);
    }

    [Fact]
    public void On_an_inactive_object_playing_and_triggers_do_nothing_even_once_it_is_active_again()
    {
        var (a, body) = Man();
        Game.Step(Frame);
        a.SceneObject.SetActive(false);
        // Both calls must be lost, not kept for later: had either been queued, the 60 frames after
        // reactivation would show walk and a moving body.
        Assert.False(a.Play("walk"));
        a.SetTrigger("walk");
        a.SceneObject.SetActive(true);
        Game.StepFrames(60);
        Assert.Equal("idle", a.GetCurrentStateInfo(0).Name);
        Assert.Equal(0, body.LocalPosition.X, 3);
    }

    [Fact]
    public void A_state_played_at_a_normalised_time_starts_there_and_its_time_runs_past_the_length_once_it_loops()
    {
        var (a, body) = Man();
        Assert.True(a.Play("walk", -1, 0.5f));
        Game.Step(Frame);
        // Half of walk is x = 5, and one frame adds 10/60. After 91 frames the time is 0.5 +
        // 91/60, about 2.02 s: it keeps counting past the 1 s length and does not wrap.
        Assert.Equal(5 + 10 * Frame, body.LocalPosition.X, 2);
        Game.StepFrames(90);
        var info = a.GetCurrentStateInfo(0);
        Assert.Equal(info.Length * info.NormalizedTime, info.Time);
        Assert.True(info.Time > 1.5f && info.Time < 2.1f, $"time {info.Time}");
        Assert.False(a.Play("no such state"));
        Assert.False(a.Play("walk", layer: 3));
    }

    [Fact]
    public void A_state_that_does_not_loop_hands_over_at_its_exit_time()
    {
        var (a, body) = Man();
        a.Play("wave");
        // Puts wave about halfway, with y near 0.5. The 40 frames further down pass its 1 s end,
        // where the exit transition leads to idle.
        Game.StepFrames(30);
        Assert.Equal("wave", a.GetCurrentStateInfo(0).Name);
        Assert.True(body.LocalPosition.Y > 0.4f);
        Game.StepFrames(40);
        Assert.Equal("idle", a.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void A_layer_over_the_base_blends_by_its_weight()
    {
        var (a, body) = Man(Controller(secondLayerWeight: 0.25f));
        Game.StepFrames(3);
        Assert.Equal(1, body.LocalPosition.X, 3);   // a quarter of the way from idle's 0 to lean's 4
    }

    /// <summary>
    /// Columns are mode, time scale, frames and expected clip seconds. 30 frames last 0.5 s, which
    /// a scale of 0 stops in Normal but not in UnscaledTime; 15 frames at scale 2 also make 0.5 s.
    /// </summary>
    public static TheoryData<AnimatorUpdateMode, float, int, float> Clocks => new()
    {
        { AnimatorUpdateMode.Normal, 0, 30, 0 },
        { AnimatorUpdateMode.UnscaledTime, 0, 30, 0.5f },
        { AnimatorUpdateMode.Normal, 2, 15, 0.5f },
        // three frames of 1/60 s hold two whole physics steps of 0.02 s
        { AnimatorUpdateMode.AnimatePhysics, 1, 3, 0.04f },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void The_update_mode_picks_the_clock(AnimatorUpdateMode mode, float timeScale, int frames, float seconds)
    {
        var (a, _) = Man();
        a.UpdateMode = mode;
        a.Play("walk");
        Time.TimeScale = timeScale;
        Game.StepFrames(frames);
        Assert.Equal(seconds, a.GetCurrentStateInfo(0).Time, 3);
    }

    [Theory]
    [InlineData(AnimatorCullingMode.AlwaysAnimate, true, true)]
    [InlineData(AnimatorCullingMode.CullUpdateTransforms, true, false)]
    [InlineData(AnimatorCullingMode.CullCompletely, false, false)]
    public void Culling_stops_what_its_mode_says_while_no_camera_sees_the_renderers(AnimatorCullingMode mode, bool timeMoves, bool poseMoves)
    {
        var (a, body) = Man();
        Screen.SetSize(64, 48);
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var shape = Primitives.Create(PrimitiveType.Cube, "shape");
        // Gives the animator a renderer to be culled by. The root is then moved, not body, so
        // body.LocalPosition still shows only what the clip wrote: x near 5 after 30 frames if the
        // pose is updated.
        shape.Transform.SetParent(body, false);
        a.SceneObject.Transform.Position = new Vector3(1000, 0, 0);   // far outside the view
        a.CullingMode = mode;
        a.Play("walk");
        Game.StepFrames(30);
        Assert.Equal(timeMoves, a.GetCurrentStateInfo(0).Time > 0.4f);
        Assert.Equal(poseMoves, body.LocalPosition.X > 4);
        // in view again, the culled ones catch up
        a.SceneObject.Transform.Position = Vector3.Zero;
        Game.StepFrames(3);
        Assert.True(body.LocalPosition.X > 0);
    }

    [Fact]
    public void Events_of_the_playing_clips_are_raised_and_a_handler_may_destroy_the_animator()
    {
        var (a, _) = Man();
        var raised = new List<string>();
        a.EventRaised += e =>
        {
            raised.Add(e.Name);
            // walk raises its event at 0.5 s of each loop, so this runs at 1.5 s and destroys the
            // animator from inside its own update. The stepping goes on to 2.5 s, and no third
            // event may come.
            if (raised.Count == 2) SceneObject.DestroyImmediate(a.SceneObject);
        };
        a.Play("walk");
        Game.StepFrames(150);
        Assert.Equal(["step", "step"], raised);
        Assert.False(a.IsAlive);
        Assert.Equal(0, AnimationSystem.AnimatorCount);
    }

    [Fact]
    public void A_speed_that_is_not_finite_is_ignored_and_a_negative_one_plays_backwards()
    {
        var (a, _) = Man();
        a.Play("walk", -1, 0.5f);
        // Neither assignment may replace the speed of 1. Later, at -1, 15 frames take the time
        // from 0.5 s back to 0.25 s.
        a.Speed = float.NaN;
        a.Speed = float.PositiveInfinity;
        Assert.Equal(1, a.Speed);
        a.Speed = -1;
        Game.StepFrames(15);
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).Time, 2);
    }
}
