/*
 * Checks the extended text component: colour codes, HTML colour parsing, best-fit sizing and the
 * text it returns with its line breaks. Colour tests read results directly, while sizing and
 * wrapping are known only after a layout step. Box sizes are derived from the loaded font's own
 * measurements, not from fixed pixel values.
 */
using Engine;

namespace Host.Tests.UI;

public class TextExTests
{
    private readonly UiTextFixture _f = new();

    /// <summary>
    /// Columns are the code, its colour or null for none, and whether it has a shadow. Colour and
    /// shadow are independent: T paints without one. The value 99 is no defined code and must
    /// change nothing.
    /// </summary>
    public static TheoryData<TextColor, string?, bool> Codes => new()
    {
        { TextColor.not, null, false },
        { TextColor.A, "#6F594B", true },
        { TextColor.D, "#434166", true },
        { TextColor.E, "#f3f0e4", true },
        { TextColor.L, "#f3f0e4", true },
        { TextColor.M, "#2da847", true },
        { TextColor.N, null, false },
        { TextColor.P, null, false },
        { TextColor.Q, "#646464", true },
        { TextColor.R, null, false },
        { TextColor.S, "#f3f0e4", true },
        { TextColor.T, "#ff5353", false },
        { (TextColor)99, null, false },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Colour_codes_paint_their_colour_or_leave_it(TextColor code, string? html, bool shadow)
    {
        var t = _f.AddText<TextEx>(0, 0, 200, 40, "x");
        var before = new Color(0.1f, 0.2f, 0.3f, 1);
        t.Color = before;
        t.SetCommonColor(code);
        // The code is recorded even when it carries no colour.
        Assert.Equal(code, t.textColor);
        Assert.Equal(html == null ? before : TextEx.GetColor(html), t.Color);
        Assert.Equal(shadow, TextColors.HasShadow(code));
    }

    /// <summary>
    /// Text that does not parse, null included, gives fully transparent black instead of throwing.
    /// In the second case 80 is hexadecimal, so alpha is 128/255.
    /// </summary>
    [Theory]
    [InlineData("#ff0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("#12", 0f, 0f, 0f, 0f)]
    [InlineData("nonsense", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData(null, 0f, 0f, 0f, 0f)]
    public void GetColor_parses_html_colours(string? html, float r, float g, float b, float a)
    {
        var c = TextEx.GetColor(html);
        Assert.Equal(new Color(r, g, b, a).ToVector4(), c.ToVector4());
    }

    [Theory]
    [InlineData(24, 24, false)]
    [InlineData(-1, 10, false)]
    // the markup a tag turns into counts as shown once its line is
    [InlineData(24, 24, true)]
    [InlineData(-1, 10, true)]
    public void Best_fit_records_the_largest_size_that_shows_everything(int fitsAt, int expected, bool tags)
    {
        // The box is just tall enough for one line at `fitsAt`, and 2000 units wide so that only
        // height limits the size. With -1 the height is 1, nothing fits, and the result falls back
        // to the minimum of 10.
        float h = fitsAt > 0 ? _f.Font.LineHeight(fitsAt) + 0.005f : 1f;
        TextEx t = tags
            ? _f.AddText<TextEmoji>(0, 0, 2000, h, "Best <t=1,ui,star>e</t> fit <t=3,ff0000,最佳>go</t>")
            : _f.AddText<TextEx>(0, 0, 2000, h, "Best fit 最佳");
        if (t is TextEmoji e) e.AssetSource = (_, _) => null;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 10;
        t.ResizeTextMaxSize = 30;
        _f.Step();
        Assert.Equal(expected, t.realFontSize);
    }

    [Fact]
    public void Best_fit_with_the_minimum_above_the_maximum_keeps_the_font_size()
    {
        var t = _f.AddText<TextEx>(0, 0, 400, 100, "text", size: 17);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 30;
        t.ResizeTextMaxSize = 20;
        _f.Step();
        Assert.Equal(17, t.realFontSize);
    }

    [Theory]
    [InlineData("abcdef", "abc", "abc\ndef")]
    [InlineData("ab\ncd", null, "ab\ncd")]          // a hard break is not doubled
    [InlineData("ab\n\ncd", null, "ab\n\ncd")]
    [InlineData("中文字符测试", "中文字", "中文字\n符测试")]
    [InlineData("", null, "")]
    public void getfixtext_puts_a_line_feed_where_the_text_wrapped(string text, string? firstLine, string expected)
    {
        float width = 400;
        if (firstLine != null)
        {
            var probe = _f.AddText<TextEx>(0, 0, 1000, 100, firstLine);
            // Just wider than the wanted first line, so the text wraps right after it. Cases
            // without a first line use 400 units and break only at their own line feeds.
            width = probe.PreferredWidth + 1;
        }
        var t = _f.AddText<TextEx>(0, 0, width, 300, text);
        _f.Step();
        Assert.Equal(expected, t.getfixtext());
        // Splitting an empty string still gives one piece, so one is taken off: empty text shows
        // no lines.
        Assert.Equal(expected.Split('\n').Length - (text.Length == 0 ? 1 : 0), t.VisibleLines);
    }
}
