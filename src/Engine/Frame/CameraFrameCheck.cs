using Engine.Render;
using Engine.UI;

namespace Engine;

/// <summary>
/// Tells whether what the cameras draw is what they drew when the draw list was last filled: the same cameras
/// in the same order with the same view and clear, the same renderers unmoved and unchanged, and the
/// camera canvases at the same places in the drawing order. A still camera frame then keeps last frame's list.
/// (The canvases' meshes are checked by the UI frame itself.)
/// </summary>
internal static class CameraFrameCheck
{
    private struct SeenCamera
    {
        public Camera Camera;
        public int ViewStamp;
        public CameraClearFlags ClearFlags;
        public Color Background;
        public int CullingMask;
    }

    private struct SeenCanvas
    {
        public Canvas Canvas;
        public Camera? Camera;
        public int Order;
        public float Distance;
    }

    private static SeenCamera[] s_cameras = new SeenCamera[4];
    private static int s_cameraCount;
    private static SeenCanvas[] s_canvases = new SeenCanvas[4];
    private static int s_canvasCount;
    private static int s_spriteListStamp = -1;
    private static int s_projectorStamp;

    /// <summary>True when nothing the cameras draw changed since <see cref="Remember"/>.</summary>
    public static bool Unchanged(IReadOnlyList<Camera> cameras)
    {
        if (cameras.Count != s_cameraCount || Renderer.ListStamp != s_spriteListStamp) return false;
        if (Projector.Count > 0 || s_projectorStamp != 0 ? Projector.Stamp() != s_projectorStamp : false) return false;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            ref var seen = ref s_cameras[i];
            if (!ReferenceEquals(c, seen.Camera) || c.ViewStamp != seen.ViewStamp || c.ClearFlags != seen.ClearFlags ||
                c.BackgroundColor != seen.Background || c.CullingMask != seen.CullingMask)
                return false;
        }
        var sprites = Renderer.All;
        for (int i = 0; i < sprites.Count; i++)
            if (sprites[i].ChangedSinceListed()) return false;

        int n = 0;
        int canvases = UiFrame.DrawingCanvasCount;
        for (int i = 0; i < canvases; i++)
        {
            var canvas = UiFrame.GetDrawingCanvas(i);
            var camera = canvas.DrawCamera;
            if (camera == null) continue;
            if (n >= s_canvasCount) return false;
            ref var seen = ref s_canvases[n++];
            if (!ReferenceEquals(canvas, seen.Canvas) || !ReferenceEquals(camera, seen.Camera) ||
                canvas.EffectiveSortingOrder != seen.Order || canvas.DistanceFrom(camera.WorldToCameraMatrix) != seen.Distance)
                return false;
        }
        return n == s_canvasCount;
    }

    /// <summary>Notes what the cameras drew into the list just filled.</summary>
    public static void Remember(IReadOnlyList<Camera> cameras)
    {
        s_cameraCount = cameras.Count;
        if (s_cameras.Length < s_cameraCount) Array.Resize(ref s_cameras, Math.Max(s_cameraCount, s_cameras.Length * 2));
        for (int i = 0; i < s_cameraCount; i++)
        {
            var c = cameras[i];
            s_cameras[i] = new SeenCamera
            {
                Camera = c, ViewStamp = c.ViewStamp, ClearFlags = c.ClearFlags, Background = c.BackgroundColor, CullingMask = c.CullingMask,
            };
        }
        for (int i = s_cameraCount; i < s_cameras.Length && s_cameras[i].Camera != null; i++) s_cameras[i] = default;

        s_spriteListStamp = Renderer.ListStamp;
        s_projectorStamp = Projector.Count > 0 ? Projector.Stamp() : 0;
        var sprites = Renderer.All;
        for (int i = 0; i < sprites.Count; i++) sprites[i].MarkListed();

        int n = 0;
        int canvases = UiFrame.DrawingCanvasCount;
        for (int i = 0; i < canvases; i++)
        {
            var canvas = UiFrame.GetDrawingCanvas(i);
            var camera = canvas.DrawCamera;
            if (camera == null) continue;
            if (n == s_canvases.Length) Array.Resize(ref s_canvases, n * 2);
            s_canvases[n++] = new SeenCanvas
            {
                Canvas = canvas, Camera = camera, Order = canvas.EffectiveSortingOrder, Distance = canvas.DistanceFrom(camera.WorldToCameraMatrix),
            };
        }
        Array.Clear(s_canvases, n, s_canvasCount > n ? s_canvasCount - n : 0);
        s_canvasCount = n;
    }

    /// <summary>Forgets what was drawn (the next camera frame fills the list).</summary>
    public static void Forget()
    {
        Array.Clear(s_cameras);
        Array.Clear(s_canvases);
        s_cameraCount = s_canvasCount = 0;
        s_spriteListStamp = -1;
    }
}
