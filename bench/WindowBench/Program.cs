using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

// WindowBench MODE [FRAMES] [SIZE]: draws 2,000 sprites of SIZExSIZE pixels (48 by default: scaled) from one
// 64x64 texture in a 1280x720 window, as fast as the window lets it, and prints "MODE fps N" over the frames
// after a warm-up. SIZE 64 draws the texture pixel for pixel.
//   raw-point     a plain Raylib-cs loop, the texture sampled as raylib does by default (point)
//   raw-bilinear  the same loop with bilinear filtering
//   engine        our engine: an overlay canvas of 2,000 images, one frame step each, drawn by our backend
//   engine-moving the same with one image moved a pixel every frame, so the draw list is made and sent anew
const int Sprites = 2000, Width = WindowBench.BenchWindow.Width, Height = WindowBench.BenchWindow.Height;
string mode = args.Length > 0 ? args[0] : "engine";
int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 600;
int Size = args.Length > 2 && int.TryParse(args[2], out int sz) && sz is > 0 and <= 256 ? sz : 48;

Vector2 Place(int i) => new((i * 37) % (Width - Size), (i * 53) % (Height - Size));

static byte[] Pixels()
{
    var px = new byte[64 * 64 * 4];
    for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            int o = (y * 64 + x) * 4;
            px[o] = (byte)(x * 4); px[o + 1] = (byte)(y * 4); px[o + 2] = 160; px[o + 3] = 255;
        }
    return px;
}

double Measure(Action frame) => WindowBench.BenchWindow.Measure(frame, frames);

if (WindowBench.MeshBench.Handles(mode)) return WindowBench.MeshBench.Run(mode, frames);
if (WindowBench.EditorBench.Handles(mode)) return WindowBench.EditorBench.Run(mode, frames);
if (WindowBench.SkinBench.Handles(mode)) return WindowBench.SkinBench.Run(mode, frames, args);
if (WindowBench.PointLightBench.Handles(mode)) return WindowBench.PointLightBench.Run(mode, frames);

double fps;
if (mode.StartsWith("raw", StringComparison.Ordinal))
{
    WindowBench.BenchWindow.OpenRaw("window bench (raw)");
    var image = new Raylib_cs.Image();
    unsafe
    {
        fixed (byte* p = Pixels())
        {
            image = new Raylib_cs.Image { Data = p, Width = 64, Height = 64, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(tex, mode == "raw-bilinear" ? TextureFilter.Bilinear : TextureFilter.Point);
            var src = new Rectangle(0, 0, 64, 64);
            fps = Measure(() =>
            {
                Rl.BeginDrawing();
                Rl.ClearBackground(Raylib_cs.Color.Black);
                for (int i = 0; i < Sprites; i++)
                {
                    var at = Place(i);
                    Rl.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, Size, Size), Vector2.Zero, 0, Raylib_cs.Color.White);
                }
                Rl.EndDrawing();
            });
            Rl.UnloadTexture(tex);
        }
    }
    Rl.CloseWindow();
}
else if (mode is "engine" or "engine-moving")
{
    using var backend = WindowBench.BenchWindow.OpenEngine("window bench (engine)");
    var sprite = Sprite.FromTexture(new Engine.Assets.Texture2D(64, 64, Pixels()) { Name = "bench" });
    var canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
    var placed = new RectTransform[Sprites];
    for (int i = 0; i < Sprites; i++)
    {
        var o = new SceneObject("s" + i, ui: true, parent: canvas.Transform);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        var at = Place(i);
        rt.AnchoredPosition = new Vector2(at.X, Height - Size - at.Y);
        rt.SizeDelta = new Vector2(Size, Size);
        o.AddComponent<Engine.UI.Image>().Sprite = sprite;
        placed[i] = rt;
    }
    int step = 0;
    fps = mode == "engine"
        ? Measure(() => Game.Step(1f / 60f))
        : Measure(() =>
        {
            var rt = placed[step % Sprites];
            rt.AnchoredPosition += new Vector2((step / Sprites) % 2 == 0 ? 1 : -1, 0);
            step++;
            Game.Step(1f / 60f);
        });
}
else
{
    Console.Error.WriteLine("modes: raw-point, raw-bilinear, engine, engine-moving; raw-meshes, engine-meshes, engine-meshes-moving, raw-instanced, engine-instanced, engine-instanced-moving; raw-skinned, engine-skinned, pose; raw-tiles, editor-pan, editor-still, editor-pan-full, editor-open; lights-unlit, lights-pointlit");
    return 2;
}
WindowBench.BenchWindow.Report(mode, fps);
return 0;
