using System.Numerics;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Render;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills its viewport with <see cref="Camera.BackgroundColor"/>.</summary>
    Color,
    /// <summary>Clears depth only: the picture below stays, and this camera's meshes are not hidden by what was drawn before.</summary>
    Depth,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// Looks along its object's forward axis (+Z, with +Y up and +X to the right of the picture: a left-handed
/// space) and draws the renderers and camera canvases on the layers of its <see cref="CullingMask"/> into its
/// viewport of the screen or of its <see cref="TargetTexture"/>, with a depth buffer: opaque materials first,
/// nearest first, writing depth; then transparent ones (sprites and camera canvases among them) farthest first,
/// by render queue. Cameras draw by <see cref="Depth"/>, lowest first, before the overlay canvases.
/// Screen points are pixels of the target from its bottom-left corner, y up; the z of a screen point is the
/// distance in front of the camera along its forward axis.
/// <para>
/// Matrices are System.Numerics' row-vector ones (a point times the matrix). <see cref="ProjectionMatrix"/>
/// takes camera space to GL clip space (depth -1 at the near plane, 1 at the far one); world to clip is
/// <see cref="WorldToCameraMatrix"/> × <see cref="ProjectionMatrix"/>, which is the transpose of the usual
/// column-vector GL matrix projection × view (whose view space looks down -Z), so such a matrix set as
/// <see cref="CullingMatrix"/> only needs transposing.
/// </para>
/// <para>
/// <see cref="AllowHdr"/> and <see cref="AllowMsaa"/> are carried for the game's effects: the window has 8 bits
/// per channel and no multisampled targets, so neither changes the picture on this backend (a target with a
/// float format, made on purpose, does keep values above 1 for the shaders that read it).
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_all = new();
    private static bool s_sorted = true;
    private static int s_sequence;

    private float _depth;
    private float _orthographicSize = 5f;
    private float _fieldOfView = 60f;
    private float _near = 0.3f, _far = 1000f;
    private float? _aspect;
    private Rect _rect = new(0, 0, 1, 1);
    private RenderTexture? _target;
    private bool _orthographic;
    private int _order; // when it was enabled: ties of depth keep that order

    // view cache: the picture changes when the transform, a setting or the target size changes
    private int _settingsVersion;
    private int _seenTransformVersion = int.MinValue, _seenSettings = -1, _seenWidth = -1, _seenHeight = -1;
    private int _viewStamp;
    private Matrix4x4 _worldToCamera = Matrix4x4.Identity;
    private Matrix4x4 _cameraToWorld = Matrix4x4.Identity;



    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth
    {
        get => _depth;
        set { if (_depth != value) { _depth = value; s_sorted = false; } }
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Color;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Bit n set: objects on layer n are drawn. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    public bool Orthographic
    {
        get => _orthographic;
        set { if (_orthographic != value) { _orthographic = value; _settingsVersion++; } }
    }

    /// <summary>Half the height of the view in world units (orthographic); 0 is ignored with a warning.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (_orthographicSize == value) return;
            if (!float.IsFinite(value) || value == 0) { Singular("orthographic size", value); return; }
            _orthographicSize = value;
            _settingsVersion++;
        }
    }

    /// <summary>Vertical field of view in degrees (perspective), between 0 and 180 (both left out: ignored with a warning).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (_fieldOfView == value) return;
            if (!float.IsFinite(value) || value <= 0 || value >= 180) { Singular("field of view", value); return; }
            _fieldOfView = value;
            _settingsVersion++;
        }
    }

    /// <summary>Distance of the near clip plane; one equal to the far plane's is ignored with a warning.</summary>
    public float NearClipPlane
    {
        get => _near;
        set
        {
            if (_near == value) return;
            if (!float.IsFinite(value) || value == _far) { Singular("near clip plane", value); return; }
            _near = value;
            _settingsVersion++;
        }
    }

    /// <summary>Distance of the far clip plane; one equal to the near plane's is ignored with a warning.</summary>
    public float FarClipPlane
    {
        get => _far;
        set
        {
            if (_far == value) return;
            if (!float.IsFinite(value) || value == _near) { Singular("far clip plane", value); return; }
            _far = value;
            _settingsVersion++;
        }
    }

    /// <summary>A value that would leave no picture (a projection that cannot be inverted) is said and ignored.</summary>
    private void Singular(string what, float value) =>
        Log.Warning($"camera '{Name}': {what} {value} would make its projection singular; ignored");

    /// <summary>High dynamic range allowed (see the class remarks for what it changes here).</summary>
    public bool AllowHdr { get; set; }

    /// <summary>Multi-sample antialiasing allowed (see the class remarks for what it changes here).</summary>
    public bool AllowMsaa { get; set; }

    /// <summary>Width over height of the view: the viewport's own unless set; <see cref="ResetAspect"/> goes back to that.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var p = PixelRect;
            return p.Height > 0 ? p.Width / p.Height : 1f;
        }
        set
        {
            if (!float.IsFinite(value) || value <= 0) { Singular("aspect", value); return; }
            if (_aspect == value) return;
            _aspect = value;
            _settingsVersion++;
        }
    }

    public void ResetAspect()
    {
        _aspect = null;
        _settingsVersion++;
    }

    /// <summary>The part of the target drawn into, as fractions of its size (0..1, from the bottom-left).</summary>
    public Rect Rect
    {
        get => _rect;
        set
        {
            float x0 = Math.Clamp(value.XMin, 0f, 1f), y0 = Math.Clamp(value.YMin, 0f, 1f);
            float x1 = Math.Clamp(value.XMax, 0f, 1f), y1 = Math.Clamp(value.YMax, 0f, 1f);
            var r = Rect.MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
            if (r != _rect) { _rect = r; _settingsVersion++; }
        }
    }

    /// <summary>Texture drawn into instead of the screen (its colour and its own depth buffer); null draws on the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => _target is { IsAlive: true } t ? t : null;
        set
        {
            if (ReferenceEquals(_target, value) && _depthTarget == null) return;
            _target = value;
            _depthTarget = null;
            _settingsVersion++;
        }
    }

    private RenderTexture? _depthTarget;

    /// <summary>The depth buffer drawn into when it is not the colour target's own (<see cref="SetTargetBuffers"/>); null otherwise.</summary>
    public RenderTexture? DepthTarget => _depthTarget is { IsAlive: true } d && TargetTexture != null ? d : null;

    /// <summary>
    /// Draws into the colour of <paramref name="colour"/> and the depth of <paramref name="depth"/> (a target of
    /// <see cref="RenderTextureFormat.Depth"/>, whose texture shaders can then sample). Both must have one size;
    /// null for either goes back to the screen.
    /// </summary>
    public void SetTargetBuffers(RenderTexture? colour, RenderTexture? depth)
    {
        if (colour == null || depth == null)
        {
            TargetTexture = null;
            return;
        }
        if (colour.Width != depth.Width || colour.Height != depth.Height)
            throw new ArgumentException($"camera '{Name}': colour target {colour.Width}x{colour.Height} and depth target {depth.Width}x{depth.Height} differ");
        _target = colour;
        _depthTarget = depth;
        _settingsVersion++;
    }

    private readonly List<(RenderTexture Target, float Scale)> _owned = new(0);

    /// <summary>
    /// A render texture this camera owns: the screen's size (times <paramref name="scale"/>), resized with the
    /// screen (checked every frame, before drawing) and freed with the camera. For the camera's own targets
    /// (<see cref="SetTargetBuffers"/>), into which it draws its <see cref="Rect"/>, and for pictures made from
    /// them, such as a depth texture.
    /// </summary>
    public RenderTexture CreateOwnedTarget(string name, RenderTextureFormat format = RenderTextureFormat.ARGB32, int depthBits = 0, float scale = 1f)
    {
        if (!float.IsFinite(scale) || scale <= 0 || scale > 4) throw new ArgumentOutOfRangeException(nameof(scale), $"target scale {scale}");
        var (w, h) = ScreenPixelSize(scale);
        var rt = new RenderTexture(w, h, depthBits, format) { Name = name };
        _owned.Add((rt, scale));
        return rt;
    }

    /// <summary>The render textures this camera owns (<see cref="CreateOwnedTarget"/>).</summary>
    public IEnumerable<RenderTexture> OwnedTargets => _owned.Select(o => o.Target);

    /// <summary>The screen's size in pixels times a scale, at least 1 x 1.</summary>
    private static (int W, int H) ScreenPixelSize(float scale) =>
        (Math.Max(1, (int)MathF.Round(scale * Screen.Width)), Math.Max(1, (int)MathF.Round(scale * Screen.Height)));

    /// <summary>Gives the owned targets their size again when the screen changed.</summary>
    internal void FollowScreen()
    {
        if (_owned.Count == 0) return;
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            var (rt, scale) = _owned[i];
            if (!rt.IsAlive) { _owned.RemoveAt(i); continue; }
            var (w, h) = ScreenPixelSize(scale);
            if (rt.Width != w || rt.Height != h) { rt.Resize(w, h); _settingsVersion++; }
        }
    }

    /// <summary>Size of what the camera draws into: its target texture, else the screen.</summary>
    public int TargetWidth => TargetTexture?.Width ?? Screen.Width;
    public int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            return new Rect(_rect.X * w, _rect.Y * h, _rect.Width * w, _rect.Height * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>True when objects on <paramref name="layer"/> are drawn by this camera.</summary>
    public bool SeesLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    // ---- the enabled cameras ----

    /// <summary>The enabled cameras, lowest depth first (ties in the order they were enabled).</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            SortAll();
            return s_all;
        }
    }

    public static int AllCamerasCount => s_all.Count;

    /// <summary>
    /// The enabled camera on an object tagged "MainCamera" (lowest depth first), else the lowest-depth camera
    /// that draws on the screen, else the lowest-depth one; null when none.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            SortAll();
            for (int i = 0; i < s_all.Count; i++)
                if (s_all[i].SceneObject.Tag == "MainCamera") return s_all[i];
            for (int i = 0; i < s_all.Count; i++)
                if (s_all[i]._target == null) return s_all[i];
            return s_all.Count > 0 ? s_all[0] : null;
        }
    }

    /// <summary>Whether the scene's projectors fall on what this camera draws (off for a camera that draws a shadow texture).</summary>
    public bool DrawsProjectors { get; set; } = true;

    protected internal override void OnEnable()
    {
        if (!s_all.Contains(this))
        {
            _order = s_sequence++;
            s_all.Add(this);
            s_sorted = false;
        }
    }

    protected internal override void OnDisable()
    {
        s_all.Remove(this);
    }

    protected internal override void OnDestroy()
    {
        s_all.Remove(this);
        foreach (var (rt, _) in _owned) rt.Unload();
        _owned.Clear();
    }

    // ---- hooks: for effects that work around the camera's drawing ----

    private Action<Camera>? _beforeCulling;
    private Action<Camera, DrawList>? _afterOpaque, _beforeRendering, _afterRendering;

    /// <summary>Every frame, before the camera decides what it sees: the place to set <see cref="CullingMatrix"/>.</summary>
    public event Action<Camera>? BeforeCulling
    {
        add { _beforeCulling += value; _settingsVersion++; }
        remove { _beforeCulling -= value; _settingsVersion++; }
    }

    /// <summary>
    /// When the camera's commands are made, after its opaque meshes and before the transparent ones: a handler
    /// adds commands of its own (a copy of the depth buffer into a texture, say). The commands are kept and drawn
    /// again on frames where nothing moved, so a handler adds the same ones each time it runs.
    /// </summary>
    public event Action<Camera, DrawList>? AfterOpaque
    {
        add { _afterOpaque += value; _settingsVersion++; }
        remove { _afterOpaque -= value; _settingsVersion++; }
    }

    /// <summary>When the camera's commands are made, before its clear (it may still change the camera's targets).</summary>
    public event Action<Camera, DrawList>? BeforeRendering
    {
        add { _beforeRendering += value; _settingsVersion++; }
        remove { _beforeRendering -= value; _settingsVersion++; }
    }

    /// <summary>When the camera's commands are made, after all of them (a copy of its picture to the screen, say).</summary>
    public event Action<Camera, DrawList>? AfterRendering
    {
        add { _afterRendering += value; _settingsVersion++; }
        remove { _afterRendering -= value; _settingsVersion++; }
    }

    internal void RaiseBeforeCulling() => Raise(_beforeCulling, "before culling");
    internal void RaiseAfterOpaque(DrawList list) => Raise(_afterOpaque, list, "after opaque objects");
    internal void RaiseBeforeRendering(DrawList list) => Raise(_beforeRendering, list, "before rendering");
    internal void RaiseAfterRendering(DrawList list) => Raise(_afterRendering, list, "after rendering");

    private void Raise(Action<Camera>? hook, string when)
    {
        if (hook == null) return;
        try { hook(this); }
        catch (Exception e) { Log.Error($"camera '{Name}' {when}: {e.Message}"); }
    }

    private void Raise(Action<Camera, DrawList>? hook, DrawList list, string when)
    {
        if (hook == null) return;
        try { hook(this, list); }
        catch (Exception e) { Log.Error($"camera '{Name}' {when}: {e.Message}"); }
    }

    private static void SortAll()
    {
        // a camera destroyed without being disabled leaves the list here
        for (int i = s_all.Count - 1; i >= 0; i--)
            if (!s_all[i].IsActiveAndEnabled) s_all.RemoveAt(i);
        if (s_sorted) return;
        // few cameras: insertion sort, stable, no allocation
        for (int i = 1; i < s_all.Count; i++)
        {
            var c = s_all[i];
            int j = i - 1;
            while (j >= 0 && (s_all[j]._depth > c._depth || (s_all[j]._depth == c._depth && s_all[j]._order > c._order)))
            {
                s_all[j + 1] = s_all[j];
                j--;
            }
            s_all[j + 1] = c;
        }
        s_sorted = true;
    }

    /// <summary>Forgets every camera (engine reset).</summary>
    internal static void ResetAll()
    {
        s_all.Clear();
        s_sorted = true;
        s_sequence = 0;
    }

    // ---- projection ----

    /// <summary>
    /// A number that changes whenever the picture this camera makes of a still world would change
    /// (it moved, a setting changed, its target was resized). Unique across cameras.
    /// </summary>
    public int ViewStamp
    {
        get
        {
            UpdateView();
            return _viewStamp;
        }
    }

    private static int s_stamps;

    private void UpdateView()
    {
        var t = Transform;
        int tv = t.Version, w = TargetWidth, h = TargetHeight;
        if (tv == _seenTransformVersion && _settingsVersion == _seenSettings && w == _seenWidth && h == _seenHeight && _viewStamp != 0) return;
        _seenTransformVersion = tv;
        _seenSettings = _settingsVersion;
        _seenWidth = w;
        _seenHeight = h;
        _viewStamp = ++s_stamps;
        // the view ignores scale: rotation and position only
        _cameraToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(t.Rotation)) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(_cameraToWorld, out _worldToCamera);
    }

    /// <summary>World to camera space: x right, y up, z forward (the distance in front).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            UpdateView();
            return _worldToCamera;
        }
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            UpdateView();
            return _cameraToWorld;
        }
    }

    private Matrix4x4? _customProjection, _customCulling;

    /// <summary>
    /// Camera space to clip space: the perspective or orthographic projection of the settings, unless one was
    /// set (<see cref="ResetProjectionMatrix"/> goes back). See the class remarks for the convention.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? ComputedProjection();
        set
        {
            if (!Invertible(value, "projection matrix")) return;
            _customProjection = value;
            _settingsVersion++;
        }
    }

    public void ResetProjectionMatrix()
    {
        if (_customProjection == null) return;
        _customProjection = null;
        _settingsVersion++;
    }

    /// <summary>World space to the clip space of culling: what lies outside is not drawn. World to camera times projection unless set.</summary>
    public Matrix4x4 CullingMatrix
    {
        get => _customCulling ?? WorldToCameraMatrix * ProjectionMatrix;
        set
        {
            if (!Invertible(value, "culling matrix")) return;
            _customCulling = value;
            _settingsVersion++;
        }
    }

    public void ResetCullingMatrix()
    {
        if (_customCulling == null) return;
        _customCulling = null;
        _settingsVersion++;
    }

    private bool Invertible(in Matrix4x4 m, string what)
    {
        float det = m.GetDeterminant();
        if (float.IsFinite(det) && det != 0) return true;
        Log.Warning($"camera '{Name}': a singular {what} is ignored");
        return false;
    }

    private Matrix4x4 ComputedProjection()
    {
        float n = _near, f = _far, aspect = Aspect;
        if (_orthographic)
        {
            float hh = _orthographicSize, hw = hh * aspect;
            return new Matrix4x4(
                1f / hw, 0, 0, 0,
                0, 1f / hh, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float cot = 1f / MathF.Tan(_fieldOfView * (MathF.PI / 360f));
        return new Matrix4x4(
            cot / aspect, 0, 0, 0,
            0, cot, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>
    /// The six planes (left, right, bottom, top, near, far) of the culling matrix as (normal, offset): a point
    /// p lies inside when dot(normal, p) + offset >= 0 for all six.
    /// </summary>
    public void GetCullingPlanes(Span<Vector4> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("six planes", nameof(planes));
        PlanesOf(CullingMatrix, planes);
    }

    /// <summary>The six planes of a world-to-clip matrix (row vectors), as <see cref="GetCullingPlanes"/> gives them.</summary>
    internal static void PlanesOf(in Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    /// <summary>False when the world box lies wholly outside one of the planes (<see cref="GetCullingPlanes"/>).</summary>
    public static bool BoxInside(ReadOnlySpan<Vector4> planes, in Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + r < 0) return false;
        }
        return true;
    }

    /// <summary>Half the view's height at distance <paramref name="z"/> in front (world units).</summary>
    private float HalfHeightAt(float z) => _orthographic ? _orthographicSize : z * MathF.Tan(_fieldOfView * (MathF.PI / 360f));

    /// <summary>Viewport point (0..1 across the viewport, z = distance in front) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        return CameraToViewport(c);
    }

    private Vector3 CameraToViewport(Vector3 c)
    {
        if (_customProjection is { } p)
        {
            var clip = Vector4.Transform(new Vector4(c, 1), p);
            if (clip.W == 0) return new Vector3(0.5f, 0.5f, c.Z);
            return new Vector3(0.5f + 0.5f * clip.X / clip.W, 0.5f + 0.5f * clip.Y / clip.W, c.Z);
        }
        float hh = HalfHeightAt(c.Z), hw = hh * Aspect;
        if (hh == 0 || hw == 0) return new Vector3(0.5f, 0.5f, c.Z);
        return new Vector3(0.5f + c.X / (2f * hw), 0.5f + c.Y / (2f * hh), c.Z);
    }

    /// <summary>Screen pixels (of the target) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Screen pixels of a viewport point (z passes through).</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = PixelRect;
        return new Vector3(p.X + viewport.X * p.Width, p.Y + viewport.Y * p.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = PixelRect;
        return new Vector3(p.Width != 0 ? (screen.X - p.X) / p.Width : 0f, p.Height != 0 ? (screen.Y - p.Y) / p.Height : 0f, screen.Z);
    }

    /// <summary>The world point at a viewport point and a distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float z = viewport.Z;
        if (_customProjection is { } p) return Vector3.Transform(UnprojectAt(p, viewport.X * 2 - 1, viewport.Y * 2 - 1, z), CameraToWorldMatrix);
        float hh = HalfHeightAt(z), hw = hh * Aspect;
        var c = new Vector3((viewport.X - 0.5f) * 2f * hw, (viewport.Y - 0.5f) * 2f * hh, z);
        return Vector3.Transform(c, CameraToWorldMatrix);
    }

    /// <summary>The camera-space point at depth <paramref name="z"/> that a projection takes to (ndcX, ndcY): two linear equations in x and y.</summary>
    private static Vector3 UnprojectAt(in Matrix4x4 p, float ndcX, float ndcY, float z)
    {
        // X - ndcX W = 0 and Y - ndcY W = 0, with X = x p11 + y p21 + z p31 + p41 and so on
        float a11 = p.M11 - ndcX * p.M14, a12 = p.M21 - ndcX * p.M24, b1 = -(z * (p.M31 - ndcX * p.M34) + p.M41 - ndcX * p.M44);
        float a21 = p.M12 - ndcY * p.M14, a22 = p.M22 - ndcY * p.M24, b2 = -(z * (p.M32 - ndcY * p.M34) + p.M42 - ndcY * p.M44);
        float det = a11 * a22 - a12 * a21;
        if (det == 0 || !float.IsFinite(det)) return new Vector3(0, 0, z);
        return new Vector3((b1 * a22 - a12 * b2) / det, (a11 * b2 - b1 * a21) / det, z);
    }

    /// <summary>The world point at a screen point (pixels) and a distance <c>z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through a screen point (pixels), pointing away from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, _near));
        // two points of the pixel's line of sight, one unit apart in depth: right for any projection
        var dir = ScreenToWorldPoint(new Vector3(screen, _near + 1f)) - near;
        float len = dir.Length();
        dir = len > 0 ? dir / len : Vector3.TransformNormal(Vector3.UnitZ, CameraToWorldMatrix);
        return new Ray(near, dir);
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var s = ViewportToScreenPoint(new Vector3(viewport, 0));
        return ScreenPointToRay(new Vector2(s.X, s.Y));
    }

    /// <summary>
    /// Screen pixels of a camera-space point; false when it lies outside the near and far planes, so that
    /// what it belongs to is not drawn. Used by the renderers on their hot path.
    /// </summary>
    internal bool CameraToScreen(Vector3 c, out Vector2 screen)
    {
        var v = CameraToViewport(c);
        var p = PixelRect;
        screen = new Vector2(p.X + v.X * p.Width, p.Y + v.Y * p.Height);
        return c.Z >= _near && c.Z <= _far;
    }

    /// <summary>
    /// The same, with the point's depth in the depth buffer as <paramref name="projection"/> (the camera's
    /// <see cref="ProjectionMatrix"/>, read once by the caller) puts it: 0 at the near plane to 1 at the far one,
    /// where a mesh at that point writes its depth.
    /// </summary>
    internal bool CameraToScreen(Vector3 c, in Matrix4x4 projection, out Vector2 screen, out float depth)
    {
        var clip = Vector4.Transform(new Vector4(c, 1), projection);
        float d = clip.W != 0 ? 0.5f + 0.5f * clip.Z / clip.W : 0f;
        depth = float.IsFinite(d) ? Math.Clamp(d, 0f, 1f) : 0f;
        return CameraToScreen(c, out screen);
    }
}
