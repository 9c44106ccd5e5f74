using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Host;

/// <summary>Screen points seen from a UI rectangle: through the canvas camera, or as they are on an overlay canvas.</summary>
internal static class ScreenPoints
{
    /// <summary>The world point under a screen point on the plane of <paramref name="plane"/>; false when the ray misses it.</summary>
    public static bool ToWorld(Transform plane, Vector2 screen, Camera? camera, out Vector3 world)
    {
        if (camera == null)
        {
            world = new Vector3(screen, 0);
            return true;
        }
        var ray = camera.ScreenPointToRay(screen);
        var w2l = plane.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, w2l);
        var d = Vector3.TransformNormal(ray.Direction, w2l);
        world = default;
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        float t = -o.Z / d.Z;
        if (t < 0) return false;
        world = Vector3.Transform(o + d * t, plane.LocalToWorld);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (z dropped).</summary>
    public static bool ToLocal(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        if (!ToWorld(rect, screen, camera, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool InRect(RectTransform rect, Vector2 screen, Camera? camera) =>
        ToLocal(rect, screen, camera, out var local) && rect.Rect.Contains(local);
}
