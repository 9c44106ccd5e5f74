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

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public int SortingOrder { get; set; }
    public Material? Material { get; set; }

    /// <summary>Sprite pixels per world unit.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>The enabled renderers (unordered).</summary>
    internal static List<SpriteRenderer> All => s_all;

    protected internal override void OnEnable()
    {
        EnsureHooked();
        if (_slot >= 0) return;
        _slot = s_all.Count;
        s_all.Add(this);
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

    /// <summary>Distance of the object in front of the camera (for sorting), in camera space.</summary>
    internal float DepthIn(in Matrix4x4 worldToCamera) => Vector3.Transform(Transform.Position, worldToCamera).Z;

    /// <summary>Adds the sprite's quad, as the camera sees it, to the list; nothing when it is not in front of the camera.</summary>
    internal void AppendTo(DrawList list, Camera camera, in Matrix4x4 worldToCamera, Rect? clip)
    {
        var s = Sprite;
        if (s == null || !s.IsAlive || !s.Texture.IsAlive) return;
        var b = LocalBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        var m = Transform.LocalToWorld * worldToCamera;
        if (!camera.CameraToScreen(Vector3.Transform(new Vector3(b.XMin, b.YMin, 0), m), out var p0) ||
            !camera.CameraToScreen(Vector3.Transform(new Vector3(b.XMin, b.YMax, 0), m), out var p1) ||
            !camera.CameraToScreen(Vector3.Transform(new Vector3(b.XMax, b.YMax, 0), m), out var p2) ||
            !camera.CameraToScreen(Vector3.Transform(new Vector3(b.XMax, b.YMin, 0), m), out var p3))
            return;
        var (u0, v0, u1, v1) = s.Uv; // v0 at the top of the sprite
        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);
        Color32 c = Color;
        list.AddQuad(new Vertex(p0, new Vector2(u0, v1), c), new Vertex(p1, new Vector2(u0, v0), c),
                     new Vertex(p2, new Vector2(u1, v0), c), new Vertex(p3, new Vector2(u1, v1), c), s.Texture, Material, clip);
    }
}
