using Engine.UI;

namespace Engine.Render;

/// <summary>
/// The render phase of the frame: clears the shared draw list, lets the overlay canvases fill it (by
/// sorting order) and hands it to the active backend.
/// </summary>
public static class RenderFrame
{
    private static IRenderBackend _backend = new HeadlessBackend();

    /// <summary>The active backend; a headless one until the App or a test sets another.</summary>
    public static IRenderBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new HeadlessBackend();
    }

    /// <summary>The list filled each frame (reused).</summary>
    public static DrawList List { get; } = new();

    /// <summary>Colour the frame is cleared with.</summary>
    public static Color ClearColor { get; set; } = Color.Black;

    /// <summary>Frames rendered since start or the last reset.</summary>
    public static int FrameCount { get; private set; }

    private static bool s_listValid;

    /// <summary>Frames whose draw list was filled again (the others reused the last one unchanged).</summary>
    public static int ListRebuilds { get; private set; }

    /// <summary>
    /// Fills the list when something drawn changed since the last frame, else presents the same list again:
    /// a still frame copies no geometry.
    /// </summary>
    public static void Render()
    {
        var list = List;
        bool changed = UiFrame.PrepareScreenMeshes();
        if (changed || !s_listValid || list.ClearColor != ClearColor)
        {
            list.Clear();
            list.ClearColor = ClearColor;
            UiFrame.AppendTo(list);
            s_listValid = true;
            ListRebuilds++;
        }
        FrameCount++;
        _backend.Present(list);
    }

    /// <summary>
    /// The last frame as a picture at the screen size: read back by the backend when it can, else drawn
    /// from the last draw list on the CPU. Null before the first frame.
    /// </summary>
    public static Engine.Assets.Texture2D? CaptureScreen()
    {
        if (_backend is IScreenCapture capture) return capture.CaptureScreen();
        return FrameCount == 0 ? null : SoftwareRenderer.Render(List, Engine.Runtime.Screen.Width, Engine.Runtime.Screen.Height);
    }

    /// <summary>Makes the next frame fill the list again (after something outside the UI drew into it).</summary>
    public static void Invalidate() => s_listValid = false;

    /// <summary>Back to a fresh headless backend and an empty list (tests).</summary>
    public static void Reset()
    {
        _backend = new HeadlessBackend();
        List.Clear();
        ClearColor = Color.Black;
        FrameCount = 0;
        ListRebuilds = 0;
        s_listValid = false;
    }
}
