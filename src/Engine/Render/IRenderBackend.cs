using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// What the engine asks of a drawing backend. Textures are uploaded lazily: when a command names a
/// texture whose <see cref="Texture2D.Version"/> differs from the uploaded one (or that has no
/// <see cref="Texture2D.BackendHandle"/>), the backend uploads it before drawing. A texture that is no
/// longer alive (<see cref="Asset.IsAlive"/> false) is freed by <see cref="FreeTexture"/> or at the
/// backend's next sweep. Commands into render textures are drawn into targets of the backend's own.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Draws the list (clear, then the commands in order) and shows the frame.</summary>
    void Present(DrawList list);

    /// <summary>Frees the backend's copy of a texture; harmless for one never uploaded.</summary>
    void FreeTexture(Texture2D texture);

    /// <summary>Writes the last presented frame as a PNG; false when there is none or writing failed.</summary>
    bool SaveScreenshot(string path);

    /// <summary>The last presented frame (rows top to bottom), or null when the backend cannot read it back.</summary>
    Texture2D? CaptureScreen();

    /// <summary>Draws the list's commands that go into render textures, now, without presenting anything (captures).</summary>
    void DrawTargets(DrawList list);

    /// <summary>Copies the target's picture into its CPU texture.</summary>
    void ReadBack(RenderTexture target);

    /// <summary>Frees the backend's copy of a target; harmless for one never drawn into.</summary>
    void FreeTarget(RenderTexture target);

    /// <summary>Frees the backend's copy of a mesh (uploaded on first draw and again when its version moves); harmless for one never drawn.</summary>
    void FreeMesh(Mesh mesh);

    /// <summary>Whether render textures of this format can be made (others fall back, see <see cref="RenderTexture.Fallback"/>).</summary>
    bool Supports(RenderTextureFormat format);
}
