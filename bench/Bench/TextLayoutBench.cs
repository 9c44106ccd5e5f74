using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// Text layout per character (every operation is one character): a wrapped Latin text and a wrapped CJK text
/// at two lengths, ten times apart, so a cost that grows faster than the text shows. Glyphs are in the atlas
/// already (a shown text is laid out again when its box or its value changes, not rasterised again). The
/// baseline is the floor of any layout: one dictionary lookup of a glyph per character.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class TextLayoutBench
{
    private const string LatinWords = "The quick brown fox jumps over the lazy dog, then rests in the shade of a tree. ";
    private const string CjkWords = "今天天气很好，我们一起去公园散步吧。他说这个地方的风景非常美丽，大家都很喜欢。";

    [Params(200, 2000)]
    public int Length;

    private readonly TextGenerator _generator = new();
    private TextGenerationSettings _settings;
    private string _latin = "", _cjk = "";
    private readonly Dictionary<long, GlyphInfo> _floor = new();

    private static string Repeat(string words, int length)
    {
        var sb = new System.Text.StringBuilder(length + words.Length);
        while (sb.Length < length) sb.Append(words);
        return sb.ToString(0, length);
    }

    [GlobalSetup]
    public void Setup()
    {
        var font = Font.LoadShipped(Path.Combine(AppContext.BaseDirectory, "fonts"), out var error)
            ?? throw new InvalidOperationException("fonts: " + error);
        _settings = new TextGenerationSettings(font, 24, new Rect(0, 0, 600, 100000));
        _latin = Repeat(LatinWords, Length);
        _cjk = Repeat(CjkWords, Length);
        _generator.Populate(_latin, _settings);
        _generator.Populate(_cjk, _settings);
        foreach (var c in _latin + _cjk) _floor[((long)24 << 24) | c] = font.Atlas.GetGlyph(c, 24);
    }

    [Benchmark(Baseline = true, Description = "one glyph dictionary lookup per character")]
    public float Floor()
    {
        float sum = 0;
        foreach (var c in _latin) sum += _floor[((long)24 << 24) | c].Advance;
        return sum;
    }

    [Benchmark(Description = "atlas lookups alone, Latin")]
    public float AtlasLatin()
    {
        var atlas = _settings.Font!.Atlas;
        float sum = 0;
        foreach (var c in _latin) sum += atlas.GetGlyph(c, 24).Advance;
        return sum;
    }

    [Benchmark(Description = "layout, Latin")]
    public int Latin() => _generator.Populate(_latin, _settings) ? _generator.QuadCount : -1;

    [Benchmark(Description = "layout, CJK")]
    public int Cjk() => _generator.Populate(_cjk, _settings) ? _generator.QuadCount : -1;
}
