using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The GPU render target of a render texture, kept in <see cref="Render.RenderTexture.BackendHandle"/>: a
/// framebuffer with a colour texture in the target's format and, when it has one, its depth (a render buffer,
/// or for a depth target a texture shaders sample). A camera that draws into another target's depth gets a
/// second framebuffer pairing the two.
/// </summary>
internal sealed class GpuTarget
{
    public RenderTexture2D Target;
    public GpuTexture Colour = null!;
    public uint DepthId;
    public bool DepthIsTexture;
    public int Width, Height;

    /// <summary>The framebuffer of this colour with another target's depth texture, and which.</summary>
    public uint PairedFbo;
    public GpuTarget? PairedDepth;
}
