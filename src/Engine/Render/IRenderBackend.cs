using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// What the engine asks of a drawing backend. Textures are uploaded lazily: when a command names a
/// texture whose <see cref="Texture2D.Version"/> differs from the uploaded one (or that has no
/// <see cref="Texture2D.BackendHandle"/>), the backend uploads it before drawing. A texture that is no
/// longer alive (<see cref="Asset.IsAlive"/> false) is freed by <see cref="FreeTexture"/> or at the
/// backend's next sweep.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Draws the list (clear, then the commands in order) and shows the frame.</summary>
    void Present(DrawList list);

    /// <summary>Frees the backend's copy of a texture; harmless for one never uploaded.</summary>
    void FreeTexture(Texture2D texture);

    /// <summary>Writes the last presented frame as a PNG; false when the backend cannot (headless).</summary>
    bool SaveScreenshot(string path);
}

/// <summary>A backend that can read the last frame back as a picture (a GPU read-back, for instance).</summary>
public interface IScreenCapture
{
    /// <summary>The last presented frame (rows top to bottom), or null when there is none.</summary>
    Texture2D? CaptureScreen();
}
