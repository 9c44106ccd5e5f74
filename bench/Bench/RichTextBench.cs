using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Host;

namespace Bench;

/// <summary>
/// Laying out rich text with one tag per 20 characters (500 tags in 10,000 characters: icons, emoji and
/// links, Latin and Chinese), one frame per layout, against the same characters as plain text (the
/// baseline). Each operation swaps between two texts with the same tags, so after the first layout the
/// tag objects come from the pool: the cleanup prints how many objects the text ever built.
/// </summary>
[MemoryDiagnoser]
public class RichTextBench
{
    [Params(2500, 5000, 10000)]
    public int Length;

    private Text? _plain;
    private TextEmoji? _rich;
    private string _plainA = "", _plainB = "", _richA = "", _richB = "";
    private bool _flip;
    private int _createdAfterFirst;

    [GlobalSetup]
    public void Setup()
    {
        HeadlessEngine.Start();
        Font.Default = FrameBench.LoadFont();
        var canvas = new SceneObject("canvas", ui: true);
        canvas.AddComponent<Canvas>();

        (_richA, _plainA) = Make(Length, 'a');
        (_richB, _plainB) = Make(Length, 'b');

        _plain = Text(canvas, "plain");
        _plain.Content = _plainA;
        var sprite = Sprite.FromTexture(new Texture2D(8, 8) { Name = "icon" });
        _rich = Text<TextEmoji>(canvas, "rich");
        _rich.AssetSource = (_, _) => sprite;
        _rich.clickEvent = (_, _) => { };
        _rich.Content = _richA;
        Game.StepFrames(2);
        _createdAfterFirst = _rich.CreatedObjects;
    }

    private static T Text<T>(SceneObject canvas, string name) where T : Text, new()
    {
        var t = UiBoxes.Box(canvas, name, 0, 0, 1000, 700).AddComponent<T>();
        t.FontSize = 20;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    private static Text Text(SceneObject canvas, string name) => Text<Text>(canvas, name);

    /// <summary>A rich text of about <paramref name="length"/> characters with a tag per 20, and its plain counterpart.</summary>
    private static (string Rich, string Plain) Make(int length, char variant)
    {
        var rich = new StringBuilder(length + 64);
        var plain = new StringBuilder(length + 64);
        string[] words = ["战斗", "hello", "宝箱", "world", "奖励", "quest", " "];
        int i = 0;
        while (plain.Length < length)
        {
            for (int w = 0; w < 4 && plain.Length < length; w++)
            {
                string s = words[(i + w) % words.Length] + (w == 3 ? variant.ToString() : " ");
                rich.Append(s);
                plain.Append(s);
            }
            switch (i++ % 3)
            {
                case 0: rich.Append("<t=1,ui,icon>e</t>"); plain.Append('#'); break;
                case 1: rich.Append("<t=2,ui,f1|f2>e</t>"); plain.Append('#'); break;
                default: rich.Append("<t=3,ff0000,link>e</t>"); plain.Append("link"); break;
            }
        }
        return (rich.ToString(), plain.ToString());
    }

    [Benchmark(Baseline = true)]
    public void PlainText()
    {
        _flip = !_flip;
        _plain!.Content = _flip ? _plainB : _plainA;
        Game.Step(1f / 60f);
    }

    [Benchmark]
    public void RichText()
    {
        _flip = !_flip;
        _rich!.Content = _flip ? _richB : _richA;
        Game.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int tags = _rich!._tagDict.Count;
        Console.WriteLine($"// rich text of {Length} characters, {tags} tags: {_createdAfterFirst} objects built by the first layout, {_rich.CreatedObjects} after every later one");
    }
}
