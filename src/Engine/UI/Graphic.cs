using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. Keeps its mesh in local space and rebuilds it in the graphic phase
/// only when something it depends on changed (its properties, its rectangle); the canvas keeps a screen-space
/// copy that is redone only when the mesh, the placement, the clip or the group alpha changed. A frame in
/// which nothing changed rebuilds nothing and allocates nothing.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private Material? _material;
    private bool _verticesDirty = true;

    private readonly UiMesh _mesh = new();
    private int _meshVersion;
    private int _seenTransformVersion = int.MinValue;
    private Rect _meshRect;

    private readonly UiMesh _screen = new();
    private int _screenTransformVersion = int.MinValue, _screenMeshVersion = -1, _screenClipStamp = -1, _screenView = -1;
    private float _screenAlpha = -1f;
    private Color _screenTint = Color.Clear;

    // cross-fade tint, multiplied into the screen mesh (the colour stays as set)
    private Color _tint = Color.White;
    private Color _fadeFrom, _fadeTo;
    private float _fadeElapsed, _fadeDuration;
    private bool _fading, _fadeUnscaled;

    private static readonly UiMesh s_scratch = new(256);

    /// <summary>Nearest enabled canvas above or on this object, as of the last structure rebuild.</summary>
    public Canvas? Canvas { get; internal set; }

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether pointer ray casts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Material the graphic draws with; null is the default UI material.</summary>
    public Material? Material
    {
        get => _material;
        set { if (!ReferenceEquals(_material, value)) { _material = value; UiFrame.MarkDrawStateChanged(); } }
    }

    /// <summary>Texture the mesh samples; null draws white.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Bumped each time the local mesh is rebuilt.</summary>
    public int MeshVersion => _meshVersion;

    /// <summary>The local-space mesh as last built.</summary>
    public UiMesh Mesh => _mesh;

    /// <summary>The screen-space (placed, faded and clipped) mesh as last drawn.</summary>
    public UiMesh ScreenMesh => _screen;

    /// <summary>The rectangle in local space (zero without a RectTransform).</summary>
    public Rect LocalRect => RectTransform?.Rect ?? default;

    public void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>Also marks the layout of this object for rebuild (size-affecting changes).</summary>
    public void SetLayoutDirty()
    {
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>The tint a cross fade has reached (white when none ran).</summary>
    public Color CrossFadeTint => _tint;

    /// <summary>Fades the drawn colour (not <see cref="Color"/>) to <paramref name="target"/> over a duration; 0 sets it at once.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        var to = new Color(useRgb ? target.R : _tint.R, useRgb ? target.G : _tint.G, useRgb ? target.B : _tint.B, useAlpha ? target.A : _tint.A);
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            _tint = to;
            _fading = false;
            return;
        }
        _fadeFrom = _tint;
        _fadeTo = to;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        if (!_fading) s_fadingGraphics.Add(this);
        _fading = true;
    }

    // Graphics with a cross fade running; advanced once a frame, so idle graphics cost nothing per frame.
    private static readonly List<Graphic> s_fadingGraphics = new();

    /// <summary>Advances every running cross fade (the UI frame calls this before layout).</summary>
    internal static void AdvanceFades()
    {
        for (int i = s_fadingGraphics.Count - 1; i >= 0; i--)
        {
            var g = s_fadingGraphics[i];
            if (!g.IsAlive || !g._fading) { g._fading = false; s_fadingGraphics.RemoveAt(i); continue; }
            if (!g.IsActiveAndEnabled) continue;
            g.AdvanceFade();
            if (!g._fading) s_fadingGraphics.RemoveAt(i);
        }
    }

    internal static void ResetFades() => s_fadingGraphics.Clear();

    /// <summary>Fades the drawn alpha to <paramref name="alpha"/> over a duration.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(Color.White.WithAlpha(alpha), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    private void AdvanceFade()
    {
        _fadeElapsed += _fadeUnscaled ? Engine.Runtime.Time.UnscaledDeltaTime : Engine.Runtime.Time.DeltaTime;
        float t = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        _tint = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f) _fading = false;
    }

    /// <summary>Fills the local-space mesh. The default draws the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(UiMesh mesh)
    {
        var r = LocalRect;
        mesh.AddRect(r.XMin, r.YMin, r.XMax, r.YMax, 0, 0, 1, 1, _color);
    }

    /// <summary>Lets subclasses report a change they track themselves (e.g. a text whose glyphs moved).</summary>
    protected virtual bool NeedsRebuild() => false;

    protected internal override void OnEnable()
    {
        _verticesDirty = true;
        UiFrame.MarkStructureDirty();
    }

    protected internal override void OnDisable() => UiFrame.MarkStructureDirty();

    /// <summary>Graphic phase: rebuilds the local mesh if it is dirty or the rectangle changed. True when it did.</summary>
    internal bool RebuildIfNeeded()
    {
        int tv = Transform.Version;
        if (tv != _seenTransformVersion)
        {
            _seenTransformVersion = tv;
            var r = LocalRect;
            if (r != _meshRect) _verticesDirty = true;
        }
        if (!_verticesDirty && !NeedsRebuild()) return false;
        _verticesDirty = false;
        _meshRect = LocalRect;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IMeshModifier mod || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            try { mod.ModifyMesh(_mesh); }
            catch (Exception e) { Engine.Runtime.Log.Error($"{comps[i].GetType().Name} on '{Name}' ModifyMesh: {e}"); }
        }
        _meshVersion++;
        return true;
    }

    /// <summary>
    /// Render phase: brings the screen-space copy up to date. True when it was redone. With a camera (a
    /// camera canvas) the mesh is projected through it to screen pixels; a mesh reaching outside the
    /// camera's near or far plane is not drawn.
    /// </summary>
    internal bool UpdateScreenMesh(ClipMask? clip, float alpha, Camera? camera = null)
    {
        int tv = Transform.Version;
        int stamp = clip?.Stamp ?? 0;
        int view = camera?.ViewStamp ?? 0;
        var tint = _tint;
        if (tv == _screenTransformVersion && _meshVersion == _screenMeshVersion && stamp == _screenClipStamp && alpha == _screenAlpha && tint == _screenTint && view == _screenView)
            return false;
        _screenTransformVersion = tv;
        _screenMeshVersion = _meshVersion;
        _screenClipStamp = stamp;
        _screenAlpha = alpha;
        _screenTint = tint;
        _screenView = view;

        var target = clip == null ? _screen : s_scratch;
        _screen.Clear();
        target.Clear();
        if (camera == null) target.CopyTransformed(_mesh, Transform.LocalToWorld, tint.WithAlpha(tint.A * alpha));
        else
        {
            target.CopyTransformed(_mesh, Matrix4x4.Identity, tint.WithAlpha(tint.A * alpha));
            var m = Transform.LocalToWorld * camera.WorldToCameraMatrix;
            var projection = camera.ProjectionMatrix;
            var vs = target.VerticesMutable;
            for (int i = 0; i < vs.Length; i++)
            {
                ref var v = ref vs[i];
                if (!camera.CameraToScreen(Vector3.Transform(new Vector3(v.Position, 0f), m), projection, out var p, out v.Depth))
                {
                    target.Clear();
                    _screen.Clear();
                    return true;
                }
                v.Position = p;
            }
        }
        if (clip != null) clip.Clip.ClipInto(s_scratch, _screen);
        return true;
    }

    /// <summary>
    /// Whether a screen point hits this graphic of a camera canvas: the camera's ray through the point
    /// meets the graphic's plane inside its rectangle.
    /// </summary>
    internal bool IsHitThrough(Camera camera, Vector2 screenPoint)
    {
        var rt = RectTransform;
        if (rt == null) return false;
        var ray = camera.ScreenPointToRay(screenPoint);
        var w2l = rt.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, w2l);
        var d = Vector3.TransformNormal(ray.Direction, w2l);
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        float t = -o.Z / d.Z;
        if (t < 0) return false;
        var hit = o + d * t;
        return rt.Rect.Contains(new Vector2(hit.X, hit.Y));
    }

    /// <summary>
    /// Whether a screen point hits this graphic as its canvas draws it: through <paramref name="eventCamera"/>
    /// for a camera canvas, in screen pixels for an overlay (null). Graphics with their own hit area
    /// (a hole, a polygon) override this one.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        eventCamera == null ? IsRaycastLocationValid(screenPoint) : IsHitThrough(eventCamera, screenPoint);

    /// <summary>
    /// Whether a screen point hits this graphic; the default is the rectangle (rotation and scale included).
    /// Masks and groups are checked by the caller.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        var rt = RectTransform;
        if (rt == null) return false;
        var local = Vector3.Transform(new Vector3(screenPoint, 0), rt.WorldToLocal);
        return rt.Rect.Contains(new Vector2(local.X, local.Y));
    }
}
