using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Bench;

/// <summary>
/// One headless frame (<see cref="Game.Step"/>) of a UI scene of 2,000 objects: 1,000 images (plain,
/// sprite and nine-sliced) and 1,000 short texts (Latin and Chinese), some under a mask and a fading group.
/// The baseline is the still frame; "half moving" moves every other object each frame; "all dirty" marks
/// every mesh for rebuild each frame, which is what the caches save; "hierarchy changed" switches a panel off
/// and on and reorders another, so the scene walks (activation, structure) run in that frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private const int Objects = 2000;
    private readonly List<RectTransform> _movers = new();
    private readonly List<Graphic> _graphics = new();
    private Mover? _mover;
    private readonly SceneObject[] _panels = new SceneObject[4];

    private sealed class Mover : Behaviour
    {
        public List<RectTransform>? Targets;
        public bool Moving;
        private int _frame;

        protected internal override void Update()
        {
            if (!Moving || Targets == null) return;
            _frame++;
            float dx = (_frame & 1) == 0 ? 1f : -1f;
            for (int i = 0; i < Targets.Count; i++)
            {
                var rt = Targets[i];
                var p = rt.AnchoredPosition;
                rt.AnchoredPosition = new Vector2(p.X + dx, p.Y);
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        HeadlessEngine.Start();
        Font.Default = LoadFont();

        var canvasObj = new SceneObject("canvas", ui: true);
        canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);

        var atlas = new Texture2D(64, 64) { Name = "atlas" };
        var icon = new Sprite(atlas, new RectInt(0, 0, 32, 32));
        var frame = new Sprite(atlas, new RectInt(32, 0, 32, 32), new Vector4(8, 8, 8, 8));

        // a few panels; one masks its content and one fades it
        var panels = _panels;
        for (int p = 0; p < panels.Length; p++)
        {
            var po = UiBoxes.Box(canvasObj, "panel" + p, 320 * p, 0, 320, 720);
            if (p == 1) po.AddComponent<RectMask>();
            if (p == 2) po.AddComponent<CanvasGroup>().Alpha = 0.8f;
            panels[p] = po;
        }

        for (int i = 0; i < Objects; i++)
        {
            var parent = panels[i % panels.Length];
            float x = (i * 37) % 300, y = (i * 53) % 700;
            var o = UiBoxes.Box(parent, "o" + i, x, y, i % 2 == 0 ? 48 : 120, 24);
            if (i % 2 == 0)
            {
                var img = o.AddComponent<Image>();
                switch (i % 6)
                {
                    case 0: break;
                    case 2: img.Sprite = icon; break;
                    default: img.Sprite = frame; img.Type = ImageType.Sliced; break;
                }
                _graphics.Add(img);
            }
            else
            {
                var t = o.AddComponent<Text>();
                t.FontSize = 16;
                t.Content = i % 3 == 0 ? "物品 " + i : "Item " + i;
                _graphics.Add(t);
            }
            if (i % 4 < 2) _movers.Add(o.RectTransform!);
        }

        _mover = new SceneObject("mover").AddComponent<Mover>();
        _mover.Targets = _movers;
        // settle: structure, atlas, meshes, array sizes
        Game.StepFrames(5);
        _mover.Moving = true;
        Game.StepFrames(5);
        _mover.Moving = false;
        Game.StepFrames(2);
    }

    /// <summary>The shipped fonts, found from the program's folder upwards (BenchmarkDotNet runs from a build folder).</summary>
    internal static Font LoadFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            foreach (var candidate in new[] { Path.Combine(dir.FullName, "fonts"), Path.Combine(dir.FullName, "content", "fonts") })
            {
                if (!File.Exists(Path.Combine(candidate, Font.LatinFileName))) continue;
                return Font.LoadShipped(candidate, out _) ?? throw new InvalidOperationException("fonts unreadable in " + candidate);
            }
        }
        throw new FileNotFoundException("content/fonts not found above " + AppContext.BaseDirectory);
    }

    [Benchmark(Baseline = true, Description = "still frame")]
    public void StillFrame()
    {
        _mover!.Moving = false;
        Game.Step(1f / 60f);
    }

    [Benchmark(Description = "half moving")]
    public void HalfMoving()
    {
        _mover!.Moving = true;
        Game.Step(1f / 60f);
    }

    /// <summary>
    /// A panel switched off and on again in one frame, another moved among its siblings: the activation
    /// walk runs twice and the frame collects the UI structure again (every object, every canvas entry).
    /// </summary>
    [Benchmark(Description = "hierarchy changed (activation, structure)")]
    public void HierarchyChanged()
    {
        _mover!.Moving = false;
        var panel = _panels[0];
        panel.SetActive(false);
        panel.SetActive(true);
        _panels[3].Transform.SetSiblingIndex(_flip ? 3 : 2);
        _flip = !_flip;
        Game.Step(1f / 60f);
    }

    private bool _flip;

    [Benchmark(Description = "all dirty (no mesh cache)")]
    public void AllDirty()
    {
        _mover!.Moving = false;
        foreach (var g in _graphics) g.SetVerticesDirty();
        Game.Step(1f / 60f);
    }
}
