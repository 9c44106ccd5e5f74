using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// Draws a sprite in the world, in the plane of its object (x right, y up), for every camera that sees
/// its layer. The sprite's pixels map to world units by <see cref="PixelsPerUnit"/>, around the sprite's
/// pivot. Renderers of one camera draw by <see cref="SortingOrder"/>, then farthest first.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    private static readonly List<SpriteRenderer> s_all = new();
    private static bool s_hooked;
    private int _slot = -1;

    static SpriteRenderer() => EnsureHooked();

    private static void EnsureHooked()
    {
        if (s_hooked) return;
        s_hooked = true;
        Game.ResetHooks += () => { foreach (var r in s_all) r._slot = -1; s_all.Clear(); };
    }

    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX, _flipY;
    private float _pixelsPerUnit = 100f;
    private int _state; // bumped by every change of what the quad looks like

    // the quad as last projected, for one camera view: reused while neither moved nor changed
    private int _cachedView, _cachedTransform = int.MinValue, _cachedState = -1;
    private bool _cachedVisible;
    private float _cachedDistance;
    private Vertex _q0, _q1, _q2, _q3;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; _state++; } }
    }

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; _state++; } }
    }

    public bool FlipX
    {
        get => _flipX;
        set { if (_flipX != value) { _flipX = value; _state++; } }
    }

    public bool FlipY
    {
        get => _flipY;
        set { if (_flipY != value) { _flipY = value; _state++; } }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; _state++; } }
    }

    public Material? Material
    {
        get => _material;
        set { if (!ReferenceEquals(_material, value)) { _material = value; _state++; } }
    }

    private int _sortingOrder;
    private Material? _material;

    // what this renderer was when the draw list was last filled
    private int _listedTransform = int.MinValue, _listedState = -1, _listedLayer = -1;
    private bool _listedDrawable;

    /// <summary>Bumped when renderers start or stop drawing.</summary>
    internal static int ListStamp { get; private set; }

    private bool Drawable => _sprite is { IsAlive: true } s && s.Texture.IsAlive;

    /// <summary>True when the renderer moved or changed since <see cref="MarkListed"/>.</summary>
    internal bool ChangedSinceListed() =>
        Transform.Version != _listedTransform || _state != _listedState || SceneObject.Layer != _listedLayer || Drawable != _listedDrawable;

    internal void MarkListed()
    {
        _listedTransform = Transform.Version;
        _listedState = _state;
        _listedLayer = SceneObject.Layer;
        _listedDrawable = Drawable;
    }

    /// <summary>Sprite pixels per world unit.</summary>
    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set { if (_pixelsPerUnit != value) { _pixelsPerUnit = value; _state++; } }
    }

    /// <summary>The enabled renderers (unordered).</summary>
    internal static List<SpriteRenderer> All => s_all;

    protected internal override void OnEnable()
    {
        EnsureHooked();
        if (_slot >= 0) return;
        _slot = s_all.Count;
        s_all.Add(this);
        ListStamp++;
    }

    protected internal override void OnDisable() => Unlist();
    protected internal override void OnDestroy() => Unlist();

    private void Unlist()
    {
        if (_slot < 0) return;
        int last = s_all.Count - 1;
        if (_slot < s_all.Count && ReferenceEquals(s_all[_slot], this))
        {
            s_all[_slot] = s_all[last];
            s_all[_slot]._slot = _slot;
            s_all.RemoveAt(last);
        }
        else s_all.Remove(this);
        _slot = -1;
        ListStamp++;
    }

    /// <summary>The sprite's rectangle in local units (x right, y up), before flipping.</summary>
    public Rect LocalBounds
    {
        get
        {
            var s = Sprite;
            if (s == null) return default;
            float ppu = PixelsPerUnit > 0 ? PixelsPerUnit : 100f;
            float w = s.Rect.Width / ppu, h = s.Rect.Height / ppu;
            // the pivot is a fraction of the sprite from its bottom-left corner
            return new Rect(-s.Pivot.X * w, -s.Pivot.Y * h, w, h);
        }
    }

    /// <summary>
    /// Projects the quad for the camera (or keeps last frame's when neither the camera's view, the transform
    /// nor the sprite changed) and returns its distance in front of the camera, for sorting.
    /// </summary>
    internal float Prepare(Camera camera)
    {
        int view = camera.ViewStamp, tv = Transform.Version;
        if (view == _cachedView && tv == _cachedTransform && _state == _cachedState) return _cachedDistance;
        _cachedView = view;
        _cachedTransform = tv;
        _cachedState = _state;
        var w2c = camera.WorldToCameraMatrix;
        _cachedDistance = Vector3.Transform(Transform.Position, w2c).Z;
        _cachedVisible = Project(camera, w2c);
        return _cachedDistance;
    }

    private bool Project(Camera camera, in Matrix4x4 worldToCamera)
    {
        var s = _sprite;
        if (s == null) return false;
        var b = LocalBounds;
        if (b.Width <= 0 || b.Height <= 0) return false;
        var m = Transform.LocalToWorld * worldToCamera;
        if (!camera.CameraToScreen(Vector3.Transform(new Vector3(b.XMin, b.YMin, 0), m), out var p0) ||
            !camera.CameraToScreen(Vector3.Transform(new Vector3(b.XMin, b.YMax, 0), m), out var p1) ||
            !camera.CameraToScreen(Vector3.Transform(new Vector3(b.XMax, b.YMax, 0), m), out var p2) ||
            !camera.CameraToScreen(Vector3.Transform(new Vector3(b.XMax, b.YMin, 0), m), out var p3))
            return false;
        var (u0, v0, u1, v1) = s.Uv; // v0 at the top of the sprite
        if (_flipX) (u0, u1) = (u1, u0);
        if (_flipY) (v0, v1) = (v1, v0);
        Color32 c = _color;
        _q0 = new Vertex(p0, new Vector2(u0, v1), c);
        _q1 = new Vertex(p1, new Vector2(u0, v0), c);
        _q2 = new Vertex(p2, new Vector2(u1, v0), c);
        _q3 = new Vertex(p3, new Vector2(u1, v1), c);
        return true;
    }

    /// <summary>Adds the quad prepared for the camera to the list; nothing when it is not in front of the camera.</summary>
    internal void AppendTo(DrawList list, Rect? clip)
    {
        var s = _sprite;
        if (!_cachedVisible || s == null || !s.IsAlive || !s.Texture.IsAlive) return;
        list.AddQuad(_q0, _q1, _q2, _q3, s.Texture, Material, clip);
    }
}
