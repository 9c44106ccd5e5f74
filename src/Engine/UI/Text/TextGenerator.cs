using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>What a layout needs besides the text itself.</summary>
public struct TextGenerationSettings
{
    public Font? Font;
    public int FontSize;
    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>The box the text is laid out in (local units, y up), e.g. a RectTransform's rect.</summary>
    public Rect Extents;
    /// <summary>Pixels per local unit: glyphs are rasterised at FontSize x ScaleFactor and drawn back at FontSize.</summary>
    public float ScaleFactor;
    /// <summary>Interprets the markup tags (see <see cref="TextGenerator"/>) instead of drawing them as typed.</summary>
    public bool RichText;

    public TextGenerationSettings(Font font, int fontSize, Rect extents)
    {
        Font = font;
        FontSize = fontSize;
        LineSpacing = 1f;
        Alignment = TextAnchor.UpperLeft;
        HorizontalOverflow = HorizontalWrapMode.Wrap;
        VerticalOverflow = VerticalWrapMode.Truncate;
        Extents = extents;
        ScaleFactor = 1f;
    }
}

/// <summary>One glyph to draw: a rectangle in local units (y up) and its UV rectangle (v = 0 at the atlas top).</summary>
public struct GlyphQuad
{
    public Vector2 Min, Max;
    public Vector2 UvMin, UvMax;
    /// <summary>Index into the source string of the character (first UTF-16 unit).</summary>
    public int CharIndex;
    /// <summary>Colour given by a colour tag; without one (<see cref="HasColor"/> false) the text's colour applies.</summary>
    public Color32 Color;
    public bool HasColor;
}

/// <summary>Where a character of the source sits: the pen position on its line (x, and y at the line's top) and its advance.</summary>
public struct TextCharacter
{
    public Vector2 CursorPosition;
    public float Width;
}

/// <summary>A laid-out line: the characters it holds and where it sits.</summary>
public struct TextLine
{
    /// <summary>Top of the line (baseline plus ascent) and the distance to the next line's top, local units.</summary>
    public float Top;
    public float Height;

    public int StartChar;
    /// <summary>UTF-16 units on the line, including trailing spaces but not the line break.</summary>
    public int Length;
    /// <summary>Width of the line without trailing spaces, local units.</summary>
    public float Width;
    /// <summary>Baseline height in local units.</summary>
    public float Baseline;
}

/// <summary>
/// Lays out a text: breaks it into lines (at "\n", and when wrapping at spaces or between CJK characters,
/// splitting a word that alone is longer than the line), aligns the lines in the extents, truncates
/// lines that do not fit when asked, and reports glyph quads. Output buffers are kept between calls.
/// With rich text on, the tags &lt;color=#rrggbb&gt; (or #rrggbbaa, or a colour name) ... &lt;/color&gt;,
/// &lt;size=N&gt; ... &lt;/size&gt;, &lt;b&gt;, &lt;i&gt; and their closing tags, and &lt;quad Size=N Width=F&gt; (an empty
/// placeholder N high and N x F wide, drawn with texture coordinate (0, 0)) are read and take no room;
/// anything else that looks like a tag draws as typed. Bold and italic draw as regular.
/// </summary>
public sealed class TextGenerator
{
    private struct Item
    {
        public int CharIndex;
        public int CharLength; // 1 or 2 (surrogate pair)
        public int Codepoint;
        public float Advance; // local units
        public GlyphInfo Glyph;
        public Color32 Color;
        public bool HasColor;
        public float QuadHeight; // > 0 for a quad placeholder (local units)
    }

    private const int QuadCodepoint = 0xFFFC;
    private Color32[] _colorStack = new Color32[4];
    private int[] _sizeStack = new int[4];

