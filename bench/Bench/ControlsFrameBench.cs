using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Controls;
using Engine.UI.Events;

namespace Bench;

/// <summary>
/// One headless frame of the sample game's settings panel (its own template from content/, with the
/// spinning frame animation, the outlined title, the slider, toggles, drop-down, name field and help list).
/// The baseline is the panel left alone; "in use" has the name field focused (its caret blinking), the
/// drop-down's list open and a finger dragging the help list up and down every frame. Both should
/// allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class ControlsFrameBench
{
    private readonly ScriptedInput _input = new();
    private Vector2 _listCentre;
    private int _frame;

    private void Build()
    {
        HeadlessEngine.Start();
        Game.InputSource = _input;
        Font.Default = FrameBench.LoadFont();
        new SceneObject("events").AddComponent<EventSystem>();
        var canvasObj = new SceneObject("canvas", ui: true);
        canvasObj.AddComponent<Canvas>();

        // the host's components are found among the loaded assemblies: load it before the template is read
        _ = typeof(Host.TextEffect).Assembly;
        string dir = ContentFolder("bundles/ui_settings");
        var sprites = new Dictionary<string, Sprite>();
        foreach (var png in Directory.GetFiles(dir, "*.png"))
        {
            var tex = Texture2D.Decode(File.ReadAllBytes(png), out var error, Path.GetFileNameWithoutExtension(png))
                ?? throw new InvalidOperationException(error);
            sprites[tex.Name] = Sprite.FromTexture(tex);
        }
        var template = Template.Parse("settingspanel", File.ReadAllText(Path.Combine(dir, "settingspanel.prefab")), "settingspanel.prefab",
            (name, _) => sprites.TryGetValue(name, out var s) ? s : null);
        var panel = template.Instantiate(canvasObj.Transform);
        Game.StepFrames(5);
        var list = panel.Transform.Find("panel/help")!.SceneObject.RectTransform!;
        Span<Vector3> corners = stackalloc Vector3[4];
        list.GetWorldCorners(corners);
        _listCentre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    private static string ContentFolder(string sub)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content", sub);
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/" + sub + " not found above " + AppContext.BaseDirectory);
    }

    [GlobalSetup(Target = nameof(Idle))]
    public void SetupIdle()
    {
        Build();
        Game.StepFrames(30);
    }

    [GlobalSetup(Target = nameof(InUse))]
    public void SetupInUse()
    {
        Build();
        var root = SceneObject.Find("settingspanel")!.Transform;
        // the finger takes the list first: the drop-down's blocker opens above it afterwards
        _input.PointerDown(_listCentre, finger: 1);
        for (int i = 0; i < 10; i++) InUse();
        root.Find("panel/name")!.SceneObject.GetComponent<InputField>()!.ActivateInputField();
        var quality = root.Find("panel/quality")!.SceneObject.GetComponent<Dropdown>()!;
        quality.Show();
        for (int i = 0; i < 60; i++) InUse();
        var help = root.Find("panel/help")!.SceneObject.GetComponent<ScrollRect>()!;
        if (!quality.IsExpanded || !help.IsDragging) throw new InvalidOperationException("the list should be open and the help list dragged");
    }

    [Benchmark(Baseline = true, Description = "settings panel left alone")]
    public void Idle() => Game.Step(1f / 60f);

    [Benchmark(Description = "field focused, list open, help list dragged")]
    public void InUse()
    {
        _frame++;
        _input.PointerMove(_listCentre + new Vector2(0, (_frame & 31) < 16 ? (_frame & 15) * 4 : 60 - (_frame & 15) * 4), finger: 1);
        Game.Step(1f / 60f);
    }
}
