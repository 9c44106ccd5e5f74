using Engine.Assets;
using Engine.Render;
using Engine.Runtime;

namespace App;

/// <summary>
/// The App's backend without a window: draws nothing each frame, keeps the last list, and for a
/// screenshot draws that list on the CPU (<see cref="SoftwareRasterizer"/>) and saves it as a PNG.
/// </summary>
public sealed class HeadlessCaptureBackend : IRenderBackend
{
    private DrawList? _last;
    private int _width, _height;

    public int FrameCount { get; private set; }

    public void Present(DrawList list)
    {
        _last = list;
        _width = Screen.Width;
        _height = Screen.Height;
        FrameCount++;
    }

    public void FreeTexture(Texture2D texture) => texture.BackendHandle = null;

    public bool SaveScreenshot(string path)
    {
        if (_last == null) return false;
        try
        {
            PngWriter.Save(path, _width, _height, SoftwareRasterizer.Rasterize(_last, _width, _height));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot '{path}' could not be written: {e.Message}");
            return false;
        }
    }
}
