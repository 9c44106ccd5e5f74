using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// A picture cameras draw into. <see cref="Texture"/> is its CPU copy: the headless backend draws straight
/// into it, a GPU backend keeps its own target (in <see cref="BackendHandle"/>) and copies it back on
/// <see cref="ReadPixels"/>. Graphics show a render texture by showing <see cref="Texture"/> (a raw image,
/// for instance); a GPU backend then samples its target.
/// </summary>
public sealed class RenderTexture : Asset
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height}");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Texture = new Texture2D(width, height) { Name = "render texture" };
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }

    /// <summary>The CPU copy of the picture (rows top to bottom like every texture).</summary>
    public Texture2D Texture { get; }

    /// <summary>Opaque per-backend handle of the GPU target, owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Bumped each time something was drawn into it.</summary>
    public int DrawVersion { get; internal set; }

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
