using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// Draws nothing while running: keeps the last presented list for tests and counts frames. The list is the
/// engine's reused one, so it reads as the last frame until the next frame is rendered. Screenshots are
/// drawn from that list on the CPU. What cameras draw into render textures is drawn on the CPU each frame,
/// into the textures' CPU copies, so tests and captures can look at it; targets that only feed the screen (a
/// camera drawing through a picture of its own) are drawn when read: a capture, a read-back.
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
        SoftwareRenderer.RenderTargetsWhenRead(list);
    }

    public void DrawTargets(DrawList list) => SoftwareRenderer.RenderTargets(list);

    public void ReadBack(RenderTexture target) => SoftwareRenderer.DrawWaitingTargets(); // the CPU copy is the picture

    public void FreeTarget(RenderTexture target) => target.BackendHandle = null;

    public void FreeMesh(Mesh mesh) => mesh.BackendHandle = null;

    /// <summary>The CPU draws every format (into its 8-bit copy) but those of <see cref="Missing"/>.</summary>
    public bool Supports(RenderTextureFormat format) => !Missing.Contains(format);

    /// <summary>Formats this backend acts as lacking, as some devices do (tests of the fallbacks).</summary>
    public HashSet<RenderTextureFormat> Missing { get; } = new();

    public void FreeTexture(Texture2D texture)
    {
        if (texture.BackendHandle != null) FreedTextures++;
        texture.BackendHandle = null;
    }

    /// <summary>Draws the last list at the screen size on the CPU and writes it as a PNG; false before the first frame or on an I/O error.</summary>
    public bool SaveScreenshot(string path)
    {
        var shot = Capture();
        if (shot == null) return false;
        try
        {
            PngWriter.Write(shot, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Runtime.Log.Error($"screenshot not saved to {path}: {e.Message}");
            return false;
        }
    }

    public Texture2D? CaptureScreen() => Capture();

    /// <summary>The last frame as a picture (screen size), or null before the first frame.</summary>
    public Texture2D? Capture() =>
        LastList == null ? null : SoftwareRenderer.Render(LastList, Engine.Runtime.Screen.Width, Engine.Runtime.Screen.Height);
}
