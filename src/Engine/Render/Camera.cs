using System.Numerics;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Render;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills its viewport with <see cref="Camera.BackgroundColor"/>.</summary>
    Color,
    /// <summary>Clears depth only: the picture below stays (the draw list is painted in order, so this draws over it).</summary>
    Depth,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// Looks along its object's forward axis (+Z, with +Y up and +X to the right of the picture) and draws the
/// sprite renderers and camera canvases on the layers of its <see cref="CullingMask"/> into its viewport of
/// the screen or of its <see cref="TargetTexture"/>. Cameras draw by <see cref="Depth"/>, lowest first,
/// before the overlay canvases. Screen points are pixels of the target from its bottom-left corner, y up;
/// the z of a screen point is the distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_all = new();
    private static bool s_sorted = true;
    private static int s_sequence;
    private static bool s_hooked;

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

    static Camera() => EnsureHooked();

    private static void EnsureHooked()
    {
        if (s_hooked) return;
        s_hooked = true;
        Game.ResetHooks += ResetAll;
    }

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

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set { if (_orthographicSize != value && float.IsFinite(value)) { _orthographicSize = value; _settingsVersion++; } }
    }

    /// <summary>Vertical field of view in degrees (perspective), kept within (0, 179].</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!float.IsFinite(value)) return;
            value = Math.Clamp(value, 0.00001f, 179f);
            if (_fieldOfView != value) { _fieldOfView = value; _settingsVersion++; }
        }
    }

    public float NearClipPlane
    {
        get => _near;
        set { if (_near != value && float.IsFinite(value)) { _near = value; _settingsVersion++; } }
    }

    public float FarClipPlane
    {
        get => _far;
        set { if (_far != value && float.IsFinite(value)) { _far = value; _settingsVersion++; } }
    }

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
            if (!float.IsFinite(value) || value <= 0) return;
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

    /// <summary>Texture drawn into instead of the screen; null draws on the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => _target is { IsAlive: true } t ? t : null;
        set { if (!ReferenceEquals(_target, value)) { _target = value; _settingsVersion++; } }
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

    /// <summary>The enabled camera on an object tagged "MainCamera" (lowest depth first), else the lowest-depth camera; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            SortAll();
            for (int i = 0; i < s_all.Count; i++)
                if (s_all[i].SceneObject.Tag == "MainCamera") return s_all[i];
            return s_all.Count > 0 ? s_all[0] : null;
        }
    }

    protected internal override void OnEnable()
    {
        EnsureHooked();
        if (!s_all.Contains(this))
        {
            _order = s_sequence++;
            s_all.Add(this);
            s_sorted = false;
        }
        RenderFrame.Invalidate();
    }

    protected internal override void OnDisable()
    {
        s_all.Remove(this);
        RenderFrame.Invalidate();
    }

    protected internal override void OnDestroy() => s_all.Remove(this);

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

    private static void ResetAll()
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
        float hh = HalfHeightAt(z), hw = hh * Aspect;
        var c = new Vector3((viewport.X - 0.5f) * 2f * hw, (viewport.Y - 0.5f) * 2f * hh, z);
        return Vector3.Transform(c, CameraToWorldMatrix);
    }

    /// <summary>The world point at a screen point (pixels) and a distance <c>z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through a screen point (pixels), pointing away from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, _near));
        Vector3 dir;
        if (_orthographic) dir = Vector3.TransformNormal(Vector3.UnitZ, CameraToWorldMatrix);
        else dir = near - Transform.Position;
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

    /// <summary>Draws this camera once now into its target (the screen when it has none): used for captures.</summary>
    public void Render() => RenderFrame.RenderCameraNow(this);
}
