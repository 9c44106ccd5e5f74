namespace Engine.Render;

/// <summary>The backend the frame is drawn with: a headless one until the App or a test sets another.</summary>
public static class RenderBackend
{
    private static IRenderBackend s_current = new HeadlessBackend();

    public static IRenderBackend Current
    {
        get => s_current;
        set => s_current = value ?? new HeadlessBackend();
    }

    /// <summary>Back to a fresh headless backend (engine reset).</summary>
    internal static void Reset() => s_current = new HeadlessBackend();
}
