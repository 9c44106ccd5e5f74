using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>What a ray cast hit: the point, the face's outward normal, the distance along the ray and the collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, BoxCollider Collider)
{
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>
/// Queries against the enabled box colliders of active objects. A layer mask has bit n set for layer n, all 32
/// bits included: a mask with bit 31 (a negative int) reaches layer 31.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer but 2 ("Ignore Raycast"), as casts without a mask use.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>
    /// The nearest collider the ray meets within <paramref name="maxDistance"/> on a layer of
    /// <paramref name="layerMask"/>; false when none. A ray whose direction is zero or not finite hits nothing;
    /// the direction need not be unit length.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        hit = default;
        var dir = ray.Direction;
        float len = dir.Length();
        if (!(len > 0) || !float.IsFinite(len) || !float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        dir /= len;
        bool found = false;
        float best = maxDistance;
        var all = BoxCollider.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || (c.IsTrigger && !hitTriggers)) continue;
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (!c.Intersect(ray.Origin, dir, out float d, out var point, out var normal) || d > best) continue;
            if (found && d == best) continue; // ties keep the first found
            best = d;
            hit = new RaycastHit(point, normal, d, c);
            found = true;
        }
        return found;
    }
}
