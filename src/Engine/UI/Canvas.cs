using System.Numerics;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. A root canvas covers the screen (its rectangle follows the screen size divided by
/// the scale factor) and draws its graphics in hierarchy order; canvases are drawn by sorting order. A nested
/// canvas draws with its parent unless it overrides the sorting, in which case it is drawn on its own at its
/// <see cref="SortingOrder"/>. An overlay canvas draws over everything, in screen pixels. A screen-space-camera
/// canvas fills the view of its <see cref="WorldCamera"/> at <see cref="PlaneDistance"/> in front of it and is
/// drawn by that camera (as an overlay while it has none); a world-space canvas keeps the rectangle and
/// placement it was given and is drawn by its <see cref="WorldCamera"/>, or else by the first camera (by
/// depth) that sees its layer. Camera canvases are projected to screen pixels on the CPU.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    private bool _overrideSorting;
    private float _scaleFactor = 1f;

    // the graphics this canvas draws, filled when the UI structure is rebuilt (root and overriding canvases only)
    internal UiFrame.Entry[] Entries = new UiFrame.Entry[16];
    internal int EntryCount;
    internal int Sequence;
    internal Canvas? Parent;

    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private Camera? _worldCamera;
    private float _planeDistance = 100f;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set { if (_renderMode != value) { _renderMode = value; UiFrame.MarkDrawStateChanged(); } }
    }

    /// <summary>The camera a screen-space-camera canvas fills (and a world-space canvas prefers); null for none.</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera is { IsAlive: true } c ? c : null;
        set { if (!ReferenceEquals(_worldCamera, value)) { _worldCamera = value; UiFrame.MarkDrawStateChanged(); } }
    }

    /// <summary>Distance in front of its camera at which a screen-space-camera canvas is placed.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set { if (float.IsFinite(value)) _planeDistance = value; }
    }

    /// <summary>The camera drawing this canvas as of the last frame; null for an overlay (or an undrawn) canvas.</summary>
    public Camera? DrawCamera { get; private set; }

    /// <summary>True for a camera canvas no camera sees: it is neither drawn nor hit.</summary>
    internal bool Undrawn;

    /// <summary>Works out which camera draws this canvas this frame; true when that changed.</summary>
    internal bool ResolveCamera()
    {
        Camera? cam = null;
        bool undrawn = false;
        if (Parent != null)
        {
            var root = RootCanvas;
            root.ResolveCamera();
            cam = root.DrawCamera;
            undrawn = root.Undrawn;
        }
        else if (_renderMode == RenderMode.ScreenSpaceCamera)
        {
            var wc = WorldCamera;
            if (wc != null && wc.IsActiveAndEnabled)
            {
                if (wc.SeesLayer(SceneObject.Layer)) cam = wc;
                else undrawn = true;
            }
        }
        else if (_renderMode == RenderMode.WorldSpace)
        {
            int layer = SceneObject.Layer;
            var wc = WorldCamera;
            if (wc != null && wc.IsActiveAndEnabled && wc.SeesLayer(layer)) cam = wc;
            else
            {
                var all = Camera.AllCameras;
                for (int i = 0; i < all.Count && cam == null; i++)
                    if (all[i].SeesLayer(layer)) cam = all[i];
            }
            undrawn = cam == null;
        }
        bool changed = !ReferenceEquals(cam, DrawCamera) || undrawn != Undrawn;
        DrawCamera = cam;
        Undrawn = undrawn;
        return changed;
    }

    /// <summary>Distance of the canvas in front of a camera (camera space z), for sorting with the camera's renderers.</summary>
    internal float DistanceFrom(in Matrix4x4 worldToCamera) => Vector3.Transform(Transform.Position, worldToCamera).Z;

    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; UiFrame.MarkStructureDirty(); } }
    }

    /// <summary>A nested canvas with this set is sorted by its own order rather than drawn with its parent.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting != value) { _overrideSorting = value; UiFrame.MarkStructureDirty(); } }
    }

    /// <summary>Pixels per canvas unit; set by a <see cref="CanvasScaler"/> on root canvases.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas => Parent == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.Parent != null) c = c.Parent;
            return c;
        }
    }

    /// <summary>The order this canvas is drawn at: its own when root or overriding, else its parent's.</summary>
    public int EffectiveSortingOrder => Parent == null || _overrideSorting ? _sortingOrder : Parent.EffectiveSortingOrder;

    protected internal override void OnEnable() => UiFrame.MarkStructureDirty();
    protected internal override void OnDisable() => UiFrame.MarkStructureDirty();

    /// <summary>Root canvases cover the screen: called before layout each frame; writes only what changed.</summary>
    internal void FollowScreen()
    {
        var rt = RectTransform;
        if (rt == null || Parent != null || RenderMode == RenderMode.WorldSpace) return;
        ResolveCamera();
        if (DrawCamera != null) { FollowCamera(rt, DrawCamera); return; }
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.IsActiveAndEnabled) ScaleFactor = scaler.ComputeScaleFactor(Screen.Width, Screen.Height);
        float s = _scaleFactor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(Screen.Width / s, Screen.Height / s);
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(s, s, 1f);
        var centre = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
        if (rt.Parent == null) rt.LocalPosition = centre;
        else if (Vector3.DistanceSquared(rt.Position, centre) > 1e-8f) rt.Position = centre;
    }

    /// <summary>
    /// A screen-space-camera canvas faces its camera at the plane distance and fills its view: one canvas
    /// unit is one viewport pixel divided by the scale factor, whatever the projection.
    /// </summary>
    private void FollowCamera(RectTransform rt, Camera cam)
    {
        var px = cam.PixelRect;
        if (px.Width <= 0 || px.Height <= 0) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.IsActiveAndEnabled) ScaleFactor = scaler.ComputeScaleFactor((int)px.Width, (int)px.Height);
        float s = _scaleFactor;
        float d = _planeDistance;
        float worldHeight = cam.Orthographic ? 2f * cam.OrthographicSize : 2f * d * MathF.Tan(cam.FieldOfView * (MathF.PI / 360f));
        float k = worldHeight / px.Height * s;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(px.Width / s, px.Height / s);
        var ct = cam.Transform;
        var rotation = ct.Rotation;
        var centre = ct.Position + Vector3.Transform(Vector3.UnitZ, rotation) * d;
        if (rt.Parent == null)
        {
            rt.LocalRotation = rotation;
            rt.LocalPosition = centre;
            rt.LocalScale = new Vector3(k, k, k);
        }
        else
        {
            if (MathF.Abs(Quaternion.Dot(rt.Rotation, rotation)) < 0.999999f) rt.Rotation = rotation;
            var parentScale = rt.Parent.LossyScale;
            var scale = new Vector3(k / NonZero(parentScale.X), k / NonZero(parentScale.Y), k / NonZero(parentScale.Z));
            rt.LocalScale = scale;
            if (Vector3.DistanceSquared(rt.Position, centre) > 1e-8f) rt.Position = centre;
        }
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;
}
