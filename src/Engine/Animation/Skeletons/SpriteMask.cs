using System.Numerics;
using Engine.Scene;

namespace Engine.Animations;

/// <summary>How a world skeleton meets the sprite masks.</summary>
public enum SpriteMaskInteraction
{
    None = 0,
    /// <summary>Only the parts inside a mask show.</summary>
    VisibleInsideMask = 1,
    /// <summary>Only the parts outside every mask show.</summary>
    VisibleOutsideMask = 2,
}

/// <summary>
/// A rectangle in its object's plane (<see cref="size"/> around its position, turned and scaled with it) that
/// world skeletons set to interact with masks are cut by, on the CPU, where they overlap it.
/// </summary>
public sealed class SpriteMask : Behaviour
{
    private static readonly List<SpriteMask> s_enabled = new();

    public Vector2 size = new(1, 1);

    internal static List<SpriteMask> All => s_enabled;

    /// <summary>Moves whenever a mask comes, goes or moves (drawings that use masks are made again).</summary>
    internal static int Stamp
    {
        get
        {
            int h = s_enabled.Count;
            foreach (var m in s_enabled) h = h * 31 + m.Transform.Version + m.size.GetHashCode();
            return h;
        }
    }

    protected internal override void OnEnable() => s_enabled.Add(this);
    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>The corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var m = Transform.LocalToWorld;
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        corners[0] = Vector3.Transform(new Vector3(-hx, -hy, 0), m);
        corners[1] = Vector3.Transform(new Vector3(-hx, hy, 0), m);
        corners[2] = Vector3.Transform(new Vector3(hx, hy, 0), m);
        corners[3] = Vector3.Transform(new Vector3(hx, -hy, 0), m);
    }

    internal static void ResetAll() => s_enabled.Clear();
}
