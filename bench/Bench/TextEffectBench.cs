using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scene;
using Engine.UI;
using Host;

namespace Bench;

/// <summary>
/// The mesh of one long text rebuilt (a frame in which only it changed), plain against the same text with
/// an outline and with an outline and a shadow, at 1,000 and 10,000 characters. The baseline per length is
/// the plain text; comparing the two lengths shows the build growing linearly with the text.
/// </summary>
[MemoryDiagnoser]
public class TextEffectBench
{
    private Text? _text;

    [Params(1000, 10000)]
    public int Length;

    private void Build(bool outline, bool shadow)
    {
        HeadlessEngine.Start();
        Font.Default = FrameBench.LoadFont();
        var canvasObj = new SceneObject("canvas", ui: true);
        canvasObj.AddComponent<Canvas>();
        var o = UiBoxes.Box(canvasObj, "text", 0, 0, 1280, 720);
        _text = o.AddComponent<Text>();
        _text.FontSize = 12;
        _text.VerticalOverflow = VerticalWrapMode.Overflow;
        const string words = "The quick brown fox 敏捷的狐狸 jumps over the lazy dog 懒狗. ";
        var sb = new System.Text.StringBuilder(Length);
        while (sb.Length < Length) sb.Append(words[sb.Length % words.Length]);
        _text.Content = sb.ToString();
        if (outline || shadow)
        {
            var style = EffectStyle.none;
            style.outline = outline;
            style.shadow = shadow;
            o.AddComponent<TextEffect>().Effect = style;
        }
        Game.StepFrames(3);
    }

    [GlobalSetup(Target = nameof(Plain))]
    public void SetupPlain() => Build(false, false);

    [GlobalSetup(Target = nameof(Outline))]
    public void SetupOutline() => Build(true, false);

    [GlobalSetup(Target = nameof(OutlineAndShadow))]
    public void SetupOutlineAndShadow() => Build(true, true);

    private void Rebuild()
    {
        _text!.SetVerticesDirty();
        Game.Step(1f / 60f);
    }

    [Benchmark(Baseline = true, Description = "plain text")]
    public void Plain() => Rebuild();

    [Benchmark(Description = "outline")]
    public void Outline() => Rebuild();

    [Benchmark(Description = "outline and shadow")]
    public void OutlineAndShadow() => Rebuild();
}
