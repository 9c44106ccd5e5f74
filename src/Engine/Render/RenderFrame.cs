using Engine.UI;

namespace Engine.Render;

/// <summary>
/// The render phase of the frame: clears the shared draw list, lets the enabled cameras fill it (by depth:
/// each clears as its flags say, then draws the renderers and camera canvases it sees, into its target
/// or the screen), then the overlay canvases (by sorting order), and hands it to the active backend.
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
        var cameras = Camera.AllCameras;
        // frame overlays draw every frame
        bool rebuild = s_overlays.Count > 0 || changed || !s_listValid || list.ClearColor != ClearColor;
        // nothing tells the cameras when what they see moved: they compare it with what they drew last
        if (!rebuild && cameras.Count > 0) rebuild = !CameraFrameCheck.Unchanged(cameras);
        if (rebuild)
        {
            list.Clear();
            list.ClearColor = ClearColor;
            for (int i = 0; i < cameras.Count; i++) AppendCamera(list, cameras[i]);
            list.Target = null;
            UiFrame.AppendTo(list);
            CameraFrameCheck.Remember(cameras);
            OverlayStart = list.CommandCount;
            for (int i = 0; i < s_overlays.Count; i++)
            {
                try { s_overlays[i].AppendTo(list); }
                catch (Exception e) { Engine.Runtime.Log.Error($"frame overlay {s_overlays[i]} failed: {e.Message}"); }
                list.Target = null;
            }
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

    private struct Drawn
    {
        public SpriteRenderer? Sprite;
        public Canvas? Canvas;
        public int Order;
        public float Distance;
    }

    private static Drawn[] s_drawn = new Drawn[32];
    private static readonly DrawList s_offscreen = new(256, 8);

    /// <summary>
    /// Adds what one camera draws: its clear, then its sprite renderers and camera canvases on the layers it
    /// sees, by sorting order and then farthest first, into its target (or the screen), inside its viewport.
    /// </summary>
    internal static void AppendCamera(DrawList list, Camera camera)
    {
        var target = camera.TargetTexture;
        list.Target = target;
        var px = camera.PixelRect;
        if (px.Width <= 0 || px.Height <= 0) return;
        bool full = px.X <= 0 && px.Y <= 0 && px.XMax >= camera.TargetWidth && px.YMax >= camera.TargetHeight;
        Rect? clip = full ? null : px;
        if (camera.ClearFlags == CameraClearFlags.Color) list.AddClear(camera.BackgroundColor, clip);

        var w2c = camera.WorldToCameraMatrix;
        int n = 0;
        var sprites = SpriteRenderer.All;
        for (int i = 0; i < sprites.Count; i++)
        {
            var r = sprites[i];
            if (!r.IsActiveAndEnabled || !camera.SeesLayer(r.SceneObject.Layer)) continue;
            Add(ref n, new Drawn { Sprite = r, Order = r.SortingOrder, Distance = r.Prepare(camera) });
        }
        int canvases = UiFrame.DrawingCanvasCount;
        for (int i = 0; i < canvases; i++)
        {
            var c = UiFrame.GetDrawingCanvas(i);
            if (!ReferenceEquals(c.DrawCamera, camera)) continue;
            Add(ref n, new Drawn { Canvas = c, Order = c.EffectiveSortingOrder, Distance = c.DistanceFrom(w2c) });
        }
        Sort(n);
        for (int i = 0; i < n; i++)
        {
            ref var d = ref s_drawn[s_order[i]];
            if (d.Sprite != null) d.Sprite.AppendTo(list, clip);
            else if (d.Canvas != null) UiFrame.AppendCanvas(list, d.Canvas, clip);
        }
        Array.Clear(s_drawn, 0, n);
    }

    private static void Add(ref int n, in Drawn d)
    {
        if (n == s_drawn.Length) Array.Resize(ref s_drawn, n * 2);
        s_drawn[n++] = d;
    }

    private static long[] s_keys = new long[32];
    private static int[] s_order = new int[32];

    /// <summary>
    /// Puts the collected items in drawing order in <see cref="s_order"/>: sorting order, then farthest first,
    /// then the order collected. Sorted as 64-bit keys (a primitive sort), ties put back in collection order.
    /// </summary>
    private static void Sort(int n)
    {
        if (s_keys.Length < n)
        {
            s_keys = new long[Math.Max(n, s_keys.Length * 2)];
            s_order = new int[s_keys.Length];
        }
        for (int i = 0; i < n; i++)
        {
            ref var d = ref s_drawn[i];
            s_keys[i] = ((long)d.Order << 32) | DescendingKey(d.Distance);
            s_order[i] = i;
        }
        if (n < 2) return;
        Array.Sort(s_keys, s_order, 0, n);
        for (int i = 0; i < n;)
        {
            int j = i + 1;
            while (j < n && s_keys[j] == s_keys[i]) j++;
            if (j - i > 1) Array.Sort(s_order, i, j - i);
            i = j;
        }
    }

    /// <summary>A float as an unsigned key that sorts larger values first.</summary>
    private static uint DescendingKey(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(float.IsNaN(f) ? 0f : f);
        uint ascending = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
        return ~ascending;
    }

    /// <summary>
    /// Draws one camera now, outside the frame's list, into its target texture (a capture); nothing for a
    /// camera without a target. <see cref="RenderTexture.ReadPixels"/> then brings the CPU copy up to date.
    /// </summary>
    public static void RenderCameraNow(Camera camera)
    {
        var target = camera.TargetTexture;
        if (target == null || !camera.IsAlive) return;
        UiFrame.PrepareScreenMeshes();
        var list = s_offscreen;
        list.Clear();
        AppendCamera(list, camera);
        list.Target = null;
        if (_backend is IRenderTargetBackend b) b.DrawTargets(list);
        else SoftwareRenderer.RenderTargets(list);
        list.Clear();
        // the frame's list may hold meshes projected for the camera as it was: fill it again next frame
        s_listValid = false;
    }

    private static readonly List<IFrameOverlay> s_overlays = new();

    /// <summary>Index of the first command the overlays added to the frame's list (everything before is the picture itself).</summary>
    public static int OverlayStart { get; private set; }

    private static bool s_hooked;

    /// <summary>Draws <paramref name="overlay"/> over everything else, every frame, until it is removed.</summary>
    public static void AddOverlay(IFrameOverlay overlay)
    {
        if (!s_hooked)
        {
            s_hooked = true;
            Engine.Runtime.Game.ResetHooks += () => { s_overlays.Clear(); ShaderKeywords.Reset(); };
        }
        if (!s_overlays.Contains(overlay)) s_overlays.Add(overlay);
        s_listValid = false;
    }

    public static void RemoveOverlay(IFrameOverlay overlay)
    {
        if (s_overlays.Remove(overlay)) s_listValid = false;
    }

    /// <summary>
    /// Copies the last frame's picture of <paramref name="from"/> (null: the screen), as it was before the
    /// overlays, into <paramref name="into"/>: a frozen copy to draw over later frames. Call after the frame
    /// was rendered (at the end of the frame).
    /// </summary>
    public static void CapturePicture(RenderTexture into, RenderTexture? from = null)
    {
        if (!into.IsAlive || FrameCount == 0) return;
        var list = s_offscreen;
        list.Clear();
        list.AppendPictureOf(List, from, into, from == null ? OverlayStart : List.CommandCount);
        if (_backend is IRenderTargetBackend b) b.DrawTargets(list);
        else SoftwareRenderer.RenderTargets(list);
        list.Clear();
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
        CameraFrameCheck.Forget();
        s_overlays.Clear();
        OverlayStart = 0;
        ShaderKeywords.Reset();
    }
}
