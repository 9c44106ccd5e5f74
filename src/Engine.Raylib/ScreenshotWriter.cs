using Engine.Render;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Saves a frame as a PNG at the engine's screen size: the list is drawn again into an offscreen target
/// and read back, so the result does not depend on the window's buffers or the working directory.
/// </summary>
internal static class ScreenshotWriter
{
    /// <summary>False (with nothing written) when the target cannot be made or writing failed.</summary>
    public static bool Save(DrawListRenderer renderer, DrawList list, int width, int height, string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        var target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0) return false;
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            renderer.Draw(list, new ViewMapping(width, height, width, height), null, clearFirst: true);
            Raylib_cs.Raylib.EndTextureMode();

            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // GL rows run bottom to top; the file's run top to bottom. Alpha is blending residue: drop it.
                Raylib_cs.Raylib.ImageFlipVertical(ref image);
                Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                if (File.Exists(full)) File.Delete(full);
                return Raylib_cs.Raylib.ExportImage(image, full) && File.Exists(full);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
        }
    }
}
