using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// Draws nothing: keeps the last presented list for tests and counts frames. The list is the engine's
/// reused one, so it reads as the last frame until the next frame is rendered.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    public DrawList? LastList { get; private set; }
    public int FrameCount { get; private set; }
    public int FreedTextures { get; private set; }

    public void Present(DrawList list)
    {
        LastList = list;
        FrameCount++;
    }

    public void FreeTexture(Texture2D texture)
    {
        if (texture.BackendHandle != null) FreedTextures++;
        texture.BackendHandle = null;
    }

    public bool SaveScreenshot(string path) => false;
}
