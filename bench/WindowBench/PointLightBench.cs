using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Host;

namespace WindowBench;

/// <summary>
/// The point lights in the window: 2,000 meshes of 24 triangles (each its own mesh) under 30 moving point
/// lights gathered by the manager, drawn with the sample's point-lit shader (content/bundles/sceneeffects),
/// against the same meshes drawn unlit, lights and manager running alike, in one run.
///   lights-unlit     the meshes with the built-in unlit shader
///   lights-pointlit  the meshes with the point-lit shader reading the 30 lights
/// Each prints "MODE fps N" and "MODE bytes-per-frame N".
/// </summary>
public static class PointLightBench
{
    private const int Meshes = 2000, Lights = 30;

    public static bool Handles(string mode) => mode.StartsWith("lights-", StringComparison.Ordinal);

    private static string ShaderPath()
    {
        string copied = Path.Combine(AppContext.BaseDirectory, "pointlit.shader");
        if (File.Exists(copied)) return copied;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, "content", "bundles", "sceneeffects", "pointlit.shader");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("content/bundles/sceneeffects/pointlit.shader above " + AppContext.BaseDirectory);
    }

    public static int Run(string mode, int frames)
    {
        bool lit = mode == "lights-pointlit";
        using var backend = BenchWindow.OpenEngine("window bench (point lights)");
        var shader = ShaderFile.Parse(File.ReadAllText(ShaderPath()));
        Shader.Register(shader);
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -70);
        camObj.AddComponent<Camera>().BackgroundColor = new Color(40 / 255f, 40 / 255f, 60 / 255f, 1);
        var manager = new SceneObject("lights").AddComponent<PointLightManager>();
        manager._attenuation = new Vector3(1, 0.1f, 0.02f);
        var lights = new CustomPointLight[Lights];
        for (int i = 0; i < Lights; i++)
        {
            var o = new SceneObject("light" + i);
            lights[i] = o.AddComponent<CustomPointLight>();
            lights[i]._intensity = 4;
            lights[i]._color = new Color((i % 3) / 2f, ((i + 1) % 3) / 2f, ((i + 2) % 3) / 2f, 1);
        }
        var material = lit ? new Material(shader, "pointlit") : new Material(BuiltinShaders.Unlit, "unlit");
        var source = MeshBench.Cube24();
        for (int i = 0; i < Meshes; i++)
        {
            var o = new SceneObject("m" + i);
            // the grid of the mesh bench: 60 to a row, 1.2 apart
            o.Transform.Position = MeshBench.Place(i, Meshes, 1.2f);
            o.AddComponent<MeshFilter>().Mesh = MeshBench.Copy(source);
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        float t = 0;
        void Frame()
        {
            t += 1f / 60f;
            for (int i = 0; i < Lights; i++)
            {
                float a = t * 0.7f + i * (MathF.PI * 2 / Lights);
                lights[i].Transform.Position = new Vector3(MathF.Cos(a) * 30, MathF.Sin(a * 1.3f) * 16, -3);
            }
            Game.Step(1f / 60f);
        }
        var (fps, perFrame) = BenchWindow.MeasureWithAllocations(Frame, frames);
        BenchWindow.Report(mode, fps, perFrame);
        return 0;
    }
}
