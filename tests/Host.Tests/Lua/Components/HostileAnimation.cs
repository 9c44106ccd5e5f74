using Engine.Animations;
using Engine.Scene;
using Engine.UI;

namespace Host.Tests.Lua.Components;

/// <summary>
/// The animated objects the animation faces of the hostile scripts aim at, below an object "anim" of their root:
/// "man" (an animator with a controller of two states and a clip player), "fx" (a particle system with a child
/// system "puff"), "figure" (a world skeleton) and "ui/figure" (a UI skeleton on a canvas).
/// </summary>
public static class HostileAnimation
{
    public static readonly string[] Paths = ["anim", "anim/man", "anim/man/body", "anim/fx", "anim/fx/puff", "anim/figure", "anim/ui", "anim/ui/figure"];

    public static void Build(SceneObject root)
    {
        var anim = new SceneObject("anim", parent: root.Transform);
        var man = new SceneObject("man", parent: anim.Transform);
        new SceneObject("body", parent: man.Transform);
        var walk = new AnimationClip("walk", [new ClipChannel("body", ChannelTarget.Position, [0, 1], [0, 0, 0, 1, 0, 0])], loop: true, events: [new(0.5f, "step")]);
        var layer = new AnimatorLayer { Name = "Base" };
        layer.States.Add(new AnimatorState { Name = "idle" });
        layer.States.Add(new AnimatorState { Name = "walk", Clip = walk });
        layer.States[0].Transitions.Add(new AnimatorTransition { To = 1, Trigger = 0, Duration = 0.2f });
        man.AddComponent<Animator>().Controller = new AnimatorController("man", ["go"], [layer]);
        man.AddComponent<ClipPlayer>().clip = walk;

        var fx = new SceneObject("fx", parent: anim.Transform).AddComponent<ParticleSystem>();
        fx.maxParticles = 200;
        new SceneObject("puff", parent: fx.Transform).AddComponent<ParticleSystem>().maxParticles = 50;

        var data = SkeletonFixture.Data();
        new SceneObject("figure", parent: anim.Transform).AddComponent<SkeletonAnimation>().skeletonData = data;
        var ui = new SceneObject("ui", ui: true, parent: anim.Transform);
        ui.AddComponent<Canvas>();
        new SceneObject("figure", ui: true, parent: ui.Transform).AddComponent<SkeletonGraphic>().skeletonData = data;
    }
}
