using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Runtime;
using Engine.UI;

namespace Host;

/// <summary>
/// Gradient, outline and drop shadow on the mesh of the text on its object, as one <see cref="EffectStyle"/>
/// says. The outline is four shadow copies at the four diagonal offsets (5× the vertices), the shadow one
/// more copy of everything (2×); each copy lies under the original. Built as a triangle list.
/// </summary>
public class TextEffect : BaseMeshEffect
{
    public EffectStyle effect = EffectStyle.none;

    private static readonly List<Vertex> s_stream = new(1024);

    public EffectStyle Effect
    {
        get => effect;
        set { effect = value; SetDirty(); }
    }

    /// <summary>The shadow preset of the text colour codes A to M, Q and S: black at 0.81 alpha, offset (1.44, −1.4).</summary>
    public void SetEffect(int colortype)
    {
        if (colortype is >= 1 and <= 12 or 16 or 18) Set_Effect(Color.Black, new Vector2(1.44f, -1.4f));
    }

    /// <summary>Shadow colour (alpha 0.81) and offset; neither switches the shadow on nor rebuilds.</summary>
    public void Set_Effect(Color color, Vector2 vec)
    {
        effect.shadowColor = new Color(color.R, color.G, color.B, 0.81f);
        effect.shadowDistance = vec;
    }

    public void SetEffectOutLineColor(Color _c)
    {
        effect.outlineColor = _c;
        SetDirty();
    }

    public new void SetDirty() => base.SetDirty();

    public override void ModifyMesh(UiMesh mesh)
    {
        if (!IsActiveAndEnabled) return;
        if (GetComponent<Text>() == null)
        {
            Log.Warning("Missing Text component");
            return;
        }
        var e = effect;
        if (!e.gradient && !e.outline && !e.shadow) return;
        var stream = s_stream;
        try
        {
            ReadTriangles(mesh, stream);
            Apply(stream, e);
            WriteTriangles(stream, mesh);
        }
        catch (Exception ex)
        {
            Log.Warning($"text effect dropped: {ex.Message}"); // the mesh stays as it was read
        }
        finally { stream.Clear(); }
    }

    /// <summary>The effect on a triangle list (six vertices per quad), in place.</summary>
    public static void Apply(List<Vertex> stream, in EffectStyle e)
    {
        if (e.gradient) Gradient(stream, e.topColor, e.bottomColor);
        if (e.outline)
        {
            int n = stream.Count;
            var d = e.outlineDistance;
            int start = 0, end = n;
            Span<Vector2> offsets = [new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)];
            foreach (var o in offsets)
            {
                int before = stream.Count;
                ShadowPass(stream, start, end, e.outlineColor, o, e.outlineUseGraphicAlpha);
                start = before;
                end = stream.Count;
            }
        }
        if (e.shadow) ShadowPass(stream, 0, stream.Count, e.shadowColor, e.shadowDistance, e.shadowUseGraphicAlpha);
    }

    private static void Gradient(List<Vertex> stream, Color32 top, Color32 bottom)
    {
        if (stream.Count == 0) return;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in stream)
        {
            min = MathF.Min(min, v.Position.Y);
            max = MathF.Max(max, v.Position.Y);
        }
        float h = max - min;
        for (int i = 0; i < stream.Count; i++)
        {
            var v = stream[i];
            float t = h > 0 ? (v.Position.Y - min) / h : 0; // a flat mesh takes the bottom colour
            v.Color = Lerp(bottom, top, t);
            stream[i] = v;
        }
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));

    /// <summary>Each vertex of [start, end) is copied to the end (drawn later, on top), and itself becomes the shadow.</summary>
    private static void ShadowPass(List<Vertex> stream, int start, int end, Color32 c, Vector2 offset, bool useGraphicAlpha)
    {
        if (stream.Capacity < stream.Count * 2) stream.Capacity = stream.Count * 2;
        for (int i = start; i < end; i++)
        {
            var v = stream[i];
            stream.Add(v);
            v.Position += offset;
            byte a = useGraphicAlpha ? (byte)(v.Color.A * c.A / 255) : c.A;
            v.Color = new Color32(c.R, c.G, c.B, a);
            stream[i] = v;
        }
    }

    internal static void ReadTriangles(UiMesh mesh, List<Vertex> into)
    {
        into.Clear();
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        if (into.Capacity < idx.Length) into.Capacity = idx.Length;
        for (int i = 0; i < idx.Length; i++) into.Add(verts[idx[i]]);
    }

    internal static void WriteTriangles(List<Vertex> from, UiMesh mesh)
    {
        mesh.Clear();
        for (int i = 0; i + 2 < from.Count; i += 3)
        {
            int a = mesh.AddVertex(from[i]), b = mesh.AddVertex(from[i + 1]), c = mesh.AddVertex(from[i + 2]);
            mesh.AddTriangle(a, b, c);
        }
    }
}
