using System.Numerics;
using Engine;
using Engine.Render;
using Engine.UI;

namespace Host;

/// <summary>
/// An image drawn as a radar (spider) chart of its values: point i at angle 2π i / n clockwise from straight
/// up, at value / <see cref="_MaxValue"/> of the way from the centre (the pivot) to the rectangle's edge, filled
/// as a fan from the centre with the sprite mapped over the rectangle. Fewer than three values draw the image
/// as it is. A value that is not a number, and any value of a chart whose maximum is 0, sits at the centre.
/// </summary>
public sealed class RadarMap : Image
{
    internal float[] _PropsValue = [];
    public float _MaxValue = 100f;
    /// <summary>Points of the chart last built (0 while it draws as an image).</summary>
    public int vertnum;

    public IReadOnlyList<float> Values => _PropsValue;

    /// <summary>Takes the values and redraws.</summary>
    public void SetPropsVlaue(float[]? _props)
    {
        _PropsValue = _props == null ? [] : (float[])_props.Clone();
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        int n = _PropsValue.Length;
        if (n < 3)
        {
            vertnum = 0;
            base.OnPopulateMesh(mesh);
            return;
        }
        mesh.Clear();
        vertnum = n;
        var r = LocalRect;
        float w = r.Width, h = r.Height;
        var pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
        // without a sprite every texture coordinate is 0
        float uc = 0, vc = 0, du = 0, dv = 0;
        if (Sprite is { } sprite)
        {
            var (u0, v0, u1, v1) = sprite.Uv;
            // texture rows run top to bottom here: the chart's y up is v down
            uc = (u0 + u1) * pivot.X;
            vc = 1f - ((1f - v1) + (1f - v0)) * pivot.Y;
            du = w != 0 ? (u1 - u0) / w : 0;
            dv = h != 0 ? (v1 - v0) / h : 0;
        }
        Color32 c = Color;
        Span<Vertex> fan = n + 1 <= 256 ? stackalloc Vertex[n + 1] : new Vertex[n + 1];
        fan[0] = new Vertex(0, 0, uc, vc, c);
        for (int i = 0; i < n; i++)
        {
            float a = 2f * MathF.PI * i / n;
            float v = _PropsValue[i];
            float k = float.IsFinite(v) && _MaxValue != 0 && float.IsFinite(_MaxValue) ? v / _MaxValue : 0;
            float x = w * MathF.Sin(a) * 0.5f * k, y = h * MathF.Cos(a) * 0.5f * k;
            fan[i + 1] = new Vertex(x, y, uc + du * x, vc - dv * y, c);
        }
        int b = mesh.VertexCount;
        foreach (var vx in fan) mesh.AddVertex(vx);
        for (int i = 1; i < n; i++) mesh.AddTriangle(b, b + i, b + i + 1);
        mesh.AddTriangle(b, b + n, b + 1);
    }
}
