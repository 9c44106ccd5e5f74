using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Assets;

namespace Engine.UI;

/// <summary>Where a rasterised glyph sits in the atlas and how it is placed on the line.</summary>
public readonly struct GlyphInfo
{
    /// <summary>Pixel rectangle in the atlas (origin top-left); zero size for blank glyphs such as space.</summary>
    public readonly int X, Y, Width, Height;

    /// <summary>Offset of the bitmap's top-left from the pen position on the baseline, pixels, y down.</summary>
    public readonly int OffsetX, OffsetY;

    /// <summary>Horizontal advance in pixels at the rasterised size.</summary>
    public readonly float Advance;

    public GlyphInfo(int x, int y, int w, int h, int offsetX, int offsetY, float advance)
    {
        X = x; Y = y; Width = w; Height = h; OffsetX = offsetX; OffsetY = offsetY; Advance = advance;
    }

    public bool IsBlank => Width == 0 || Height == 0;
}

/// <summary>
/// A texture that receives glyphs as texts need them, keyed by (pixel size, character); each entry keeps the
/// face it was drawn from (main font or a fallback), checked again only after the fallbacks changed. It starts
/// small and doubles when full (up to <see cref="MaxSize"/>); a new texture replaces the old one then, and
/// <see cref="Changed"/> tells texts that their glyph coordinates must be fetched again. A full atlas at the
/// largest size is emptied and refilled by the texts that are still shown.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private readonly Font _font;
    private struct Entry
    {
        public GlyphInfo Glyph;
        public int Face;
        /// <summary>The fallbacks' version the face was chosen under.</summary>
        public int FallbacksVersion;
    }

    private readonly Dictionary<long, Entry> _glyphs = new();
    private int _shelfX, _shelfY, _shelfHeight;
    private byte[] _scratch = new byte[64 * 64];

    internal GlyphAtlas(Font font, int initialSize = 256)
    {
        _font = font;
        Texture = NewTexture(initialSize, initialSize);
    }

    /// <summary>The texture texts draw from (white, coverage in alpha).</summary>
    public Texture2D Texture { get; private set; }

    /// <summary>Bumped when glyph coordinates changed for everyone (the atlas grew or was emptied).</summary>
    public int Generation { get; private set; }

    /// <summary>Raised after <see cref="Generation"/> changed.</summary>
    public event Action<GlyphAtlas>? Changed;

    /// <summary>Times the atlas was emptied to make room.</summary>
    public int EmptiedCount { get; private set; }

    /// <summary>Glyphs currently rasterised.</summary>
    public int GlyphCount => _glyphs.Count;

    private Texture2D NewTexture(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "glyphs:" + _font.Name };
        var px = t.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        return t;
    }

    /// <summary>
    /// Finds the face (main font, then fallbacks) that has the character; -1 when none has it.
    /// Face 0 is the main font.
    /// </summary>
    public int FaceFor(int codepoint)
    {
        if (_font.HasCharacter(codepoint)) return 0;
        var fb = _font.Fallbacks;
        for (int i = 0; i < fb.Count; i++)
            if (fb[i].HasCharacter(codepoint)) return i + 1;
        return -1;
    }

    public Font Face(int face) => face == 0 ? _font : _font.Fallbacks[face - 1];

    /// <summary>The glyph of a character at a pixel size, rasterised now if it is not in the atlas yet.</summary>
    public GlyphInfo GetGlyph(int codepoint, int pixelSize)
    {
        long key = ((long)(pixelSize & 0xFFFF) << 24) | (uint)(codepoint & 0xFFFFFF);
        int version = _font.Fallbacks.Version;
        ref var hit = ref CollectionsMarshal.GetValueRefOrNullRef(_glyphs, key);
        if (!Unsafe.IsNullRef(ref hit))
        {
            if (hit.FallbacksVersion == version) return hit.Glyph;
            // the fallbacks changed since: the glyph stays unless another face now draws the character
            int now = Math.Max(0, FaceFor(codepoint));
            if (now == hit.Face)
            {
                hit.FallbacksVersion = version;
                return hit.Glyph;
            }
        }
        int face = FaceFor(codepoint);
        if (face < 0) face = 0; // the main font's missing-glyph box
        var g = Rasterise(Face(face), codepoint, pixelSize);
        _glyphs[key] = new Entry { Glyph = g, Face = face, FallbacksVersion = version };
        return g;
    }

    private unsafe GlyphInfo Rasterise(Font font, int codepoint, int pixelSize)
    {
        int glyph = font.GlyphIndex(codepoint);
        float scale = font.ScaleForSize(pixelSize);
        float advance = font.Advance(glyph, scale);
        var (x0, y0, x1, y1) = font.BitmapBox(glyph, scale);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new GlyphInfo(0, 0, 0, 0, 0, 0, advance);

        if (!Place(w, h, out int ax, out int ay)) return new GlyphInfo(0, 0, 0, 0, 0, 0, advance);

        if (_scratch.Length < w * h) _scratch = new byte[Math.Max(w * h, _scratch.Length * 2)];
        Array.Clear(_scratch, 0, w * h);
        fixed (byte* s = _scratch) font.Rasterise(glyph, scale, s, w, h, w);
        var px = Texture.Pixels;
        int tw = Texture.Width;
        for (int row = 0; row < h; row++)
        {
            int dst = ((ay + row) * tw + ax) * 4 + 3;
            int src = row * w;
            for (int col = 0; col < w; col++, dst += 4) px[dst] = _scratch[src + col];
        }
        Texture.MarkChanged();
        return new GlyphInfo(ax, ay, w, h, x0, y0, advance);
    }

    /// <summary>Shelf packing; grows the texture or empties it when there is no room.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        int tw = Texture.Width, th = Texture.Height;
        if (w + Padding * 2 > MaxSize || h + Padding * 2 > MaxSize) { x = y = 0; return false; }
        while (true)
        {
            if (_shelfX + w + Padding > tw)
            {
                _shelfY += _shelfHeight + Padding;
                _shelfX = 0;
                _shelfHeight = 0;
            }
            if (_shelfY + h + Padding * 2 <= th && _shelfX + w + Padding * 2 <= tw)
            {
                x = _shelfX + Padding;
                y = _shelfY + Padding;
                _shelfX += w + Padding;
                _shelfHeight = Math.Max(_shelfHeight, h + Padding);
                return true;
            }
            if (tw < MaxSize || th < MaxSize)
            {
                Grow();
                tw = Texture.Width;
                th = Texture.Height;
                continue;
            }
            Empty();
            tw = Texture.Width;
            th = Texture.Height;
        }
    }

    private void Grow()
    {
        var old = Texture;
        int nw = old.Width, nh = old.Height;
        if (nh <= nw && nh < MaxSize) nh *= 2; else nw = Math.Min(MaxSize, nw * 2);
        var t = NewTexture(nw, nh);
        for (int row = 0; row < old.Height; row++)
            Buffer.BlockCopy(old.Pixels, row * old.Width * 4, t.Pixels, row * nw * 4, old.Width * 4);
        // the old shelves keep their places; the new width opens the space to the right of them
        if (nw != old.Width)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = 0;
            _shelfHeight = 0;
            // shelves below the old height can use the whole new width; the right strip of the old area stays unused
        }
        Texture = t;
        old.Unload();
        Bump();
    }

    /// <summary>Drops every glyph; texts that still show rasterise theirs again.</summary>
    public void Empty()
    {
        _glyphs.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
        var px = Texture.Pixels;
        for (int i = 3; i < px.Length; i += 4) px[i] = 0;
        Texture.MarkChanged();
        EmptiedCount++;
        Bump();
    }

    /// <summary>Counts changes of every atlas (the graphic phase repeats itself when a rebuild changed one).</summary>
    internal static int GlobalChanges;

    private void Bump()
    {
        GlobalChanges++;
        Generation++;
        Changed?.Invoke(this);
    }

    public void Dispose()
    {
        _glyphs.Clear();
        Texture.Unload();
    }
}
