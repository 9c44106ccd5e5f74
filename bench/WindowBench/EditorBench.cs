using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Runtime;
using Host.LevelEdit;
using Host.LevelEditor;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WindowBench;

/// <summary>
/// The level editor in a window with a 200 x 200 level open, against a plain Raylib-cs loop drawing the same
/// 40,000 tiles (the same quads, colours and unlit shader, in meshes of 64 x 64 tiles uploaded once) under a camera
/// panning the same way:
///   raw-tiles        the raylib loop: every tile mesh drawn each frame, the camera moved each frame
///   editor-pan       the editor on a level of tiles alone, panned with Left Control held and the mouse moving,
///                    as a designer pans
///   editor-still     the same with nothing moving
///   editor-pan-full  the editor panning the full level: every cell with spawn points, a third obstacles, so a
///                    marker on each tile as well (53,000 markers)
///   editor-open      milliseconds to open the full level and draw its first frame in the editor, against
///                    LevelTool checking the same file, each five times in turn in this one run (medians)
/// Each prints "MODE fps N" (or "MODE ms N"), and the editor's modes "MODE bytes-per-frame N".
/// </summary>
public static class EditorBench
{
    private const int Side = 200;

    /// <summary>The field of view both pan under, and how far the pan goes each way, in pixels of mouse.</summary>
    private const float Fov = 20, PanPixels = 40;

    public static bool Handles(string mode) => mode.Contains("tiles", StringComparison.Ordinal) || mode.StartsWith("editor", StringComparison.Ordinal);

