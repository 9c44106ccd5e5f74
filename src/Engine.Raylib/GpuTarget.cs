using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The GPU render target of a render texture, kept in <see cref="Render.RenderTexture.BackendHandle"/>.</summary>
internal sealed class GpuTarget
{
    public RenderTexture2D Target;
    public GpuTexture Colour = null!;
}
