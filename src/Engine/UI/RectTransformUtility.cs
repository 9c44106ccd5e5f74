using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under a screen point, in its local space. Overlay canvases
    /// pass no camera; camera and world canvases pass the camera that draws them. False when a camera's ray
    /// runs along the plane or away from it.
    /// </summary>
    public static bool ScreenPointToLocalPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        var w2l = rect.WorldToLocal;
        if (camera == null)
        {
            var p = Vector3.Transform(new Vector3(screenPoint, 0), w2l);
            local = new Vector2(p.X, p.Y);
            return float.IsFinite(local.X) && float.IsFinite(local.Y);
        }
        var ray = camera.ScreenPointToRay(screenPoint);
        var o = Vector3.Transform(ray.Origin, w2l);
        var d = Vector3.TransformNormal(ray.Direction, w2l);
        local = default;
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        float t = -o.Z / d.Z;
        if (t < 0) return false;
        var hit = o + d * t;
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>The camera that draws the canvas <paramref name="c"/> belongs to; null for overlay canvases.</summary>
    public static Camera? EventCamera(Component c) => c.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.DrawCamera;

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPoint(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);
}
