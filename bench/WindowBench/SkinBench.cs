using System.Numerics;
using Engine;
using Engine.Animations;
using Engine.Render;
using Engine.Scene;
using Raylib_cs;
using Model = Engine.Render.Model;
using Rl = Raylib_cs.Raylib;

namespace WindowBench;

/// <summary>
/// Skinned characters in the window: the sample's walking figure (a glTF file of 30 joints, 720 vertices),
/// 50 of them in a grid, each at another point of its walk.
///   raw-skinned     a plain Raylib-cs loop: for each character UpdateModelAnimation (raylib bends the mesh on the
///                   CPU and sends it again) and DrawModel, every frame
///   engine-skinned  our engine: 50 models made from the same file, each with an animator playing its walk, one
///                   frame step each (the bones posed on the CPU, the mesh bent in the vertex stage)
///   pose            not a bench: the two-bone skin of the tests posed by its clip half a second in, drawn in the
///                   window and on the CPU; writes both pictures and says how far they differ
/// Each bench prints "MODE fps N" and, for the engine, "MODE bytes-per-frame N".
/// </summary>
public static class SkinBench
{
    private const int Characters = 50;

    public static bool Handles(string mode) => mode is "raw-skinned" or "engine-skinned" or "pose";

    /// <summary>The sample's figure: from the working folder (the repository, as the bench scripts run it), else above the bench.</summary>
    private static string ModelPath()
    {
        var here = Path.Combine("content", "bundles", "scene3d", "character.gltf");
        return File.Exists(here) ? Path.GetFullPath(here) : Path.Combine(TestKit.RepoPaths.SampleContent, "bundles", "scene3d", "character.gltf");
    }

    /// <summary>Where character i stands: ten to a row, rows going away from the camera.</summary>
    private static Vector3 Place(int i) => new((i % 10 - 4.5f) * 1.1f, 0, (i / 10) * 1.6f);

    public static int Run(string mode, int frames, string[] args)
    {
        if (mode == "pose") return Pose(args.Length > 2 ? args[2] : "pose");
        if (mode == "raw-skinned") BenchWindow.Report(mode, Raw(frames));
        else
        {
            var (fps, perFrame) = Engined(frames);
            BenchWindow.Report(mode, fps, perFrame);
        }
        return 0;
    }

    private static unsafe double Raw(int frames)
    {
        BenchWindow.OpenRaw("window bench (raw skinned)");
        var model = Rl.LoadModel(ModelPath());
        // the engine's lit shader on raylib's own path (raylib bends the mesh, the shader draws it as it is), so both
        // light the figures alike
        var shader = BenchWindow.LitShader(BuiltinShaders.MeshVertex);
        for (int m = 0; m < model.MaterialCount; m++) model.Materials[m].Shader = shader;
        int count = 0;
        var anims = Rl.LoadModelAnimations(ModelPath(), ref count);
        var walk = anims[0];
        for (int a = 0; a < count; a++)
            if (new string(anims[a].Name).StartsWith("walk", StringComparison.Ordinal)) walk = anims[a];
        // raylib's space is right-handed and the figure faces +z: seen from +z, the same picture as ours from -z
        var camera = new Camera3D(new Vector3(0, 4.2f, 9.5f), new Vector3(0, 0.8f, -3f), Vector3.UnitY, 50, CameraProjection.Perspective);
        int frame = 0;
        double fps = BenchWindow.Measure(() =>
        {
            frame++;
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(115, 153, 204, 255));
            Rl.BeginMode3D(camera);
            for (int i = 0; i < Characters; i++)
            {
                Rl.UpdateModelAnimation(model, walk, (frame + i * 7) % walk.FrameCount);
                var p = Place(i);
                Rl.DrawModel(model, new Vector3(p.X, p.Y, -p.Z), 1, Raylib_cs.Color.White);
            }
            Rl.EndMode3D();
            Rl.EndDrawing();
        }, frames);
        Rl.UnloadModelAnimations(anims, count);
        Rl.UnloadModel(model);
        Rl.CloseWindow();
        return fps;
    }

    private static (double Fps, long BytesPerFrame) Engined(int frames)
    {
        using var backend = BenchWindow.OpenEngine("window bench (engine skinned)");
        RenderFrame.ClearColor = new global::Engine.Color(0.45f, 0.6f, 0.8f, 1);
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 4.2f, -9.5f);
        camObj.Transform.LookAt(new Vector3(0, 0.8f, 3f));
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = RenderFrame.ClearColor;
        cam.FieldOfView = 50;
        var (bytes, _) = ContentBuild.GltfImport.Convert(ModelPath(), "character.gltf");
        var model = Model.FromData(ModelFile.Read(bytes), "character");
        var clips = ModelClips.Of(model);
        var layer = new AnimatorLayer { Name = "Base" };
        layer.States.Add(new AnimatorState { Name = "walk", Clip = clips.First(c => c.Name == "walk"), LoopOverride = true });
        var controller = new AnimatorController("walker", [], [layer]);
        for (int i = 0; i < Characters; i++)
        {
            var top = model.Instantiate();
            top.Transform.Position = Place(i);
            var animator = top.GetComponent<Animator>()!;
            animator.Controller = controller;
            animator.Play("walk", 0, i * 7 / 60f % 1);
        }
        return BenchWindow.MeasureWithAllocations(() => Game.Step(1f / 60f), frames);
    }

    /// <summary>The two-bone skin of the tests posed half a second into its clip, in the window and on the CPU.</summary>
    private static int Pose(string prefix)
    {
        const int w = 480, h = 480;
        using var backend = BenchWindow.OpenEngine("pose", w, h);
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 1, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1.6f;
        cam.BackgroundColor = global::Engine.Color.Black;
        var model = Model.FromData(ModelFile.Read(ModelFile.Write(TestKit.TwoBoneModel.Data())), "legs");
        var top = model.Instantiate();
        var skin = top.GetComponentInChildren<SkinnedMeshRenderer>()!;
        skin.SharedMaterial = new global::Engine.Render.Material(BuiltinShaders.Unlit, "green") { Color = new global::Engine.Color(0.2f, 0.9f, 0.3f, 1) };
        var layer = new AnimatorLayer();
        layer.States.Add(new AnimatorState { Name = "bend", Clip = ModelClips.Of(model)[0] });
        top.GetComponent<Animator>()!.Controller = new AnimatorController("c", [], [layer]);
        for (int i = 0; i < 30; i++) Game.Step(1f / 60f);   // half a second: the upper bone turned 45 degrees
        string window = prefix + "-window.png", cpu = prefix + "-cpu.png";
        backend.SaveScreenshot(window);
        PngWriter.Write(SoftwareRenderer.Render(RenderFrame.List, w, h), cpu);
        var a = global::Engine.Assets.Texture2D.Decode(File.ReadAllBytes(window), out _)!;
        var b = global::Engine.Assets.Texture2D.Decode(File.ReadAllBytes(cpu), out _)!;
        int differ = 0, lit = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 48) differ++;
                if (q.G > 128) lit++;
            }
        Console.WriteLine($"pose: {window} and {cpu}: the strip covers {lit} pixels on the CPU; {differ} of {w * h} pixels differ ({100.0 * differ / (w * h):F2} %)");
        return differ * 100 <= w * h ? 0 : 1;
    }
}
