using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Bench;

/// <summary>
/// One headless frame of 200 trails on moving objects and 200 lines whose end follows them, under a
/// perspective camera: every strip is built again each frame (the trails grow and age, the lines' ends move),
/// so the frame shows what building a strip costs; once running it allocates nothing of its own.
/// </summary>
[MemoryDiagnoser]
public class StripFrameBench
{
    private const int Strips = 200;
    private readonly List<Transform> _movers = new();
    private readonly List<LineRenderer> _lines = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        HeadlessEngine.Start();
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 0, -40);
        cam.AddComponent<Camera>();
        for (int i = 0; i < Strips; i++)
        {
            var o = new SceneObject("mover" + i);
            o.Transform.Position = new Vector3(i % 20 - 10, i / 20 - 5, 0);
            var trail = o.AddComponent<TrailRenderer>();
            trail.Time = 0.5f;
            trail.MinVertexDistance = 0.01f;
            trail.StartWidth = 0.3f;
            _movers.Add(o.Transform);
            var line = new SceneObject("line" + i).AddComponent<LineRenderer>();
            line.PositionCount = 8;
            line.StartWidth = 0.1f;
            line.EndWidth = 0.02f;
            line.EndColor = new Color(1, 0.8f, 0.1f, 1);
            _lines.Add(line);
        }
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        float a = _frame * 0.05f;
        for (int i = 0; i < _movers.Count; i++)
        {
            var t = _movers[i];
            var p = new Vector3(i % 20 - 10 + MathF.Cos(a + i) * 0.5f, i / 20 - 5 + MathF.Sin(a + i) * 0.5f, 0);
            t.Position = p;
            _lines[i].SetPosition(7, p);
        }
        Game.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => Game.Reset();
}
