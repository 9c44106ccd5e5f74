using System.Numerics;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. A root canvas covers the screen (its rectangle follows the screen size divided by
/// the scale factor) and draws its graphics in hierarchy order; canvases are drawn by sorting order. A nested
/// canvas draws with its parent unless it overrides the sorting, in which case it is drawn on its own at its
/// <see cref="SortingOrder"/>. Cameras are not drawn yet: every canvas draws as a screen overlay, and a
/// world-space canvas keeps the rectangle and placement it was given (drawn in screen pixels).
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

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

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
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Sets the scale factor of a root canvas: a constant, or the screen size against a reference
/// resolution, blending width and height matches on a logarithmic scale.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0 matches the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float lw = MathF.Log2(screenWidth / r.X), lh = MathF.Log2(screenHeight / r.Y);
        return MathF.Pow(2f, lw + (lh - lw) * match);
    }
}

/// <summary>
/// Fades and gates a subtree: its alpha multiplies the alpha of everything below (and of groups below);
/// with <see cref="BlocksRaycasts"/> false nothing below is hit by pointer ray casts; with
/// <see cref="Interactable"/> false the controls below ignore input.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set { if (_blocksRaycasts != value) { _blocksRaycasts = value; UiFrame.MarkStructureDirty(); } }
    }

    public bool Interactable { get; set; } = true;

    /// <summary>When set, groups above this one do not affect it or its subtree.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; UiFrame.MarkStructureDirty(); } }
    }

    protected internal override void OnEnable() => UiFrame.MarkStructureDirty();
    protected internal override void OnDisable() => UiFrame.MarkStructureDirty();

    /// <summary>False when an enabled group on the object or above it is not interactable (up to one that ignores its parents).</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) stop = true;
                }
            }
            if (stop) break;
        }
        return true;
    }
}
