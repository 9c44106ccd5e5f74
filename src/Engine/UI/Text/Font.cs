using Engine.Assets;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.UI;

/// <summary>
/// A TrueType face read from TTF bytes or one face of a TTC collection. Characters the face lacks are
/// looked up in <see cref="Fallbacks"/> in order. Glyphs are rasterised on demand into the font's
/// <see cref="Atlas"/>, which also holds the glyphs taken from the fallbacks, so one text draws from one texture.
/// </summary>
public sealed class Font : Asset
{
    private readonly byte[] _data;
    private stbtt_fontinfo _info;
    private readonly int _ascent, _descent, _lineGap, _unitsPerEm;
    private GlyphAtlas? _atlas;

    private Font(byte[] data, stbtt_fontinfo info, string name)
    {
        _data = data;
        _info = info;
        Name = name;
        unsafe
        {
            int a, d, g;
            stbtt_GetFontVMetrics(info, &a, &d, &g);
            _ascent = a;
            _descent = d;
            _lineGap = g;
        }
        // units per em from the head table, for size-to-scale conversion
        float s = stbtt_ScaleForMappingEmToPixels(info, 1f);
        _unitsPerEm = s > 0 ? (int)MathF.Round(1f / s) : 2048;
    }

    /// <summary>Reads a font; <paramref name="faceIndex"/> picks the face of a collection. Null (with the reason) when the bytes are not a font.</summary>
    public static Font? FromBytes(byte[] data, out string? error, int faceIndex = 0, string name = "")
    {
        error = null;
        if (data == null || data.Length < 12) { error = "not a font file"; return null; }
        try
        {
            int offset;
            unsafe
            {
                fixed (byte* p = data) offset = stbtt_GetFontOffsetForIndex(p, faceIndex);
            }
            if (offset < 0) { error = $"no face {faceIndex} in the font file"; return null; }
            var info = CreateFont(data, offset);
            if (info == null) { error = "not a font file"; return null; }
            return new Font(data, info, name);
        }
        catch (Exception e)
        {
            error = "not a font file: " + e.Message;
            return null;
        }
    }

    public static Font? FromFile(string path, out string? error, int faceIndex = 0)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) { error = e.Message; return null; }
        return FromBytes(bytes, out error, faceIndex, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>File names of the fonts the game ships: a Latin face and the CJK face it falls back to.</summary>
    public const string LatinFileName = "DejaVuSans.ttf";
    public const string CjkFileName = "DroidSansFallbackFull.ttf";

    private static Font? s_default;
    private static bool s_defaultTried;

    /// <summary>
    /// The font texts use when they name none: the shipped Latin face with the CJK face as fallback, read
    /// from the "fonts" folder beside the program on first use, unless set before.
    /// </summary>
    public static Font? Default
    {
        get
        {
            if (s_default == null && !s_defaultTried)
            {
                s_defaultTried = true;
                s_default = LoadShipped(Path.Combine(AppContext.BaseDirectory, "fonts"), out var error);
                if (s_default == null) Engine.Runtime.Log.Warning("no default font: " + error);
            }
            return s_default;
        }
        set
        {
            s_default = value;
            s_defaultTried = true;
        }
    }

    /// <summary>Loads the shipped Latin font from a folder, with the CJK font as its fallback when present.</summary>
    public static Font? LoadShipped(string folder, out string? error)
    {
        var latin = FromFile(Path.Combine(folder, LatinFileName), out error);
        var cjk = FromFile(Path.Combine(folder, CjkFileName), out var cjkError);
        if (latin == null)
        {
            if (cjk == null) return null;
            error = null;
            return cjk;
        }
        if (cjk != null) latin.Fallbacks.Add(cjk);
        else error = cjkError;
        return latin;
    }

    /// <summary>Faces tried in order for characters this one lacks.</summary>
    public FontFallbacks Fallbacks { get; } = new();

    /// <summary>The glyph atlas of texts that use this font as their main font.</summary>
    public GlyphAtlas Atlas => _atlas ??= new GlyphAtlas(this);

    public int UnitsPerEm => _unitsPerEm;

    /// <summary>Pixels per font unit for a font size (the em square in pixels).</summary>
    public float ScaleForSize(float size) => size / _unitsPerEm;

    /// <summary>Distance from the baseline up to the top of the tallest letters, in pixels at a size.</summary>
    public float Ascent(float size) => _ascent * ScaleForSize(size);

    /// <summary>Distance from the baseline down (negative), in pixels at a size.</summary>
    public float Descent(float size) => _descent * ScaleForSize(size);

    /// <summary>Baseline-to-baseline distance of single-spaced lines, in pixels at a size.</summary>
    public float LineHeight(float size) => (_ascent - _descent + _lineGap) * ScaleForSize(size);

    /// <summary>True when this face itself has a glyph for the character.</summary>
    public bool HasCharacter(int codepoint) => GlyphIndex(codepoint) != 0;

    internal int GlyphIndex(int codepoint) => stbtt_FindGlyphIndex(_info, codepoint);

    internal float Advance(int glyph, float scale)
    {
        unsafe
        {
            int adv, lsb;
            stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
            return adv * scale;
        }
    }

    /// <summary>Bounding box of the glyph's bitmap relative to the pen, y down: x0, y0, x1, y1.</summary>
    internal (int x0, int y0, int x1, int y1) BitmapBox(int glyph, float scale)
    {
        unsafe
        {
            int x0, y0, x1, y1;
            stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
            return (x0, y0, x1, y1);
        }
    }

    /// <summary>Rasterises a glyph's coverage into <paramref name="output"/> (w x h, given stride).</summary>
    internal unsafe void Rasterise(int glyph, float scale, byte* output, int w, int h, int stride) =>
        stbtt_MakeGlyphBitmap(_info, output, w, h, stride, scale, scale, glyph);

    protected override void OnUnload()
    {
        _atlas?.Dispose();
        _atlas = null;
    }
}
