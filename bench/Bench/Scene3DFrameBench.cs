using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Bench;

/// <summary>
/// One headless frame (<see cref="Game.Step"/>) of 2,000 mesh renderers under a perspective camera, with the CPU
/// drawing skipped (the headless backend keeps the list): the still frame, the baseline, must allocate nothing
/// and cost little (the list is kept and the renderers only compared with what they were); the other cases move
/// every mesh each frame, so the list is culled, sorted and filled anew.
/// </summary>
[MemoryDiagnoser]
public class Scene3DFrameBench
{
    private const int Meshes = 2000;
    private readonly List<Transform> _all = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        HeadlessEngine.Start();
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 0, -70);
        cam.AddComponent<Camera>();
        var material = new Material(BuiltinShaders.Lit, "bench");
        for (int i = 0; i < Meshes; i++)
        {
            var o = Primitives.Create(PrimitiveType.Cube, "m" + i, material);
            o.Transform.Position = new Vector3(i % 60 - 30, i / 60 - 17, 0) * 1.2f;
            _all.Add(o.Transform);
        }
        Game.StepFrames(5);
    }

    [Benchmark(Baseline = true, Description = "2,000 meshes, still")]
    public void Still() => Game.Step(1f / 60f);

    [Benchmark(Description = "2,000 meshes, all moving")]
    public void AllMoving()
    {
        float dx = (_frame++ & 1) == 0 ? 0.01f : -0.01f;
        foreach (var t in _all)
        {
            var p = t.LocalPosition;
            t.SetLocalPosition(p.X + dx, p.Y, p.Z);
        }
        Game.Step(1f / 60f);
    }
}

/// <summary>
/// The CPU renderer drawing one lit, textured quad that covers a square of the given side in pixels (and a
/// second, farther one hidden behind it, so the depth test works on every pixel) into a 640 x 640 picture: past
/// the fixed cost of clearing the picture and its depth, the time should grow with the pixels covered, the
/// same per pixel from the smallest square to the largest (measured: about 17.5 ns a covered pixel from 64 to
/// 512 pixels a side, over about 0.56 ms of clearing).
/// </summary>
[MemoryDiagnoser]
public class SoftwareRendererBench
{
    [Params(64, 128, 256, 512)]
    public int Side;

    private DrawList _list = null!;
    private Engine.Assets.Texture2D _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        var backend = HeadlessEngine.Start(640, 640);
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 320; // one unit a pixel
        var tex = new Engine.Assets.Texture2D(64, 64);
        new Random(1).NextBytes(tex.Pixels);
        var material = new Material(BuiltinShaders.Lit, "quad") { MainTexture = tex };
        var near = Primitives.Create(PrimitiveType.Quad, "near", material);
        near.Transform.LocalScale = new Vector3(Side, Side, 1);
        var far = Primitives.Create(PrimitiveType.Quad, "far", material);
        far.Transform.Position = new Vector3(0, 0, 5);
        far.Transform.LocalScale = new Vector3(Side, Side, 1);
        Game.Step(1f / 60f);
        _list = backend.LastList!;
        _target = new Engine.Assets.Texture2D(640, 640);
    }

    [Benchmark(Description = "two quads drawn on the CPU")]
    public void Draw() => SoftwareRenderer.Render(_list, _target);
}
