using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Render;
using Engine.Runtime;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WindowBench;

/// <summary>
/// What every window bench does alike: the window, opened for our engine or for a plain Raylib-cs loop; the frame
/// rate over the frames after a warm-up and the managed memory a frame allocates; and the lines the bench scripts
/// read ("MODE fps N", "MODE bytes-per-frame N").
/// </summary>
public static class BenchWindow
{
    public const int Width = 1280, Height = 720;

    /// <summary>Frames run before the clock starts (shaders compiled, buffers at their size), and frames the allocations are counted over.</summary>
    private const int Warmup = 60, AllocationFrames = 100;

    /// <summary>A fresh engine drawing through our backend into a window of its own, its frame rate not capped.</summary>
    public static RaylibBackend OpenEngine(string title, int width = Width, int height = Height)
    {
        Game.Reset();
        Screen.SetSize(width, height);
        var backend = new RaylibBackend();
        backend.Open(title, width, height, fixedScreen: true);
        RenderBackend.Current = backend;
        Time.TargetFrameRate = 0;
        return backend;
    }

    /// <summary>A window for a plain Raylib-cs loop, its frame rate not capped and raylib's log kept to warnings.</summary>
    public static void OpenRaw(string title)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.VSyncHint);
        Rl.InitWindow(Width, Height, title);
        Rl.SetTargetFPS(0);
    }

    /// <summary>The engine's lit shader for a raw loop, from the given vertex stage, lit as the engine's scenes are by default.</summary>
    public static unsafe Raylib_cs.Shader LitShader(string vertex)
    {
        var shader = Rl.LoadShaderFromMemory(vertex, BuiltinShaders.LitFragment);
        var light = Vector4.Normalize(new Vector4(-0.4f, -1f, 0.6f, 0)); var white = Vector4.One; var ambient = new Vector4(0.35f, 0.35f, 0.4f, 1);
        Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "_MainLightDirection"), &light, ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "_MainLightColor"), &white, ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "_AmbientColor"), &ambient, ShaderUniformDataType.Vec4);
        return shader;
    }

    /// <summary>Frames per second over <paramref name="frames"/> frames, after the warm-up.</summary>
    public static double Measure(Action frame, int frames)
    {
        for (int i = 0; i < Warmup; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return frames / sw.Elapsed.TotalSeconds;
    }

    /// <summary>The frame rate as <see cref="Measure"/> gives it, then the managed bytes a frame allocates once it runs.</summary>
    public static (double Fps, long BytesPerFrame) MeasureWithAllocations(Action frame, int frames)
    {
        double fps = Measure(frame, frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < AllocationFrames; i++) frame();
        return (fps, (GC.GetAllocatedBytesForCurrentThread() - before) / AllocationFrames);
    }

    /// <summary>Prints the mode's frame rate and, when it was counted (not negative), what a frame allocated.</summary>
    public static void Report(string mode, double fps, long bytesPerFrame = -1)
    {
        Console.WriteLine($"{mode} fps {fps:F1}");
        if (bytesPerFrame >= 0) Console.WriteLine($"{mode} bytes-per-frame {bytesPerFrame}");
    }
}
