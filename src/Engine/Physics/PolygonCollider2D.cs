using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A flat collider made of one or more closed paths in the object's local space (plus an offset). A point
/// overlaps it when it lies inside an odd number of paths, so a second path inside the first cuts a hole.
/// </summary>
public sealed class PolygonCollider2D : Behaviour
{
    private readonly List<Vector2[]> _paths = new() { Array.Empty<Vector2>() };

    public Vector2 offset;

    /// <summary>The first path.</summary>
    public Vector2[] points
    {
        get => _paths[0];
        set => _paths[0] = value ?? Array.Empty<Vector2>();
    }

    public int pathCount
    {
        get => _paths.Count;
        set
        {
            value = Math.Clamp(value, 1, 1024);
            while (_paths.Count > value) _paths.RemoveAt(_paths.Count - 1);
            while (_paths.Count < value) _paths.Add(Array.Empty<Vector2>());
        }
    }

    public Vector2[] GetPath(int index) => (uint)index < (uint)_paths.Count ? _paths[index] : Array.Empty<Vector2>();

    public void SetPath(int index, Vector2[]? path)
    {
        if (index < 0 || index >= 1024) return;
        if (index >= _paths.Count) pathCount = index + 1;
        _paths[index] = path ?? Array.Empty<Vector2>();
    }

    /// <summary>Whether a world point lies inside the collider (its paths projected onto the object's plane).</summary>
    public bool OverlapPoint(Vector2 worldPoint) => OverlapPoint(new Vector3(worldPoint, 0));

    public bool OverlapPoint(Vector3 worldPoint)
    {
        if (!IsActiveAndEnabled) return false;
        var local = Transform.InverseTransformPoint(worldPoint);
        var p = new Vector2(local.X, local.Y) - offset;
        bool inside = false;
        foreach (var path in _paths)
            if (Contains(path, p)) inside = !inside;
        return inside;
    }

    /// <summary>Even-odd test of a point against one closed path.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> path, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
        {
            var a = path[i];
            var b = path[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }
}
