/*
 * Builds one of four variants of a scene and measures a single Game.Step on it. BenchmarkDotNet
 * runs the setup whose Target names the benchmark about to run, and each setup passes its own
 * three switches to Build, so the four benchmark bodies are identical and only the scene differs.
 * Build has to finish before the first measured step, because it starts the engine, fills the
 * scene and steps ten frames itself. In the moving cases Mover's Update does its work inside
 * Game.Step, on the transforms Build collected.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Bench;

/// <summary>
/// One headless frame (<see cref="Game.Step"/>) of a scene seen through cameras: 1,000 sprite renderers and a
/// screen-space-camera canvas of 200 images under a perspective camera, plus an overlay canvas of 200 images.
/// The baseline is the same scene with the camera switched off (the overlay alone); the other cases switch it on,
/// move half the sprites each frame, and add a second camera drawing a 128x128 minimap into a render texture
/// (rasterised on the CPU by the headless backend) that the overlay shows.
/// </summary>
[MemoryDiagnoser]
public class CameraFrameBench
{
    private const int Sprites = 1000;
    private const int Images = 200;
    private readonly List<Transform> _movers = new();
    private Mover? _mover;

    private sealed class Mover : Behaviour
    {
        public List<Transform>? Targets;
        private int _frame;

        protected internal override void Update()
        {
            // Targets is assigned only after AddComponent has returned, so an update without it
            // does nothing.
            if (Targets == null) return;
            _frame++;
            // The sign flips every frame: frame 1 shifts by -0.01 and frame 2 by +0.01. Each
            // target therefore changes on every frame yet never drifts out of view, however many
            // frames the benchmark runs.
            float dx = (_frame & 1) == 0 ? 0.01f : -0.01f;
            for (int i = 0; i < Targets.Count; i++)
            {
                var t = Targets[i];
                var p = t.LocalPosition;
                t.LocalPosition = new Vector3(p.X + dx, p.Y, p.Z);
            }
        }
    }

    private void Build(bool camera, bool moving, bool minimap)
    {
        HeadlessEngine.Start();

        var camObj = new SceneObject("main camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 0, -20);
        var cam = camObj.AddComponent<Camera>();
        // The camera object exists in the baseline too and is only disabled, so every case holds
        // the same sprites and canvases.
        cam.Enabled = camera;

        var atlas = new Texture2D(64, 64) { Name = "atlas" };
        var icons = new[] { new Sprite(atlas, new RectInt(0, 0, 32, 32)), new Sprite(atlas, new RectInt(32, 0, 32, 32)) };
        for (int i = 0; i < Sprites; i++)
        {
            var o = new SceneObject("sprite" + i);
            // A grid of 40 columns and 25 rows: x runs from -20 to 19, y from -12 to 12 and z from
            // 0 to 6. Sprite 85, for example, lands at (-15, -10, 1).
            o.Transform.Position = new Vector3((i % 40) - 20, (i / 40) - 12, i % 7);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = icons[i & 1];
            r.SortingOrder = i % 3;
            // Even indices give 500 transforms. The list is filled in every case but is used only
            // when a Mover is created.
            if (i % 2 == 0) _movers.Add(o.Transform);
        }

        var world = new SceneObject("camera canvas", ui: true).AddComponent<Canvas>();
        world.RenderMode = RenderMode.ScreenSpaceCamera;
        world.WorldCamera = cam;
        world.PlaneDistance = 10;
        var overlay = new SceneObject("overlay", ui: true).AddComponent<Canvas>();
        overlay.SortingOrder = 1;
        for (int i = 0; i < Images; i++)
        {
            UiBoxes.Box(world, "w" + i, (i * 37) % 1200, (i * 53) % 700, 48, 24).AddComponent<Image>().Sprite = icons[i & 1];
            UiBoxes.Box(overlay, "o" + i, (i * 41) % 1200, (i * 59) % 700, 48, 24).AddComponent<Image>();
        }

        if (minimap)
        {
            var mapObj = new SceneObject("minimap camera");
            mapObj.Transform.Position = new Vector3(0, 0, -20);
            var map = mapObj.AddComponent<Camera>();
            map.Orthographic = true;
            map.OrthographicSize = 15;
            map.Depth = 1;
            // The overlay's RawImage below shows this same texture, so the second camera's output
            // is part of the frame being measured.
            map.TargetTexture = new RenderTexture(128, 128) { Name = "minimap" };
            UiBoxes.Box(overlay, "minimap", 1140, 580, 128, 128).AddComponent<RawImage>().Texture = map.TargetTexture.Texture;
        }

        if (moving) _mover = new SceneObject("mover").AddComponent<Mover>();
        if (_mover != null) _mover.Targets = _movers;
        // Steps the new scene ten times, so that first-frame work falls outside the measurement.
        Game.StepFrames(10);
    }

    [GlobalSetup(Target = nameof(OverlayOnly))]
    public void SetupOverlay() => Build(camera: false, moving: false, minimap: false);

    [GlobalSetup(Target = nameof(CameraStill))]
    public void SetupStill() => Build(camera: true, moving: false, minimap: false);

    [GlobalSetup(Target = nameof(CameraHalfMoving))]
    public void SetupMoving() => Build(camera: true, moving: true, minimap: false);

    [GlobalSetup(Target = nameof(CameraWithMinimap))]
    public void SetupMinimap() => Build(camera: true, moving: true, minimap: true);

    [Benchmark(Baseline = true, Description = "overlay only (camera off)")]
    public void OverlayOnly() => Game.Step(1f / 60f);

    [Benchmark(Description = "camera, still")]
    public void CameraStill() => Game.Step(1f / 60f);

    [Benchmark(Description = "camera, half the sprites moving")]
    public void CameraHalfMoving() => Game.Step(1f / 60f);

    [Benchmark(Description = "camera + minimap into a render texture")]
    public void CameraWithMinimap() => Game.Step(1f / 60f);
}
