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
    private int _screenTransformVersion = int.MinValue, _screenMeshVersion = -1, _screenClipStamp = -1;
    private float _screenAlpha = -1f;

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
        _meshVersion++;
        return true;
    }

    /// <summary>Render phase: brings the screen-space copy up to date. True when it was redone.</summary>
    internal bool UpdateScreenMesh(RectMask? clip, float alpha)
    {
        int tv = Transform.Version;
        int stamp = clip?.Stamp ?? 0;
        if (tv == _screenTransformVersion && _meshVersion == _screenMeshVersion && stamp == _screenClipStamp && alpha == _screenAlpha)
            return false;
        _screenTransformVersion = tv;
        _screenMeshVersion = _meshVersion;
        _screenClipStamp = stamp;
        _screenAlpha = alpha;

        var m = Transform.LocalToWorld;
        var target = clip == null ? _screen : s_scratch;
        _screen.Clear();
        target.Clear();
        target.CopyTransformed(_mesh, m, alpha);
        if (clip != null) clip.Clip.ClipInto(s_scratch, _screen);
        return true;
    }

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
