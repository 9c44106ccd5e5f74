using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Host;

namespace Bench;

/// <summary>
/// One headless frame (<see cref="Game.Step"/>) of the sample's weather (content/bundles/weather/weatherroot.prefab)
/// following a camera: the storm preset (two rain systems at full rate and both cloud layers) against sunny
/// (every group off, no clouds), in the same run. A running storm must allocate nothing a frame.
/// </summary>
[MemoryDiagnoser]
public class WeatherFrameBench
{
    private Camera _camera = null!;
    private int _frame;

    private static string Prefab()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, "content", "bundles", "weather", "weatherroot.prefab");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("content/bundles/weather/weatherroot.prefab above " + AppContext.BaseDirectory);
    }

    private void Make(int preset)
    {
        HeadlessEngine.Start();
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 4, -8);
        cam.Transform.Rotation = EulerMath.FromEuler(22, 0, 0);
        _camera = cam.AddComponent<Camera>();
        string path = Prefab();
        var template = Template.Parse("weatherroot", File.ReadAllText(path), path,
            (name, type) => type == typeof(Material) ? new Material(name == "rain" ? BuiltinShaders.UnlitName : EffectShaders.CloudsName, name) { RenderQueue = 3000 } : null);
        var root = template.Instantiate(null);
        var w = root.GetComponent<WeatherManager>()!;
        w._camera = _camera;
        Game.Step(1f / 60f);
        w.SetWeatherID(preset);
        // let the systems fill up to their running counts
        Game.StepFrames(120);
    }

    [GlobalSetup(Target = nameof(Sunny))]
    public void SetupSunny() => Make(0);

    [GlobalSetup(Target = nameof(Storm))]
    public void SetupStorm() => Make(8);

    private void Frame()
    {
        // the camera sways, so the effects follow it every frame
        float dx = (_frame++ & 1) == 0 ? 0.01f : -0.01f;
        var p = _camera.Transform.Position;
        _camera.Transform.Position = p with { X = p.X + dx };
        Game.Step(1f / 60f);
    }

    [Benchmark(Baseline = true, Description = "sunny, a frame")]
    public void Sunny() => Frame();

    [Benchmark(Description = "storm, a frame")]
    public void Storm() => Frame();
}
