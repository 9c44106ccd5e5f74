/*
 * Draws a polygon collider's outline as a filled mesh and accepts pointer hits only inside it.
 * Both paths fetch the collider through one cached property: the hit test converts a screen point
 * to world space and asks the collider, while mesh building triangulates its points. After the
 * points change, Refresh must be called to redraw.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Render;
using Engine.UI;

namespace Host;

/// <summary>A graphic whose shape and pointer hit area are the polygon collider on the same object.</summary>
public class UIPolygon : Graphic
{
    private PolygonCollider2D? _polygon;
    private readonly List<int> _triangles = new();

    /// <summary>
    /// Looks the collider up again once the cached one is no longer alive; null when the object has
    /// none.
    /// </summary>
    public PolygonCollider2D? polygon => _polygon is { IsAlive: true } ? _polygon : _polygon = GetComponent<PolygonCollider2D>();

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var p = polygon;
        if (p == null) return false;
        var rt = RectTransform;
        if (rt == null || !RectTransformUtility.ScreenPointToLocalPoint(rt, screenPoint, eventCamera, out var local)) return false;
        return p.OverlapPoint(rt.TransformPoint(new Vector3(local, 0)));
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint) => IsRaycastLocationValid(screenPoint, null);

    /// <summary>Call after the collider's points changed.</summary>
    public void Refresh() => SetVerticesDirty();

    protected override bool NeedsRebuild() => false;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var p = polygon;
        if (p == null) return;
        var path = p.points;
        // Fewer than three points enclose no area, so nothing is drawn.
        if (path.Length < 3) return;
        _triangles.Clear();
        PolygonTriangulator.Triangulate(path, _triangles);
        var c = (Engine.Color32)Color;
        // Triangle indices count from the path's first point: with 4 vertices already in the mesh,
        // 0, 1, 2 become 4, 5, 6.
        int b = mesh.VertexCount;
        foreach (var v in path) mesh.AddVertex(v + p.offset, Vector2.Zero, c);
        for (int i = 0; i + 2 < _triangles.Count; i += 3)
            mesh.AddTriangle(b + _triangles[i], b + _triangles[i + 1], b + _triangles[i + 2]);
    }
}