    public static int Run(string mode, int frames)
    {
        string root = Path.Combine(Path.GetTempPath(), "editorbench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            string file = mode is "editor-pan" or "editor-still" ? Bench.EditorBenchScene.WriteTiles(root, Side) : Bench.EditorBenchScene.WriteLevel(root, Side);
            switch (mode)
            {
                case "raw-tiles":
                    BenchWindow.Report(mode, RawTiles(frames));
                    break;
                case "editor-open":
                    var (open, check) = Open(root, file);
                    Console.WriteLine($"editor-open ms {open:F1}");
                    Console.WriteLine($"leveltool-check ms {check:F1}");
                    break;
                default:
                    var (fps, bytes) = Editor(root, file, mode != "editor-still", frames);
                    BenchWindow.Report(mode, fps, bytes);
                    break;
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>The mouse's x in a pan going back and forth across <see cref="PanPixels"/>.</summary>
    private static float PanX(int step)
    {
        int k = step % (int)(2 * PanPixels);
        return 640 - PanPixels / 2 + (k < PanPixels ? k : 2 * PanPixels - k);
    }

    private static (double Fps, long BytesPerFrame) Editor(string root, string file, bool pan, int frames)
    {
        using var backend = BenchWindow.OpenEngine("window bench (editor)");
        var input = new ScriptedInput();
        Game.InputSource = input;
        Bench.EditorBenchScene.UseContent(root);
        Bench.EditorBenchScene.Open(Path.Combine(root, "data"));
        UIController.ImportLevelData(file);
        UIController.SetCameraSliderValue(Fov);
        input.PointerMove(new Vector2(640, 360));
        Game.StepFrames(5);
        if (pan)
        {
            input.KeyDown(Key.LeftControl);
            input.PointerDown(new Vector2(PanX(0), 360));
            Game.Step(1f / 60f);
        }
        int step = 0;
        Action frame = pan
            ? () =>
            {
                input.PointerDown(new Vector2(PanX(++step), 360));
                Game.Step(1f / 60f);
            }
            : () => Game.Step(1f / 60f);
        return BenchWindow.MeasureWithAllocations(frame, frames);
    }

    private static (double OpenMs, double CheckMs) Open(string root, string file)
    {
        using var backend = BenchWindow.OpenEngine("window bench (editor open)");
        Bench.EditorBenchScene.UseContent(root);
        var editor = Bench.EditorBenchScene.Open(Path.Combine(root, "data"));
        var open = new List<double>();
        var check = new List<double>();
        for (int round = 0; round < 6; round++)
        {
            var sw = Stopwatch.StartNew();
            LevelTool.Program.Run(["check", file], TextWriter.Null, TextWriter.Null);
            double c = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var level = UIController.ImportLevelData(file)!;
            Game.Step(1f / 60f);
            double o = sw.Elapsed.TotalMilliseconds;
            Engine.Scene.SceneObject.DestroyImmediate(UIController.ItemOf(level));
            editor.DiscardLevel(level);
            Game.Step(1f / 60f);
            if (round == 0) continue;   // the first of each warms the code up
            check.Add(c);
            open.Add(o);
        }
        return (Median(open), Median(check));
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static double RawTiles(int frames)
    {
        BenchWindow.OpenRaw("window bench (raw tiles)");
        var shader = Rl.LoadShaderFromMemory(BuiltinShaders.MeshVertex, BuiltinShaders.UnlitFragment);
        var material = Rl.LoadMaterialDefault();
        material.Shader = shader;
        var meshes = new List<Raylib_cs.Mesh>();
        for (int y0 = 0; y0 < Side; y0 += TileGrid.ChunkSide)
            for (int x0 = 0; x0 < Side; x0 += TileGrid.ChunkSide)
                meshes.Add(Chunk(x0, y0, Math.Min(TileGrid.ChunkSide, Side - x0), Math.Min(TileGrid.ChunkSide, Side - y0)));
        // raylib's space is right-handed: the level mirrored in z, seen from above with -z up, is the same picture
        float k = EditStart.CameraHeight * 2 * MathF.Tan(Fov * MathF.PI / 360) / BenchWindow.Height;
        int step = 0;
        double fps = BenchWindow.Measure(() =>
        {
            float x = EditStart.CameraHome.X - (PanX(++step) - 640) * k;
            var eye = new Vector3(x, EditStart.CameraHeight, -EditStart.CameraHome.Z);
            var camera = new Camera3D(eye, eye - Vector3.UnitY, -Vector3.UnitZ, Fov, CameraProjection.Perspective);
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(41, 46, 56, 255));
            Rl.BeginMode3D(camera);
            foreach (var m in meshes) Rl.DrawMesh(m, material, Matrix4x4.Identity);
            Rl.EndMode3D();
            Rl.EndDrawing();
        }, frames);
        Rl.CloseWindow();
        return fps;
    }

    /// <summary>One mesh of tiles as the editor draws them: a quad per cell with the gap between, coloured by kind as in the level.</summary>
    private static unsafe Raylib_cs.Mesh Chunk(int x0, int y0, int cols, int rows)
    {
        int n = cols * rows;
        var mesh = new Raylib_cs.Mesh(n * 4, n * 2);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        var c = mesh.ColorsAs<byte>();
        var ix = mesh.IndicesAs<ushort>();
        float size = CellTools.CellSize, gap = size * (1 - TileGrid.DrawnScale) / 2;
        int q = 0;
        for (int r = 0; r < rows; r++)
            for (int col = 0; col < cols; col++, q++)
            {
                float ax = (x0 + col) * size + gap, az = (y0 + r) * size + gap, bx = ax + size - 2 * gap, bz = az + size - 2 * gap;
                var corners = new[] { (ax, az), (ax, bz), (bx, bz), (bx, az) };
                var colour = (Color32)EditStart.TypeColor((x0 + col + y0 + r) % 2 == 0 ? CellType.None : CellType.Obj);
                for (int i = 0; i < 4; i++)
                {
                    int at = q * 4 + i;
                    v[at * 3] = corners[i].Item1; v[at * 3 + 1] = 0; v[at * 3 + 2] = -corners[i].Item2;
                    c[at * 4] = colour.R; c[at * 4 + 1] = colour.G; c[at * 4 + 2] = colour.B; c[at * 4 + 3] = 255;
                }
                // mirrored in z, so the winding turns the other way
                int b = q * 4, t = q * 6;
                ix[t] = (ushort)b; ix[t + 1] = (ushort)(b + 2); ix[t + 2] = (ushort)(b + 1);
                ix[t + 3] = (ushort)b; ix[t + 4] = (ushort)(b + 3); ix[t + 5] = (ushort)(b + 2);
            }
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }
}