    private Item[] _items = new Item[64];
    private int _itemCount;
    private GlyphQuad[] _quads = new GlyphQuad[64];
    private TextCharacter[] _chars = new TextCharacter[64];
    private int _charCount;
    private TextLine[] _lines = new TextLine[8];
    private int[] _lineItemStart = new int[9];
    private int[] _lineItemEnd = new int[9];

    public int QuadCount { get; private set; }
    public int LineCount { get; private set; }

    /// <summary>
    /// UTF-16 units of the source before the first line that was cut off (the whole length when every
    /// line is shown), so "all of it fits" reads as CharacterCountVisible == text.Length.
    /// </summary>
    public int CharacterCountVisible { get; private set; }

    /// <summary>Width of the widest shown line, local units.</summary>
    public float TextWidth { get; private set; }

    /// <summary>Height of the shown lines, local units.</summary>
    public float TextHeight { get; private set; }

    /// <summary>Atlas generation the quads were made with.</summary>
    public int AtlasGeneration { get; private set; }

    public ReadOnlySpan<GlyphQuad> Quads => new(_quads, 0, QuadCount);
    public ReadOnlySpan<TextLine> Lines => new(_lines, 0, LineCount);

    /// <summary>One record per UTF-16 unit of the source. Characters on lines cut off sit at the end of the last shown line, width 0.</summary>
    public ReadOnlySpan<TextCharacter> Characters => new(_chars, 0, _charCount);

    public void Clear()
    {
        QuadCount = LineCount = CharacterCountVisible = _itemCount = _charCount = 0;
        TextWidth = TextHeight = 0;
    }

    /// <summary>Lays out the text; false when there is no font (the output is then empty).</summary>
    public bool Populate(string? text, in TextGenerationSettings s)
    {
        Clear();
        var font = s.Font;
        if (font == null || !font.IsAlive) return false;
        var atlas = font.Atlas;
        // growth keeps glyph places (UVs are made from the final size); an emptied atlas loses them, so lay out again
        for (int attempt = 0; attempt < 2; attempt++)
        {
            int emptied = atlas.EmptiedCount;
            Layout(text ?? "", s, atlas);
            if (atlas.EmptiedCount == emptied) break;
            Clear();
        }
        AtlasGeneration = atlas.Generation;
        return true;
    }

