using Engine.Assets;

namespace Engine.Render;

/// <summary>What a render texture holds per pixel.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel, red, green, blue and alpha.</summary>
    ARGB32,
    /// <summary>16-bit float per channel (RGBA16F).</summary>
    ARGBHalf,
    /// <summary>Packed float colour without alpha: 11 bits red and green, 10 blue.</summary>
    RGB111110Float,
    /// <summary>One 16-bit channel of whole numbers read as 0 to 1 (a depth in it keeps 65,536 steps).</summary>
    R16,
    /// <summary>One 32-bit float channel.</summary>
    RFloat,
    /// <summary>A depth buffer (24 bits) whose texture shaders can sample.</summary>
    Depth,
}

/// <summary>
/// A picture cameras draw into. <see cref="Texture"/> is its CPU copy: the headless backend draws straight
/// into it, a GPU backend keeps its own target (in <see cref="BackendHandle"/>) and copies it back on
/// <see cref="ReadPixels"/>. Graphics and materials show a render texture by showing <see cref="Texture"/>
/// (a raw image, or a material's texture); a GPU backend then samples its target: the colour, or for a
/// <see cref="RenderTextureFormat.Depth"/> target the depth. The format asked for is
/// <see cref="RequestedFormat"/>; <see cref="Format"/> is what the backend gives, falling back from a format it
/// lacks (<see cref="Fallback"/>). The CPU copy is 8-bit RGBA whatever the format (depth as grey, near dark).
/// </summary>
public sealed class RenderTexture : Asset
{
    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height}");
        Width = width;
        Height = height;
        RequestedFormat = format;
        Format = Fallback(format, RenderBackend.Current.Supports);
        DepthBits = Format == RenderTextureFormat.Depth ? 24 : depthBits is 0 or 16 or 24 or 32 ? depthBits : 24;
        Texture = new Texture2D(width, height) { Name = "render texture" };
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Bits of the depth buffer that comes with the colour (0: none); 24 for a depth target.</summary>
    public int DepthBits { get; }

    public RenderTextureFormat RequestedFormat { get; }

    /// <summary>The format the target has on this backend.</summary>
    public RenderTextureFormat Format { get; }

    public bool IsDepth => Format == RenderTextureFormat.Depth;

    /// <summary>
    /// The format a target gets when <paramref name="format"/> is not supported: packed float colour falls
    /// back to RGBA16F, RGBA16F to 8-bit, a 16-bit channel to a float channel, a float channel to RGBA16F;
    /// 8-bit colour is always there.
    /// </summary>
    public static RenderTextureFormat Fallback(RenderTextureFormat format, Func<RenderTextureFormat, bool> supported)
    {
        for (int guard = 0; guard < 6; guard++)
        {
            if (format == RenderTextureFormat.ARGB32 || supported(format)) return format;
            format = format switch
            {
                RenderTextureFormat.RGB111110Float => RenderTextureFormat.ARGBHalf,
                RenderTextureFormat.R16 => RenderTextureFormat.RFloat,
                RenderTextureFormat.RFloat => RenderTextureFormat.ARGBHalf,
                _ => RenderTextureFormat.ARGB32,
            };
        }
        return RenderTextureFormat.ARGB32;
    }

    /// <summary>The CPU copy of the picture (rows top to bottom like every texture).</summary>
    public Texture2D Texture { get; }

    /// <summary>Opaque per-backend handle of the GPU target, owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Bumped each time something was drawn into it.</summary>
    public int DrawVersion { get; internal set; }

    /// <summary>Gives the target another size; what it held is gone (the backend makes its target again).</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height}");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Texture.Reshape(width, height);
    }

    /// <summary>Brings <see cref="Texture"/> up to date with what was drawn and returns it.</summary>
    public Texture2D ReadPixels()
    {
        RenderBackend.Current.ReadBack(this);
        return Texture;
    }

    protected override void OnUnload()
    {
        RenderBackend.Current.FreeTarget(this);
        BackendHandle = null;
        Texture.Unload();
    }
}
