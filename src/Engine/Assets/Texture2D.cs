using StbImageSharp;

namespace Engine.Assets;

/// <summary>
/// A picture kept on the CPU as RGBA32, rows top to bottom. The render backend uploads it on first
/// use and again whenever <see cref="Version"/> changes; headless runs never upload.
/// </summary>
public sealed class Texture2D : Asset
{
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA32 pixels, <c>Width * Height * 4</c> bytes, first row at the top.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped by every change of the pixels; backends re-upload when it differs from theirs.</summary>
    public int Version { get; private set; }

    /// <summary>Opaque per-backend handle (a GPU texture id), owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
    }

    /// <summary>The longest side a decoded picture may have (what the GPUs the game runs on take).</summary>
    public const int MaxSide = 16384;

    /// <summary>The most pixels a decoded picture may have: 256 MiB of RGBA.</summary>
    public const long MaxPixels = 1L << 26;

    /// <summary>Why a picture of this size cannot be a texture, or null when it can.</summary>
    public static string? SizeProblem(int width, int height) =>
        width > MaxSide || height > MaxSide || (long)width * height > MaxPixels
            ? $"a picture of {width}x{height} pixels, more than a texture may hold ({MaxSide} pixels a side, {MaxPixels} pixels in all: 8192 x 8192)"
            : null;

    /// <summary>
    /// Why the picture in <paramref name="encoded"/> is too large to load, judged by the size its header
    /// states (nothing is unpacked); null when it fits, or when the header does not read as a picture's.
    /// </summary>
    public static string? OversizeProblem(Stream encoded)
    {
        try
        {
            return ImageInfo.FromStream(encoded) is { } info ? SizeProblem(info.Width, info.Height) : null;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Decodes PNG/JPEG/BMP/TGA bytes; returns null (with the reason) when they are not a picture, or when
    /// their header states a size beyond <see cref="MaxSide"/> or <see cref="MaxPixels"/>: a few hundred bytes
    /// of a bundle or a download can state one that would take gigabytes to unpack.
    /// </summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> encoded, out string? error, string name = "")
    {
        error = null;
        if (encoded.Length == 0) { error = "empty data"; return null; }
        try
        {
            var bytes = encoded.ToArray();
            if (OversizeProblem(new MemoryStream(bytes, writable: false)) is { } tooLarge)
            {
                error = tooLarge;
                return null;
            }
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(img.Width, img.Height, img.Data) { Name = name };
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Replaces the picture with decoded bytes (size may change); false when they are not a picture.</summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        var t = Decode(encoded, out _);
        if (t == null) return false;
        Width = t.Width;
        Height = t.Height;
        Pixels = t.Pixels;
        Version++;
        return true;
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Pixels = rgba;
        Version++;
    }

    /// <summary>Gives the picture another size, cleared to transparent black (a render target that was resized).</summary>
    public void Reshape(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>Call after writing into <see cref="Pixels"/> in place.</summary>
    public void MarkChanged() => Version++;

    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    protected override void OnUnload() => BackendHandle = null;
}