    /// <summary>Width the text needs on one line per paragraph (no wrapping), local units.</summary>
    public float GetPreferredWidth(string? text, in TextGenerationSettings s)
    {
        var t = s;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, t);
        return TextWidth;
    }

    /// <summary>Height the text needs when wrapped in the settings' width, local units.</summary>
    public float GetPreferredHeight(string? text, in TextGenerationSettings s)
    {
        var t = s;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, t);
        return TextHeight;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsCjk(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) ||    // radicals, kana, CJK symbols and punctuation, unified ideographs
        (c >= 0xAC00 && c <= 0xD7AF) ||    // hangul syllables
        (c >= 0xF900 && c <= 0xFAFF) ||    // compatibility ideographs
        (c >= 0xFE30 && c <= 0xFE4F) ||    // compatibility forms
        (c >= 0xFF00 && c <= 0xFFEF) ||    // full-width forms
        (c >= 0x20000 && c <= 0x3FFFF);    // supplementary ideographs

    private void Layout(string text, in TextGenerationSettings s, GlyphAtlas atlas)
    {
        var font = s.Font!;
        float scaleFactor = s.ScaleFactor > 0 ? s.ScaleFactor : 1f;
        int fontSize = Math.Max(1, s.FontSize);
        int pixelSize = Math.Max(1, (int)MathF.Round(fontSize * scaleFactor));
        float inv = 1f / scaleFactor;
        int emptied = atlas.EmptiedCount;

        // 1. characters and their glyphs
        if (_items.Length < text.Length) Array.Resize(ref _items, Math.Max(text.Length, _items.Length * 2));
        int n = 0;
        int colors = 0, sizes = 0;
        int glyphPixels = pixelSize;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (s.RichText && ch == '<')
            {
                int end = ReadTag(text, i, fontSize, ref colors, ref sizes, out float quadWidth, out float quadHeight);
                if (end > i)
                {
                    glyphPixels = sizes > 0 ? Math.Max(1, (int)MathF.Round(_sizeStack[sizes - 1] * scaleFactor)) : pixelSize;
                    if (quadHeight > 0)
                    {
                        ref var q = ref _items[n++];
                        q.CharIndex = i;
                        q.CharLength = end - i;
                        q.Codepoint = QuadCodepoint;
                        q.Advance = quadWidth;
                        q.QuadHeight = quadHeight;
                        q.Glyph = default;
                        q.HasColor = colors > 0;
                        q.Color = colors > 0 ? _colorStack[colors - 1] : default;
                    }
                    i = end - 1;
                    continue;
                }
            }
            int cp = ch, len = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                len = 2;
            }
            ref var it = ref _items[n++];
            it.CharIndex = i;
            it.CharLength = len;
            it.Codepoint = cp;
            it.QuadHeight = 0;
            it.HasColor = colors > 0;
            it.Color = colors > 0 ? _colorStack[colors - 1] : default;
            if (cp == '\n' || cp == '\r')
            {
                it.Advance = 0;
                it.Glyph = default;
            }
            else
            {
                if (cp == '\t') cp = ' ';
                it.Glyph = atlas.GetGlyph(cp, glyphPixels);
                it.Advance = it.Glyph.Advance * inv;
            }
            i += len - 1;
        }
        _itemCount = n;
        if (atlas.EmptiedCount != emptied) return;

        // 2. lines
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float maxWidth = s.Extents.Width;
        int lines = 0;
        int lineStart = 0;
        int k = n == 0 ? 1 : 0; // an empty text has no line
        float run = 0; // width of the items [lineStart, k)
        while (k <= n)
        {
            if (k == n)
            {
                AddLine(ref lines, lineStart, n);
                break;
            }
            ref var it = ref _items[k];
            if (it.Codepoint == '\n' || it.Codepoint == '\r')
            {
                AddLine(ref lines, lineStart, k);
                // "\r\n" is one break
                if (it.Codepoint == '\r' && k + 1 < n && _items[k + 1].Codepoint == '\n') k++;
                k++;
                lineStart = k;
                run = 0;
                continue;
            }
            if (wrap && it.Codepoint != ' ' && k > lineStart && run + it.Advance > maxWidth + 0.01f)
            {
                int brk = BreakPoint(lineStart, k);
                AddLine(ref lines, lineStart, brk);
                // spaces at the break stay at the end of the previous line
                lineStart = brk;
                while (lineStart < n && _items[lineStart].Codepoint == ' ') lineStart++;
                if (lineStart > k) k = lineStart;
                run = LineWidth(lineStart, k);
                continue;
            }
            run += it.Advance;
            k++;
        }

        // 3. vertical placement
        float ascent = font.Ascent(fontSize);
        float lineHeight = font.LineHeight(fontSize);
        float pitch = lineHeight * (s.LineSpacing == 0 ? 1f : s.LineSpacing);
        int shown = lines;
        var ext = s.Extents;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            shown = 0;
            while (shown < lines && lineHeight + pitch * shown <= ext.Height + 0.01f) shown++;
        }
        float height = shown == 0 ? 0 : lineHeight + pitch * (shown - 1);
        int row = (int)s.Alignment / 3, col = (int)s.Alignment % 3;
        float top = row switch
        {
            0 => ext.YMax,
            1 => ext.YMin + (ext.Height + height) * 0.5f,
            _ => ext.YMin + height,
        };
        if (shown == 0) height = 0;

        // 4. quads (UVs from the final atlas size)
        var tex = atlas.Texture;
        float iu = 1f / tex.Width, iv = 1f / tex.Height;
        int quads = 0;
        float widest = 0;
        if (_lines.Length < shown) Array.Resize(ref _lines, Math.Max(shown, _lines.Length * 2));
        if (_chars.Length < text.Length) Array.Resize(ref _chars, Math.Max(text.Length, _chars.Length * 2));
        _charCount = text.Length;
        Array.Clear(_chars, 0, text.Length);
        var pen = new Vector2(ext.XMin, top);
        for (int l = 0; l < shown; l++)
        {
            int a = _lineItemStart[l], b = _lineItemEnd[l];
            float width = TrimmedWidth(a, b);
            widest = MathF.Max(widest, width);
            float x = col switch
            {
                0 => ext.XMin,
                1 => ext.XMin + (ext.Width - width) * 0.5f,
                _ => ext.XMax - width,
            };
            float baseline = top - ascent - pitch * l;
            if (scaleFactor == 1f) { x = MathF.Round(x); baseline = MathF.Round(baseline); }
            float lineTop = baseline + ascent;
            _lines[l] = new TextLine
            {
                StartChar = a < n ? _items[a].CharIndex : text.Length,
                Length = b > a ? _items[b - 1].CharIndex + _items[b - 1].CharLength - _items[a].CharIndex : 0,
                Width = width,
                Baseline = baseline,
                Top = lineTop,
                Height = pitch,
            };
            for (int j = a; j < b; j++)
            {
                ref var it = ref _items[j];
                _chars[it.CharIndex] = new TextCharacter { CursorPosition = new Vector2(x, lineTop), Width = it.Advance };
                if (it.CharLength == 2) _chars[it.CharIndex + 1] = new TextCharacter { CursorPosition = new Vector2(x + it.Advance, lineTop) };
                var g = it.Glyph;
                if (it.QuadHeight > 0)
                {
                    if (quads == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
                    ref var q = ref _quads[quads++];
                    // centred on the middle of the line's ascent and descent
                    float mid = baseline + (ascent - MathF.Abs(font.Descent(fontSize))) * 0.5f;
                    q.Min = new Vector2(x, mid - it.QuadHeight * 0.5f);
                    q.Max = new Vector2(x + it.Advance, mid + it.QuadHeight * 0.5f);
                    q.UvMin = q.UvMax = Vector2.Zero;
                    q.CharIndex = it.CharIndex;
                    q.Color = it.Color;
                    q.HasColor = it.HasColor;
                }
                else if (!g.IsBlank)
                {
                    if (quads == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
                    ref var q = ref _quads[quads++];
                    float gx = x + g.OffsetX * inv;
                    float gy = baseline - g.OffsetY * inv; // top edge (offset is y down)
                    q.Min = new Vector2(gx, gy - g.Height * inv);
                    q.Max = new Vector2(gx + g.Width * inv, gy);
                    q.UvMin = new Vector2(g.X * iu, g.Y * iv);
                    q.UvMax = new Vector2((g.X + g.Width) * iu, (g.Y + g.Height) * iv);
                    q.CharIndex = it.CharIndex;
                    q.Color = it.Color;
                    q.HasColor = it.HasColor;
                }
                x += it.Advance;
            }
            pen = new Vector2(x, lineTop);
            // the break that ends the line sits at its end
            if (b < n && _items[b].Codepoint is '\n' or '\r')
                for (int j = b; j < n && j <= b + 1 && _items[j].Codepoint is '\n' or '\r'; j++)
                    _chars[_items[j].CharIndex] = new TextCharacter { CursorPosition = pen };
        }
        int cut = shown < lines ? (_lineItemStart[shown] < n ? _items[_lineItemStart[shown]].CharIndex : text.Length) : text.Length;
        for (int i = cut; i < text.Length; i++) _chars[i] = new TextCharacter { CursorPosition = pen };
        QuadCount = quads;
        LineCount = shown;
        CharacterCountVisible = cut;
        TextWidth = widest;
        TextHeight = height;
    }

    /// <summary>Applies a markup tag starting at <paramref name="start"/> (a '&lt;') to the colour and size stacks; returns the index after it, or <paramref name="start"/> when there is none.</summary>
    private int ReadTag(string text, int start, int fontSize, ref int colors, ref int sizes, out float quadWidth, out float quadHeight)
    {
        quadWidth = quadHeight = 0;
        int end = Markup.Read(text, start, fontSize, out var kind, out var color, out float a, out float b);
        switch (kind)
        {
            case MarkupKind.ColorOpen:
                if (colors == _colorStack.Length) Array.Resize(ref _colorStack, colors * 2);
                _colorStack[colors++] = color;
                break;
            case MarkupKind.ColorClose: if (colors > 0) colors--; break;
            case MarkupKind.SizeOpen:
                if (sizes == _sizeStack.Length) Array.Resize(ref _sizeStack, sizes * 2);
                _sizeStack[sizes++] = (int)a;
                break;
            case MarkupKind.SizeClose: if (sizes > 0) sizes--; break;
            case MarkupKind.Quad: quadWidth = a; quadHeight = b; break;
        }
        return end;
    }

    /// <summary>
    /// How many glyph quads the characters of <paramref name="text"/> from <paramref name="start"/> to
    /// <paramref name="end"/> produce when laid out in full: one per visible character (a character outside
    /// the basic plane is one) and one per quad tag; white space and the other markup tags produce none.
    /// </summary>
    public static int CountQuads(string text, int start, int end, bool richText = true)
    {
        int n = 0;
        end = Math.Min(end, text.Length);
        for (int i = Math.Max(0, start); i < end; i++)
        {
            char ch = text[i];
            if (richText && ch == '<')
            {
                int after = Markup.Read(text, i, 1, out var kind, out _, out _, out _);
                if (after > i && after <= end)
                {
                    if (kind == MarkupKind.Quad) n++;
                    i = after - 1;
                    continue;
                }
            }
            if (char.IsHighSurrogate(ch) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) { n++; i++; continue; }
            if (char.IsWhiteSpace(ch)) continue;
            n++;
        }
        return n;
    }

    private void AddLine(ref int lines, int start, int end)
    {
        if (_lineItemStart.Length <= lines)
        {
            Array.Resize(ref _lineItemStart, _lineItemStart.Length * 2);
            Array.Resize(ref _lineItemEnd, _lineItemEnd.Length * 2);
        }
        _lineItemStart[lines] = start;
        _lineItemEnd[lines] = end;
        lines++;
    }

    private float LineWidth(int a, int b)
    {
        float w = 0;
        for (int i = a; i < b; i++) w += _items[i].Advance;
        return w;
    }

    private float TrimmedWidth(int a, int b)
    {
        while (b > a && _items[b - 1].Codepoint == ' ') b--;
        return LineWidth(a, b);
    }

    /// <summary>
    /// Where to end a line that overflows at item <paramref name="over"/>: after the last space, or
    /// before/after a CJK character; a word with no such place is split before the overflowing character.
    /// </summary>
    private int BreakPoint(int lineStart, int over)
    {
        for (int i = over; i > lineStart; i--)
        {
            int prev = _items[i - 1].Codepoint, cur = _items[i].Codepoint;
            if (prev == ' ' || cur == ' ') return i;
            if ((IsCjk(cur) || IsCjk(prev)) && !IsClosingPunct(cur) && !IsOpeningPunct(prev)) return i;
        }
        return over;
    }

    // Punctuation that never starts / ends a line in CJK text (a short list of the common ones).
    private static bool IsClosingPunct(int c) => c is '，' or '。' or '、' or '：' or '；' or '！' or '？' or '）' or '》' or '」' or '』' or '】' or '”' or '’';
    private static bool IsOpeningPunct(int c) => c is '（' or '《' or '「' or '『' or '【' or '“' or '‘';
}
