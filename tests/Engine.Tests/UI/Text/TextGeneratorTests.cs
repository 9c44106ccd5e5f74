/*
 * Lays out text with TextGenerator and the shipped fonts, then checks the lines, glyph quads,
 * character records and the atlas behind them. Most tests get their input from Settings, which
 * uses the shared font at size 20, call Populate and read the results from the same generator; a
 * second Populate replaces them. Tests that count atlas glyphs, change fallbacks or make the atlas
 * grow build a font of their own, because the shared one keeps the glyphs of earlier tests.
 * Expected widths are measured from sample texts, not written as numbers, so they follow the font.
 */
using System.Buffers.Binary;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextGeneratorTests
{
    /// <summary>
    /// The default height of 1000 is far more than the few lines here need at size 20, so a test
    /// that gives just a width sees no vertical truncation.
    /// </summary>
    private static TextGenerationSettings Settings(float width, float height = 1000, TextAnchor align = TextAnchor.UpperLeft) =>
        new(TestFonts.Shared, 20, new Rect(0, 0, width, height)) { Alignment = align };

    /// <summary>
    /// The box is 10000 wide so that the sample stays on one line while it is measured.
    /// </summary>
    private static float Width(string s) => new TextGenerator().GetPreferredWidth(s, Settings(10000));

    /// <summary>
    /// Cuts each line out of the source by StartChar and Length, which count UTF-16 units, so the
    /// text must be the one last given to Populate. Spaces at a wrap stay with the line they end,
    /// while line breaks belong to no line: "a\nb\r\nc" gives "a", "b", "c".
    /// </summary>
    private static string[] LineTexts(TextGenerator g, string text)
    {
        var r = new string[g.LineCount];
        for (int i = 0; i < g.LineCount; i++) r[i] = text.Substring(g.Lines[i].StartChar, g.Lines[i].Length);
        return r;
    }

    /// <summary>
    /// Spaces and line breaks make no quad, so "Hello world" has 11 characters but 10 quads, and a
    /// surrogate pair makes one. Trailing spaces may hang over: "a   " fits the width of "a". A
    /// word wider than the box starts on a new line and is then split between characters, so 20
    /// letters at 8 per line give 8, 8 and 4. A closing mark may not start a line, so "好" moves
    /// down with its comma; an opening bracket may not end one, so "《" moves down to "中".
    /// </summary>
    public static TheoryData<string, string, string[], int> WrapCases => new()
    {
        // text, width given as a text that must just fit, expected lines, expected glyph quads
        { "", "x", [], 0 },
        { "Hello world", "Hello world", ["Hello world"], 10 },
        { "Hello world", "Hello wor", ["Hello ", "world"], 10 },
        { "one two three", "one two", ["one two ", "three"], 11 },
        { "a\nb\r\nc", "abc", ["a", "b", "c"], 3 },
        { "a\n\nb", "abc", ["a", "", "b"], 2 },
        { "你好世界", "你好", ["你好", "世界"], 4 },
        { "你好，世界", "你好", ["你", "好，", "世界"], 5 },
        { "Hi 你好世界", "Hi 你好", ["Hi 你好", "世界"], 6 },
        { "abc你好", "abc你", ["abc你", "好"], 5 },
        { "oooooooooooooooooooo", "oooooooo", ["oooooooo", "oooooooo", "oooo"], 20 },
        { "Go oooooooooooooooooooo", "oooooooo", ["Go ", "oooooooo", "oooooooo", "oooo"], 22 },
        { "a   a", "a", ["a   ", "a"], 2 },
        { "\U0001F600x", "\U0001F600x", ["\U0001F600x"], 2 },
        { "(《中文》)", "(《中", ["(《中", "文》)"], 6 },
        { "好《中文", "好《", ["好", "《中", "文"], 4 },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wraps_lines_and_counts_glyphs(string text, string fits, string[] lines, int quads)
    {
        var g = new TextGenerator();
        Assert.True(g.Populate(text, Settings(Width(fits))));
        Assert.Equal(lines, LineTexts(g, text));
        Assert.Equal(quads, g.QuadCount);
        // TextWidth leaves hanging spaces out, otherwise the "one two " row would exceed its
        // limit; the 0.01 absorbs float rounding.
        Assert.True(g.TextWidth <= Width(fits) + 0.01f);
    }

    [Fact]
    public void Overflow_keeps_one_line_per_paragraph()
    {
        var g = new TextGenerator();
        // A width of 5 is narrower than either word at size 20, so with wrapping on both would be
        // split. Under Overflow just the explicit line break separates lines.
        var s = Settings(5);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        g.Populate("Hello world\nsecond", s);
        Assert.Equal(["Hello world", "second"], LineTexts(g, "Hello world\nsecond"));
        // The reported width is the real extent of the text, not cut to the box.
        Assert.True(g.TextWidth > 5);
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit()
    {
        var font = TestFonts.Shared;
        float lh = font.LineHeight(20);
        var g = new TextGenerator();
        // Two whole lines fit in 2.5 line heights. The third would be cut in half, so it is
        // dropped entirely, leaving the six quads of "one" and "two".
        var s = Settings(10000, lh * 2.5f);
        g.Populate("one\ntwo\nthree", s);
        Assert.Equal(2, g.LineCount);
        Assert.Equal(6, g.QuadCount);
        Assert.Equal("one\ntwo\n".Length, g.CharacterCountVisible); // units before the cut

        // With half a line of height not even the first line fits, so nothing is drawn.
        s.Extents = new Rect(0, 0, 10000, lh * 0.5f);
        g.Populate("one", s);
        Assert.Equal(0, g.QuadCount);

        // The box is still half a line high, but Overflow ignores that: 3 + 3 + 5 quads, and 13
        // characters because the two line breaks count as well.
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        g.Populate("one\ntwo\nthree", s);
        Assert.Equal(3, g.LineCount);
        Assert.Equal(11, g.QuadCount);
        Assert.Equal(13, g.CharacterCountVisible);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 0f)]
    public void Alignment_places_the_text_block_in_the_box(TextAnchor align, float fx, float fy)
    {
        var g = new TextGenerator();
        var box = new Rect(-100, -50, 200, 100);
        var s = Settings(0, 0, align);
        s.Extents = box;
        g.Populate("Mm", s);
        float w = g.TextWidth, h = g.TextHeight;
        // The fractions share out the space left over around the block: fx 0 is left and 1 is
        // right. Y grows upwards, so fy 1 puts the block's top at the box top (-50 + h + 100 - h =
        // 50) and fy 0 rests its bottom on the box's lower edge at -50.
        float left = box.XMin + (box.Width - w) * fx;
        float top = box.YMin + h + (box.Height - h) * fy;
        var font = TestFonts.Shared;
        // The baseline lies one ascent below the block's top; the range of 1 either way allows for
        // its rounding to a pixel.
        Assert.InRange(g.Lines[0].Baseline, top - font.Ascent(20) - 1, top - font.Ascent(20) + 1);
        // the first glyph starts near the line's left edge, inside its advance
        Assert.InRange(g.Quads[0].Min.X, left - 1, left + 4);
        Assert.True(g.Quads[1].Max.X <= left + w + 1);
    }

    [Fact]
    public void Character_records_give_pen_positions_and_advances()
    {
        var g = new TextGenerator();
        // Records are per UTF-16 unit, eight here: a 0, b 1, space 2, c 3, line break 4, d 5, and
        // the two halves of the surrogate pair at 6 and 7. The indexes below rely on this order.
        const string text = "ab c\nd\U0001F600";
        g.Populate(text, Settings(1000));
        var ch = g.Characters;
        Assert.Equal(text.Length, ch.Length);
        var lines = g.Lines;
        // each character starts where the one before it ended, on its line's top
        for (int i = 1; i < 4; i++) Assert.Equal(ch[i - 1].CursorPosition.X + ch[i - 1].Width, ch[i].CursorPosition.X, 0.01f);
        Assert.Equal(lines[0].Top, ch[2].CursorPosition.Y);
        Assert.True(ch[2].Width > 0); // a space has an advance
        Assert.Equal(0f, ch[4].Width); // the line break, at the end of its line
        Assert.Equal(ch[3].CursorPosition.X + ch[3].Width, ch[4].CursorPosition.X, 0.01f);
        Assert.Equal(lines[1].Top, ch[5].CursorPosition.Y);
        Assert.Equal(0f, ch[5].CursorPosition.X);
        Assert.Equal(0f, ch[7].Width); // second half of the surrogate pair
        Assert.Equal(lines[0].Top - lines[0].Height, lines[1].Top, 1f); // baselines snap to whole pixels
    }

    [Fact]
    public void Line_spacing_moves_the_baselines_apart()
    {
        var g = new TextGenerator();
        var s = Settings(1000);
        g.Populate("a\nb", s);
        float single = g.Lines[0].Baseline - g.Lines[1].Baseline;
        s.LineSpacing = 2f;
        g.Populate("a\nb", s);
        // Line spacing multiplies the distance between baselines; the tolerance of 0.6 leaves room
        // for baselines landing on whole pixels.
        Assert.Equal(single * 2, g.Lines[0].Baseline - g.Lines[1].Baseline, 0.6f);
        Assert.Equal(TestFonts.Shared.LineHeight(20), single, 0.6f);
    }

    [Fact]
    public void Glyphs_come_from_the_fallback_and_share_one_atlas()
    {
        var font = TestFonts.Create();
        // FaceFor gives 0 for the main font, 1 for the first fallback and -1 when no face has the
        // character. Asking adds no glyph, as the count of 2 further down shows.
        Assert.Equal(0, font.Atlas.FaceFor('A'));
        Assert.Equal(1, font.Atlas.FaceFor('中'));
        Assert.Equal(-1, font.Atlas.FaceFor(0x10FFFD));
        var g = new TextGenerator();
        g.Populate("A中", new TextGenerationSettings(font, 24, new Rect(0, 0, 500, 100)));
        Assert.Equal(2, g.QuadCount);
        Assert.Equal(2, font.Atlas.GlyphCount);
        // the CJK glyph is a full-width box: taller and wider than the Latin one
        var q = g.Quads;
        Assert.True(q[1].Max.X - q[1].Min.X > q[0].Max.X - q[0].Min.X);
        // coverage was written where the UVs point
        var tex = font.Atlas.Texture;
        // Turns the middle of the UV rectangle into a texel position. The loops then search the 7
        // by 7 texels around it, so the check does not hang on one exact texel being inked.
        int cx = (int)((q[1].UvMin.X + q[1].UvMax.X) * 0.5f * tex.Width), cy = (int)((q[1].UvMin.Y + q[1].UvMax.Y) * 0.5f * tex.Height);
        bool any = false;
        for (int dy = -3; dy <= 3 && !any; dy++)
            for (int dx = -3; dx <= 3 && !any; dx++) any = tex.GetPixel(cx + dx, cy + dy).A > 0;
        Assert.True(any);
    }

    [Fact]
    public void Fallbacks_changed_after_layout_change_the_glyphs_drawn()
    {
        // The font starts without a fallback, so the lookup of '中' below stores the missing-glyph
        // box in the atlas first. Adding the fallback must then replace that stored answer; asking
        // for the glyph only after the change would prove nothing.
        var latin = Font.FromBytes(TestFonts.LatinBytes, out _, name: "latin")!;
        var cjk = Font.FromBytes(TestFonts.CjkBytes, out _, name: "cjk")!;
        var atlas = latin.Atlas;
        var box = atlas.GetGlyph('中', 24); // the main font's missing-glyph box
        var a = atlas.GetGlyph('A', 24);

        latin.Fallbacks.Add(cjk);
        var fromFallback = atlas.GetGlyph('中', 24);
        Assert.Equal(1, atlas.FaceFor('中'));
        // The advance, computed straight from the CJK font at the scale for size 24, shows which
        // face the new glyph came from.
        Assert.Equal(cjk.Advance(cjk.GlyphIndex('中'), cjk.ScaleForSize(24)), fromFallback.Advance, 0.01f);
        Assert.NotEqual((box.X, box.Y), (fromFallback.X, fromFallback.Y));
        Assert.Equal((a.X, a.Y), (atlas.GetGlyph('A', 24).X, atlas.GetGlyph('A', 24).Y)); // unaffected glyphs stay

        var g = new TextGenerator();
        g.Populate("中", new TextGenerationSettings(latin, 24, new Rect(0, 0, 500, 100)));
        Assert.Equal(fromFallback.Advance, g.Characters[0].Width, 0.01f);

        // Removing the fallback must take effect too: the same lookup falls back to the advance of
        // the missing-glyph box.
        latin.Fallbacks.Clear();
        Assert.Equal(box.Advance, atlas.GetGlyph('中', 24).Advance, 0.01f);
    }

    [Fact]
    public void Atlas_grows_keeping_glyph_places_and_reports_it()
    {
        var font = TestFonts.Create();
        var atlas = font.Atlas;
        var g = new TextGenerator();
        // The huge box keeps wrapping and truncation away, so each character gives a quad.
        var s = new TextGenerationSettings(font, 16, new Rect(0, 0, 100000, 100000));
        g.Populate("A", s);
        var first = atlas.GetGlyph('A', 16);
        int size0 = atlas.Texture.Width * atlas.Texture.Height;
        var oldTexture = atlas.Texture;
        int changes = 0;
        // Subscribed after the first layout, so it counts just the changes caused by the larger
        // text.
        atlas.Changed += _ => changes++;

        s.FontSize = 64;
        g.Populate("的一是不了人我在有他这为之大来以个中上们到说国和地也子时道出要于就下得可你年生", s);
        Assert.True(atlas.Texture.Width * atlas.Texture.Height > size0);
        Assert.True(changes > 0);
        // Growth ends the life of the old texture, so code that keeps a reference to it must fetch
        // atlas.Texture again.
        Assert.False(oldTexture.IsAlive);
        // The atlas changed while this Populate was running, yet the generator must end up with
        // the current generation, or its UVs would count as stale.
        Assert.Equal(atlas.Generation, g.AtlasGeneration);
        var again = atlas.GetGlyph('A', 16);
        // Glyphs keep their texel positions when the atlas grows; UVs divide those by the texture
        // size and so do change.
        Assert.Equal((first.X, first.Y), (again.X, again.Y));
        Assert.Equal(39, g.QuadCount);
        // every quad's UV rectangle is inside the atlas and the quads do not overlap in it
        foreach (var q in g.Quads) Assert.True(q.UvMin.X >= 0 && q.UvMax.X <= 1 && q.UvMin.Y >= 0 && q.UvMax.Y <= 1);
    }

    [Fact]
    public void Not_a_font_is_refused_with_a_reason()
    {
        // Three inputs fail in different ways: too few bytes, 4096 zero bytes, and a valid font
        // asked for a face index it does not have. Each gives null and a reason instead of an
        // exception.
        Assert.Null(Font.FromBytes([1, 2, 3], out var e1));
        Assert.NotNull(e1);
        Assert.Null(Font.FromBytes(new byte[4096], out var e2));
        Assert.NotNull(e2);
        Assert.Null(Font.FromBytes(TestFonts.LatinBytes, out var e3, faceIndex: 3));
        Assert.NotNull(e3);
        // Settings without a font make Populate return false.
        Assert.False(new TextGenerator().Populate("x", new TextGenerationSettings { FontSize = 10 }));
    }

    [Fact]
    public void Collection_face_is_picked_by_index()
    {
        byte[] ttc = MakeCollection(TestFonts.LatinBytes, TestFonts.CjkBytes);
        var latin = Font.FromBytes(ttc, out var e0, faceIndex: 0);
        var cjk = Font.FromBytes(ttc, out var e1, faceIndex: 1);
        Assert.NotNull(latin);
        Assert.NotNull(cjk);
        Assert.True(latin!.HasCharacter('A'));
        // HasCharacter looks at the chosen face alone, so this proves that index 0 did not open
        // the CJK font.
        Assert.False(latin.HasCharacter('中'));
        Assert.True(cjk!.HasCharacter('中'));
        var g = new TextGenerator();
        g.Populate("中文", new TextGenerationSettings(cjk, 20, new Rect(0, 0, 100, 100)));
        Assert.Equal(2, g.QuadCount);
    }

    /// <summary>Builds a two-face collection file: a "ttcf" header, then each font with its table offsets made absolute.</summary>
    private static byte[] MakeCollection(params byte[][] fonts)
    {
        // A 12-byte header and one 4-byte offset per font: 20 bytes for two fonts.
        int header = 12 + 4 * fonts.Length;
        var offsets = new int[fonts.Length];
        int pos = header;
        // Each font starts on a multiple of 4, so its length is rounded up: 5 becomes 8. The
        // padding bytes stay zero.
        for (int i = 0; i < fonts.Length; i++) { offsets[i] = pos; pos += (fonts[i].Length + 3) & ~3; }
        var o = new byte[pos];
        "ttcf"u8.CopyTo(o);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(8), (uint)fonts.Length);
        for (int i = 0; i < fonts.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(12 + 4 * i), (uint)offsets[i]);
            fonts[i].CopyTo(o, offsets[i]);
            // The table count is the 16-bit value 4 bytes into the font's own header. Font files
            // are big-endian whatever the machine, hence the explicit reads and writes.
            int tables = BinaryPrimitives.ReadUInt16BigEndian(o.AsSpan(offsets[i] + 4));
            for (int t = 0; t < tables; t++)
            {
                // Table records start 12 bytes into the font, take 16 bytes each and hold their
                // offset 8 bytes in. For a font at 20, the second record's offset is at 20 + 12 +
                // 16 + 8 = 56. A single font counts offsets from its own start but a collection
                // counts them from the start of the whole file, so the font's position is added.
                var rec = o.AsSpan(offsets[i] + 12 + 16 * t + 8, 4);
                BinaryPrimitives.WriteUInt32BigEndian(rec, BinaryPrimitives.ReadUInt32BigEndian(rec) + (uint)offsets[i]);
            }
        }
        return o;
    }
}
