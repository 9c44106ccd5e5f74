using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Render;
using Engine.Scene;
using Host;

namespace Bench;

/// <summary>
/// One gathering of 30 enabled point lights into the shaders' global arrays (what the manager does at most
/// 20 times a second), against the baseline of publishing the same values from arrays made ready beforehand:
/// the gathering's own cost is the difference, and it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PointLightGatherBench
{
    private PointLightManager _manager = null!;
    private readonly Vector4[] _ready = new Vector4[30];
    private readonly Vector4[] _readyColours = new Vector4[30];

    [GlobalSetup]
    public void Setup()
    {
        HeadlessEngine.Start();
        _manager = new SceneObject("lights").AddComponent<PointLightManager>();
        for (int i = 0; i < 30; i++)
        {
            var o = new SceneObject("light" + i);
            o.Transform.Position = new Vector3(i, 1, 0);
            o.AddComponent<CustomPointLight>()._intensity = 1 + i % 3;
            _ready[i] = new Vector4(i, 1, 0, 1 + i % 3);
            _readyColours[i] = Vector4.One;
        }
        Game.StepFrames(3);
    }

    [Benchmark(Baseline = true, Description = "publish 30 ready slots")]
    public void Publish()
    {
        ShaderGlobals.SetInt(PointLightManager.CountName, 30);
        ShaderGlobals.SetVectorArray(PointLightManager.ArrayName, _ready);
        ShaderGlobals.SetVectorArray(PointLightManager.ColorName, _readyColours);
        ShaderGlobals.SetFloat(PointLightManager.Attenuation0Name, 1);
        ShaderGlobals.SetFloat(PointLightManager.Attenuation1Name, 1);
        ShaderGlobals.SetFloat(PointLightManager.Attenuation2Name, 1);
    }

    [Benchmark(Description = "gather 30 lights and publish")]
    public void Gather() => _manager.SetDirty();
}
