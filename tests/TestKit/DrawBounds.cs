using Engine.Render;

namespace TestKit;

/// <summary>Where drawn vertices ended up, and a tolerant comparison of rectangles.</summary>
public static class DrawBounds
{
    /// <summary>Bounds of the vertices one command of the list draws.</summary>
    public static Rect Of(DrawList list, int command) => Of(list, list.Commands[command]);

    /// <summary>Bounds of the vertices a command of the list draws.</summary>
    public static Rect Of(DrawList list, in DrawCommand c)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = c.IndexStart; i < c.IndexStart + c.IndexCount; i++)
        {
            var p = list.Vertices[list.Indices[i]].Position;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Bounds of all the given vertices.</summary>
    public static Rect Of(ReadOnlySpan<Vertex> vertices)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in vertices)
        {
            x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Fails unless every edge of <paramref name="actual"/> is within <paramref name="tolerance"/> of the expected one.</summary>
    public static void Near(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Xunit.Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance &&
                          MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
