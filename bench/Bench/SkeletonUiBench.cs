using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animations;
using Engine.Scene;
using Engine.UI;

namespace Bench;

/// <summary>
/// One headless frame of a canvas of N UI skeletons, each playing a looping animation that turns a bone and
/// swaps an attachment (posing, drawing into its graphic, the canvas's screen meshes), for N of 25, 50, 100 and
/// 200: the time a frame takes should grow in line with N (the "per skeleton" figure stays the same), and the
/// frame allocates nothing once it runs.
/// </summary>
[MemoryDiagnoser]
public class SkeletonUiBench
{
    [Params(25, 50, 100, 200)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        HeadlessEngine.Start();
        var data = SkeletonFixture.Data();
        data.Atlas = new Engine.Assets.Texture2D(16, 16) { Name = "atlas" };
        var canvas = new SceneObject("canvas", ui: true);
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < Count; i++)
        {
            var o = UiBoxes.Box(canvas, "figure" + i, (i % 20) * 60 + 20, (i / 20) * 70 + 20, 40, 60);
            var g = o.AddComponent<SkeletonGraphic>();
            g.skeletonData = data;
            g.AnimationState!.SetAnimation(0, "wave", loop: true);
            g.AnimationState.Update(i * 0.013f);
        }
        for (int i = 0; i < 120; i++) Game.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => Game.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => Game.Reset();
}
