using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Render;
using Engine.UI;

namespace Host;

/// <summary>
/// An image whose shape and pointer hit area are the polygon collider on the same object: everything an
/// image takes (sprite, colour, material, the scripts' <c>zimage</c> calls) applies, drawn over the
/// collider's first path, the sprite laid over the rectangle. Without a collider it shows nothing and
/// takes no hits.
/// </summary>
public class UIPolygon : Image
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

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var p = polygon;
        if (p == null) return;
        var path = p.points;
        if (path.Length < 3) return;
        _triangles.Clear();
        PolygonTriangulator.Triangulate(path, _triangles);
        Color32 c = Color;
        var r = LocalRect;
        var (u0, v0, u1, v1) = ImageMesh.SpriteUv(Sprite);
        float sx = r.Width != 0 ? (u1 - u0) / r.Width : 0, sy = r.Height != 0 ? (v1 - v0) / r.Height : 0;
        int b = mesh.VertexCount;
        foreach (var v in path)
        {
            var at = v + p.offset;
            mesh.AddVertex(at, new Vector2(u0 + (at.X - r.XMin) * sx, v0 + (at.Y - r.YMin) * sy), c);
        }
        for (int i = 0; i + 2 < _triangles.Count; i += 3)
            mesh.AddTriangle(b + _triangles[i], b + _triangles[i + 1], b + _triangles[i + 2]);
    }
}
