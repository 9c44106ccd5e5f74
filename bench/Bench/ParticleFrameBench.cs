using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animations;
using Engine.Render;
using Engine.Scene;

namespace Bench;

/// <summary>
/// One headless frame (<see cref="Game.Step"/>) of 20 looping particle systems of 500 particles each in front
/// of a camera (births and deaths every frame, world and local space, a texture sheet, the camera-facing quads
/// made for the camera), against the same frame without the systems. The goal is a frame that allocates
/// nothing: the allocated column of "systems" reads 0 B.
/// </summary>
[MemoryDiagnoser]
public class ParticleFrameBench
{
    private const int Systems = 20, Particles = 500;
    private readonly List<SceneObject> _systems = new();

    [Params(true, false)]
    public bool WithSystems { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        HeadlessEngine.Start();
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 2, -14);
        cam.AddComponent<Camera>();
        for (int i = 0; i < Systems; i++)
        {
            var o = new SceneObject("fx" + i);
            o.Transform.Position = new Vector3((i % 5 - 2) * 3, (i / 5) * 2, 0);
            var s = o.AddComponent<ParticleSystem>();
            s.maxParticles = Particles;
            s.startLifetime = new Vector2(1.5f, 2.5f);
            s.rateOverTime = Particles / 2f;                      // about 500 alive once it runs
            s.startSpeed = new Vector2(0.5f, 2);
            s.startSize = new Vector2(0.05f, 0.15f);
            s.endColor = new Color(1, 1, 1, 0);
            s.gravityModifier = 0.1f;
            s.simulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
            s.tilesX = s.tilesY = 2;
            s.seed = i;
            o.SetActive(WithSystems);
            _systems.Add(o);
        }
        // until every system holds its 500 and the arrays are at their size
        for (int i = 0; i < 300; i++) Game.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => Game.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => Game.Reset();
}
