/*
 * Tests how TextGenerator treats markup, judged by the quads it produces. Each test populates a
 * generator at font size 20 in a 1000 x 1000 box, roomy enough for these short strings. CountQuads
 * predicts the number of quads from the string alone, and Populate must then produce the same
 * number.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextMarkupTests
{
    private static TextGenerationSettings Settings(bool rich = true) =>
        new(TestFonts.Shared, 20, new Rect(0, 0, 1000, 1000)) { RichText = rich };

    /// <summary>
    /// Spaces draw no quad, so "plain text" gives 9. In the bad colour row the 16 characters of the
    /// opening tag and the x are drawn but the closing tag is not: 17. The emoji is two chars but
    /// one quad.
    /// </summary>
    [Theory]
    [InlineData("plain text", 9)]
    [InlineData("<color=#ff0000>red</color> and <b>bold</b>", 10)]
    [InlineData("<size=30>big</size><i>it</i>", 5)]
    [InlineData("a<quad Size=20 Width=1.5>b", 3)]
    [InlineData("<t=1,a,b>x</t>", 14)]                  // not markup: drawn as typed
    [InlineData("<color=nocolour>x</color>", 17)]        // a colour that does not parse leaves the tag as typed
    [InlineData("unclosed <color=#ff0000", 22)]
    [InlineData("中文\U0001F600 x", 4)]
    public void Quads_drawn_are_the_quads_counted(string text, int quads)
    {
        var g = new TextGenerator();
        g.Populate(text, Settings());
        Assert.Equal(quads, TextGenerator.CountQuads(text, 0, text.Length));
        // the emoji has no glyph in the shipped fonts but still draws the font's missing-glyph box
        Assert.Equal(quads, g.QuadCount);
    }

    [Fact]
    public void Markup_colours_its_glyphs_and_draws_as_typed_without_rich_text()
    {
        var g = new TextGenerator();
        g.Populate("a<color=#00ff00>b</color>c", Settings());
        var q = g.Quads;
        Assert.Equal(3, q.Length);
        Assert.False(q[0].HasColor);
        Assert.True(q[1].HasColor);
        Assert.Equal(new Color32(0, 255, 0, 255), q[1].Color);
        Assert.False(q[2].HasColor);

        g.Populate("a<color=#00ff00>b</color>c", Settings(rich: false));
        // 26 is the length of the string, so all of it is counted.
        Assert.Equal(TextGenerator.CountQuads("a<color=#00ff00>b</color>c", 0, 26, richText: false), g.QuadCount);
    }

    /// <summary>
    /// Width is a factor on Size: 20 * 1.5 = 30 and 10 * 3 = 30. Without attributes the size is the
    /// font's 20 and the factor 1.
    /// </summary>
    [Theory]
    [InlineData("<quad Size=20 Width=1.5>", 30, 20)]
    [InlineData("<quad Size=10 Width=3>", 30, 10)]
    [InlineData("<quad>", 20, 20)]
    public void A_quad_is_a_blank_placeholder_of_its_size(string markup, float w, float h)
    {
        var g = new TextGenerator();
        g.Populate(markup, Settings());
        var q = Assert.Single(g.Quads.ToArray());
        // The 3 is an int and so means three decimal places, not a tolerance of 3.
        Assert.Equal(w, q.Max.X - q.Min.X, 3);
        Assert.Equal(h, q.Max.Y - q.Min.Y, 3);
        Assert.Equal(System.Numerics.Vector2.Zero, q.UvMin);
        Assert.Equal(w, g.TextWidth, 3);
    }
}
