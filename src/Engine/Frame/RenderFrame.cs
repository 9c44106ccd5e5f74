using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.UI;

namespace Engine;

/// <summary>
/// The render phase of the frame: clears the shared draw list, lets the enabled cameras fill it (by depth:
/// each clears as its flags say, then draws the renderers and camera canvases it sees, into its target
/// or the screen), then the overlay canvases (by sorting order), and hands it to the active backend.
/// A frame where nothing drawn changed presents last frame's list again (the meshes in it are drawn by
/// reference, so it holds no vertices of theirs).
/// </summary>
public static class RenderFrame
{

    /// <summary>The list filled each frame (reused).</summary>
    public static DrawList List { get; } = new();

    /// <summary>Colour the frame is cleared with.</summary>
    public static Color ClearColor { get; set; } = Color.Black;

    /// <summary>Frames rendered since start or the last reset.</summary>
    public static int FrameCount { get; private set; }

    private static bool s_listValid;
    private static int s_camerasInList;
    private static PostEffects[] s_effects = new PostEffects[4];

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
        for (int i = 0; i < cameras.Count; i++)
        {
            cameras[i].FollowScreen();
            cameras[i].RaiseBeforeCulling();
        }
        // frame overlays draw every frame
        bool rebuild = s_overlays.Count > 0 || changed || !s_listValid || list.ClearColor != ClearColor;
        // a camera switched off leaves the list without it: fill again when the count moved
        if (!rebuild) rebuild = cameras.Count != s_camerasInList;
        // effects come from volumes and layers anywhere in the scene: fill again when a camera's changed
        if (s_effects.Length < cameras.Count) { Array.Resize(ref s_effects, Math.Max(cameras.Count, s_effects.Length * 2)); rebuild = true; }
        for (int i = 0; i < cameras.Count; i++)
        {
            var fx = PostProcessLayer.EffectsFor(cameras[i]);
            if (fx != s_effects[i]) { s_effects[i] = fx; rebuild = true; }
        }
        // nothing tells the cameras when what they see moved: they compare it with what they drew last
        if (!rebuild && cameras.Count > 0) rebuild = !CameraFrameCheck.Unchanged(cameras);
        if (rebuild)
        {
            Renderer.ListFilling++;
            list.Clear();
            list.ClearColor = ClearColor;
            for (int i = 0; i < cameras.Count; i++) AppendCamera(list, cameras[i], s_effects[i]);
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
            s_camerasInList = cameras.Count;
            ListRebuilds++;
        }
        FrameCount++;
        RenderBackend.Current.Present(list);
    }

    /// <summary>
    /// The last frame as a picture at the screen size: read back by the backend when it can, else drawn
    /// from the last draw list on the CPU. Null before the first frame.
    /// </summary>
    public static Texture2D? CaptureScreen()
    {
        var shot = RenderBackend.Current.CaptureScreen();
        if (shot != null || FrameCount == 0) return shot;
        return SoftwareRenderer.Render(List, Screen.Width, Screen.Height);
    }

    private struct Drawn
    {
        public Renderer? Renderer;
        public Canvas? Canvas;
        public int Queue;
        public int Order;
        public float Distance;
        public int Index;
    }

    private static Drawn[] s_drawn = new Drawn[32];
    private static int[] s_order = new int[32];
    private static readonly DrawList s_offscreen = new(256, 8);
    private static readonly Vector4[] s_planes = new Vector4[6];

    /// <summary>
    /// Adds what one camera draws into its target (or the screen), inside its viewport: its clear, then the
    /// opaque meshes on the layers it sees and inside its culling frustum, nearest first; then the transparent
    /// ones (meshes, sprite renderers, camera canvases) by render queue, sorting order and farthest first, the
    /// sprites and canvases tested against the depth the opaque ones left.
    /// The camera's hooks add their commands before, after the opaque part and after all.
    /// </summary>
    internal static void AppendCamera(DrawList list, Camera camera) => AppendCamera(list, camera, PostProcessLayer.EffectsFor(camera));

    /// <summary>The same, then the camera's full-screen effects over what it drew.</summary>
    internal static void AppendCamera(DrawList list, Camera camera, in PostEffects effects)
    {
        camera.RaiseBeforeRendering(list);
        var target = camera.TargetTexture;
        list.Target = target;
        list.DepthTarget = camera.DepthTarget;
        var px = camera.PixelRect;
        if (px.Width <= 0 || px.Height <= 0) return;
        bool full = px.X <= 0 && px.Y <= 0 && px.XMax >= camera.TargetWidth && px.YMax >= camera.TargetHeight;
        Rect? clip = full ? null : px;
        if (camera.ClearFlags == CameraClearFlags.Color) list.AddClear(camera.BackgroundColor, clip);
        else if (camera.ClearFlags == CameraClearFlags.Depth) list.AddDepthClear(clip);

        var w2c = camera.WorldToCameraMatrix;
        camera.GetCullingPlanes(s_planes);
        int view = -1;
        int n = 0;
        var renderers = Renderer.All;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !camera.SeesLayer(r.SceneObject.Layer)) continue;
            if (r is SpriteRenderer sprite)
            {
                int queue = sprite.SharedMaterial is { IsAlive: true } sm ? sm.RenderQueue : 3000;
                Add(ref n, new Drawn { Renderer = r, Queue = Math.Max(queue, Material.TransparentQueue), Order = r.SortingOrder, Distance = sprite.Prepare(camera) });
                r.SeenStamp = Renderer.ListFilling;
                continue;
            }
            if (!r.Drawable) continue;
            var bounds = r.Bounds;
            if (!Camera.BoxInside(s_planes, bounds)) continue;
            r.SeenStamp = Renderer.ListFilling;
            var first = r.GetSharedMaterial(0);
            int q = first is { IsAlive: true } fm ? fm.RenderQueue : r.DefaultQueue;
            Add(ref n, new Drawn { Renderer = r, Queue = q, Order = r.SortingOrder, Distance = Vector3.Transform(bounds.Center, w2c).Z });
        }
        int canvases = UiFrame.DrawingCanvasCount;
        for (int i = 0; i < canvases; i++)
        {
            var c = UiFrame.GetDrawingCanvas(i);
            if (!ReferenceEquals(c.DrawCamera, camera)) continue;
            Add(ref n, new Drawn { Canvas = c, Queue = 3000, Order = c.EffectiveSortingOrder, Distance = c.DistanceFrom(w2c) });
        }
        Sort(n);
        // what the camera draws as 2D triangles (sprites, camera canvases) lies in its scene: behind its opaque meshes it is hidden
        list.DepthTest = true;
        bool opaquePart = true;
        int opaqueCount = 0;
        for (int i = 0; i < n; i++)
        {
            ref var d = ref s_drawn[s_order[i]];
            if (opaquePart && d.Queue >= Material.TransparentQueue)
            {
                opaquePart = false;
                Project(list, camera, opaqueCount, ref view);
                list.DepthTest = false;
                camera.RaiseAfterOpaque(list);
                list.DepthTest = true;
                list.Target = target;
                list.DepthTarget = camera.DepthTarget;
            }
            if (d.Canvas != null) UiFrame.AppendCanvas(list, d.Canvas, clip);
            else if (d.Renderer is SpriteRenderer sprite) sprite.AppendTo(list, clip);
            else if (d.Renderer is { } r)
            {
                if (view < 0) view = list.AddView(new DrawView { WorldToCamera = w2c, Projection = camera.ProjectionMatrix, Position = camera.Transform.Position, Viewport = px });
                AppendMeshes(list, r, camera, view, d.Distance);
                if (opaquePart && Projector.Count > 0)
                {
                    if (opaqueCount == s_opaque.Length) Array.Resize(ref s_opaque, opaqueCount * 2);
                    s_opaque[opaqueCount++] = r;
                }
            }
        }
        if (opaquePart)
        {
            Project(list, camera, opaqueCount, ref view);
            list.DepthTest = false;
            camera.RaiseAfterOpaque(list);
        }
        list.DepthTest = false;
        list.Target = target;
        list.DepthTarget = camera.DepthTarget;
        list.AddPostEffects(effects, clip);
        camera.RaiseAfterRendering(list);
        list.DepthTarget = null;
        Array.Clear(s_drawn, 0, n);
        Array.Clear(s_opaque, 0, opaqueCount);
    }

    private static Renderer[] s_opaque = new Renderer[32];

    /// <summary>The projectors' materials over the opaque meshes just drawn, before the transparent part.</summary>
    private static void Project(DrawList list, Camera camera, int opaqueCount, ref int view)
    {
        if (opaqueCount == 0 || Projector.Count == 0 || !camera.DrawsProjectors) return;
        list.Target = camera.TargetTexture;
        list.DepthTarget = camera.DepthTarget;
        Projector.AppendProjections(list, camera, s_opaque.AsSpan(0, opaqueCount), ref view);
    }

    /// <summary>A mesh-drawing renderer's sub-meshes, each with its slot's material (or the renderer's default), once per pass switched on.</summary>
    private static void AppendMeshes(DrawList list, Renderer r, Camera camera, int view, float distance)
    {
        var mesh = r.MeshFor(camera);
        if (mesh == null || mesh.VertexCount == 0) return;
        var model = r.ModelMatrix;
        var skin = r.SkinFor();
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            if (mesh.GetTriangles(sub).Length == 0) continue;
            var material = r.GetSharedMaterial(sub) is { IsAlive: true } m ? m : r.DefaultMaterial;
            var shader = material.Shader ?? BuiltinShaders.Lit;
            var block = r.BlockFor(sub);
            for (int p = 0; p < shader.Passes.Count; p++)
            {
                if (!material.GetShaderPassEnabled(shader.Passes[p].Name)) continue;
                list.AddMesh(new MeshDraw
                {
                    Mesh = mesh, SubMesh = sub, Model = model, Material = material, Shader = shader, Pass = p, Block = block, View = view, Distance = distance, Skin = skin,
                });
            }
        }
    }

    private static void Add(ref int n, in Drawn d)
    {
        if (n == s_drawn.Length) Array.Resize(ref s_drawn, n * 2);
        s_drawn[n] = d;
        s_drawn[n].Index = n;
        n++;
    }

    /// <summary>
    /// Puts the collected items in drawing order in <see cref="s_order"/>: opaque queues first, nearest first;
    /// then transparent ones by queue, sorting order, farthest first; ties in the order collected.
    /// </summary>
    private static void Sort(int n)
    {
        if (s_order.Length < n) s_order = new int[Math.Max(n, s_order.Length * 2)];
        for (int i = 0; i < n; i++) s_order[i] = i;
        if (n < 2) return;
        // a span sort with a delegate made once: the array sort with a comparer makes a delegate each call
        s_order.AsSpan(0, n).Sort(s_compare);
    }

    private static readonly Comparison<int> s_compare = DrawOrder.Compare;

    private static class DrawOrder
    {
        public static int Compare(int x, int y)
        {
            ref var a = ref s_drawn[x];
            ref var b = ref s_drawn[y];
            if (a.Queue != b.Queue) return a.Queue < b.Queue ? -1 : 1;
            bool opaque = a.Queue < Material.TransparentQueue;
            if (!opaque && a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
            float da = float.IsNaN(a.Distance) ? 0 : a.Distance, db = float.IsNaN(b.Distance) ? 0 : b.Distance;
            if (da != db) return opaque == (da < db) ? -1 : 1;
            return a.Index.CompareTo(b.Index);
        }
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
        RenderBackend.Current.DrawTargets(list);
        list.Clear();
        // the frame's list may hold meshes projected for the camera as it was: fill it again next frame
        s_listValid = false;
    }

    private static readonly List<IFrameOverlay> s_overlays = new();

    /// <summary>Index of the first command the overlays added to the frame's list (everything before is the picture itself).</summary>
    public static int OverlayStart { get; private set; }

    /// <summary>Draws <paramref name="overlay"/> over everything else, every frame, until it is removed.</summary>
    public static void AddOverlay(IFrameOverlay overlay)
    {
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
        RenderBackend.Current.DrawTargets(list);
        list.Clear();
    }

    /// <summary>No overlays and no shader keywords set (engine reset).</summary>
    internal static void ResetOverlays()
    {
        s_overlays.Clear();
        OverlayStart = 0;
        ShaderKeywords.Reset();
    }

    /// <summary>Back to a fresh headless backend and an empty list (tests).</summary>
    public static void Reset()
    {
        RenderBackend.Reset();
        List.Clear();
        ClearColor = Color.Black;
        FrameCount = 0;
        ListRebuilds = 0;
        s_listValid = false;
        s_camerasInList = 0;
        Array.Clear(s_effects);
        CameraFrameCheck.Forget();
        ResetOverlays();
    }
}
