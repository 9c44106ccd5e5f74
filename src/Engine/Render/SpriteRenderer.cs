using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// Draws a sprite in the world, in the plane of its object (x right, y up), for every camera that sees
/// its layer. The sprite's pixels map to world units by <see cref="PixelsPerUnit"/>, around the sprite's
/// pivot. Sprites are transparent: a camera draws them after its opaque meshes, which hide what of them lies
/// behind, by queue, <see cref="SortingOrder"/>, then farthest first.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? _sprite;
    private Color _color = Color.White;
    private bool _flipX, _flipY;
    private float _pixelsPerUnit = 100f;

    // the quad as last projected, for one camera view: reused while neither moved nor changed
    private int _cachedView, _cachedTransform = int.MinValue, _cachedState = -1;
    private bool _cachedVisible;
    private float _cachedDistance;
    private Vertex _q0, _q1, _q2, _q3;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; Changed(); } }
    }

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; Changed(); } }
    }

    public bool FlipX
    {
        get => _flipX;
        set { if (_flipX != value) { _flipX = value; Changed(); } }
    }

    public bool FlipY
    {
        get => _flipY;
        set { if (_flipY != value) { _flipY = value; Changed(); } }
    }

    internal override bool Drawable => _sprite is { IsAlive: true } s && s.Texture.IsAlive;

    /// <summary>Sprite pixels per world unit.</summary>
    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set { if (_pixelsPerUnit != value) { _pixelsPerUnit = value; Changed(); } }
    }

    /// <summary>The sprite's box in local units (x right, y up, no depth), before flipping.</summary>
    public override Bounds LocalBounds
    {
        get
        {
            var r = LocalRect;
            return new Bounds(new Vector3(r.Center, 0), new Vector3(r.Width, r.Height, 0));
        }
    }

    /// <summary>The sprite's rectangle in local units (x right, y up), before flipping.</summary>
    public Rect LocalRect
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
        if (view == _cachedView && tv == _cachedTransform && State == _cachedState) return _cachedDistance;
        _cachedView = view;
        _cachedTransform = tv;
        _cachedState = State;
        var w2c = camera.WorldToCameraMatrix;
        _cachedDistance = Vector3.Transform(Transform.Position, w2c).Z;
        _cachedVisible = Project(camera, w2c);
        return _cachedDistance;
    }

    private bool Project(Camera camera, in Matrix4x4 worldToCamera)
    {
        var s = _sprite;
        if (s == null) return false;
        var b = LocalRect;
        if (b.Width <= 0 || b.Height <= 0) return false;
        var m = Transform.LocalToWorld * worldToCamera;
        var projection = camera.ProjectionMatrix;
        if (!camera.CameraToScreen(Vector3.Transform(new Vector3(b.XMin, b.YMin, 0), m), projection, out var p0, out float d0) ||
            !camera.CameraToScreen(Vector3.Transform(new Vector3(b.XMin, b.YMax, 0), m), projection, out var p1, out float d1) ||
            !camera.CameraToScreen(Vector3.Transform(new Vector3(b.XMax, b.YMax, 0), m), projection, out var p2, out float d2) ||
            !camera.CameraToScreen(Vector3.Transform(new Vector3(b.XMax, b.YMin, 0), m), projection, out var p3, out float d3))
            return false;
        var (u0, v0, u1, v1) = s.Uv; // v0 at the top of the sprite
        if (_flipX) (u0, u1) = (u1, u0);
        if (_flipY) (v0, v1) = (v1, v0);
        Color32 c = _color;
        _q0 = new Vertex(p0, new Vector2(u0, v1), c) { Depth = d0 };
        _q1 = new Vertex(p1, new Vector2(u0, v0), c) { Depth = d1 };
        _q2 = new Vertex(p2, new Vector2(u1, v0), c) { Depth = d2 };
        _q3 = new Vertex(p3, new Vector2(u1, v1), c) { Depth = d3 };
        return true;
    }

    /// <summary>Adds the quad prepared for the camera to the list; nothing when it is not in front of the camera.</summary>
    internal void AppendTo(DrawList list, Rect? clip)
    {
        var s = _sprite;
        if (!_cachedVisible || s == null || !s.IsAlive || !s.Texture.IsAlive) return;
        list.AddQuad(_q0, _q1, _q2, _q3, s.Texture, SharedMaterial, clip);
    }
}
