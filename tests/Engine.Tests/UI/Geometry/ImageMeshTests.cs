/*
 * Tests the ImageMesh builders by comparing their geometry with numbers worked out by hand. Sliced
 * and Filled write into a new mesh per test, which is checked for triangle count, bounds, area and
 * the UV at each vertex, while PreserveAspect only returns a rect. The Area helper also fails on a
 * clockwise triangle, so the area checks guard the winding too.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.UI;
using static Engine.Tests.UI.MeshAsserts;

namespace Engine.Tests.UI;

public class ImageMeshTests
{
    /// <summary>
    /// At 100 x 100 pixels one pixel is 0.01 in UV, so a border of 30 reads directly as 0.3.
    /// </summary>
    private static readonly Texture2D Tex = new(100, 100) { Name = "t" };
    private static Sprite Bordered(Vector4 border) => new(Tex, new RectInt(0, 0, 100, 100), border);

    /// <summary>
    /// Quads are columns times rows with empty ones dropped. In the last row the side borders ask
    /// for 40 units but have 20, which leaves 2 columns x 3 rows = 6.
    /// </summary>
    public static TheoryData<float, float, float, float, bool, float, int> SliceCases => new()
    {
        // border l, b, r, t, fill centre, rect width (height 300), expected quads
        { 10, 20, 30, 40, true, 200, 9 },
        { 10, 20, 30, 40, false, 200, 8 },
        { 0, 0, 0, 0, true, 200, 1 },
        { 10, 0, 10, 0, true, 200, 3 },
        { 10, 20, 30, 40, true, 20, 6 },   // borders wider than the rect shrink; the middle column vanishes
    };

    [Theory]
    [MemberData(nameof(SliceCases))]
    public void Sliced_makes_nine_patches_from_the_border(float l, float b, float r, float t, bool fill, float width, int quads)
    {
        var m = new UiMesh();
        var rect = new Rect(0, 0, width, 300);
        ImageMesh.Sliced(m, rect, Bordered(new Vector4(l, b, r, t)), Color32.White, fill);
        Assert.Equal(quads * 2, m.TriangleCount);
        DrawBounds.Near(rect, DrawBounds.Of(m.Vertices));
        // Without the fill the middle patch is missing: (200 - 40) * (300 - 60) = 38400 of 60000.
        // The formula holds only while the borders fit, so an unfilled row narrower than its
        // borders would need another one.
        float hole = fill ? 0 : (width - l - r) * (300 - b - t);
        Assert.Equal(width * 300 - hole, Area(m), 0.5f);
    }

    [Fact]
    public void Sliced_corners_keep_their_size_and_texels()
    {
        var m = new UiMesh();
        ImageMesh.Sliced(m, new Rect(0, 0, 200, 300), Bordered(new Vector4(10, 20, 30, 40)), Color32.White);
        // Patches hold four vertices each, so patch n starts at 4n: 16 is the fifth (the centre)
        // and 32 the ninth.
        var v = m.Vertices;
        // first patch is bottom-left: 10 x 20 units, texels u 0..0.1, v 0.8..1 (bottom of the picture)
        DrawBounds.Near(new Rect(0, 0, 10, 20), DrawBounds.Of(v[0..4]));
        UvFollowsPosition(v[0..4], new Rect(0, 0, 10, 20), 0f, 0.8f, 0.1f, 1f);
        // last patch is top-right: 30 x 40, texels u 0.7..1, v 0..0.4
        DrawBounds.Near(new Rect(170, 260, 30, 40), DrawBounds.Of(v[32..36]));
        UvFollowsPosition(v[32..36], new Rect(170, 260, 30, 40), 0.7f, 0f, 1f, 0.4f);
        // the centre stretches the middle texels
        UvFollowsPosition(v[16..20], new Rect(10, 20, 160, 240), 0.1f, 0.4f, 0.7f, 0.8f);
    }

    /// <summary>
    /// V is 0 at the top, so the bottom half of the rect maps to v 0.5..1 and the top fifth to
    /// 0..0.2. The last row shows that an amount above 1 counts as 1.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, float, Rect, float, float, float, float> LinearFills => new()
    {
        // method, origin, amount, drawn rect (of 0,0,100,50), uv u0 v0 u1 v1
        { FillMethod.Horizontal, FillOrigin.Left, 0.25f, new Rect(0, 0, 25, 50), 0f, 0f, 0.25f, 1f },
        { FillMethod.Horizontal, FillOrigin.Right, 0.25f, new Rect(75, 0, 25, 50), 0.75f, 0f, 1f, 1f },
        { FillMethod.Vertical, FillOrigin.Bottom, 0.5f, new Rect(0, 0, 100, 25), 0f, 0.5f, 1f, 1f },
        { FillMethod.Vertical, FillOrigin.Top, 0.2f, new Rect(0, 40, 100, 10), 0f, 0f, 1f, 0.2f },
        { FillMethod.Horizontal, FillOrigin.Left, 1.5f, new Rect(0, 0, 100, 50), 0f, 0f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(LinearFills))]
    public void Linear_fill_cuts_rect_and_texels_together(FillMethod method, FillOrigin origin, float amount, Rect drawn, float u0, float v0, float u1, float v1)
    {
        var m = new UiMesh();
        ImageMesh.Filled(m, new Rect(0, 0, 100, 50), null, Color32.White, method, origin, amount);
        DrawBounds.Near(drawn, DrawBounds.Of(m.Vertices));
        UvFollowsPosition(m.Vertices, drawn, u0, v0, u1, v1);
    }

    /// <summary>
    /// Clockwise from the left goes up first, from the right down first. A quarter turn therefore
    /// stays in one quadrant, and half a turn from the top covers the right side with both signs of
    /// y.
    /// </summary>
    public static TheoryData<FillOrigin, bool, float, int, int> RadialFills => new()
    {
        // origin, clockwise, amount, expected quadrant sign x, y (0 = spans both sides)
        { FillOrigin.Top, true, 0.25f, 1, 1 },
        { FillOrigin.Top, false, 0.25f, -1, 1 },
        { FillOrigin.Bottom, true, 0.25f, -1, -1 },
        { FillOrigin.Right, true, 0.25f, 1, -1 },
        { FillOrigin.Left, false, 0.25f, -1, -1 },
        { FillOrigin.Top, true, 0.5f, 1, 0 },
        { FillOrigin.Top, true, 0.125f, 1, 1 },
        { FillOrigin.Left, true, 0.75f, 0, 0 },
        { FillOrigin.Top, true, 0.875f, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(RadialFills))]
    public void Radial_fill_sweeps_the_right_share_of_the_rect(FillOrigin origin, bool clockwise, float amount, int sx, int sy)
    {
        var m = new UiMesh();
        var r = new Rect(-50, -20, 100, 40); // centred on the origin, not square
        // The share is exact only if the angle is scaled to the rect, with the corner at 45
        // degrees. From the top, 0.125 then covers the triangle of centre, top middle and corner:
        // 50 * 20 / 2 = 500, an eighth of 4000. A true 45 degree ray would meet the top edge at x
        // = 20 and give 200.
        ImageMesh.Filled(m, r, null, Color32.White, FillMethod.Radial360, origin, amount, clockwise);
        // at multiples of 45 degrees the swept share of the rect equals the amount
        Assert.Equal(r.Width * r.Height * amount, Area(m), 0.5f);
        foreach (var v in m.Vertices)
        {
            if (sx != 0) Assert.True(v.Position.X * sx >= -1e-3f, $"x {v.Position.X} on the wrong side");
            if (sy != 0) Assert.True(v.Position.Y * sy >= -1e-3f, $"y {v.Position.Y} on the wrong side");
        }
        UvFollowsPosition(m.Vertices, r, 0, 0, 1, 1);
    }

    [Fact]
    public void Radial_fill_ends_on_the_swept_angle()
    {
        var m = new UiMesh();
        // 30 degrees clockwise from the top of a square: the edge point is at x = tan(30) on the top edge
        ImageMesh.Filled(m, new Rect(-1, -1, 2, 2), null, Color32.White, FillMethod.Radial360, FillOrigin.Top, 30f / 360f, true);
        // Thirty degrees end before the corner at 45, so one triangle is enough.
        Assert.Equal(1, m.TriangleCount);
        bool found = false;
        foreach (var v in m.Vertices) found |= MathF.Abs(v.Position.X - MathF.Tan(MathF.PI / 6)) < 1e-4f && MathF.Abs(v.Position.Y - 1) < 1e-4f;
        Assert.True(found);
        m.Clear();
        ImageMesh.Filled(m, new Rect(-1, -1, 2, 2), null, Color32.White, FillMethod.Radial360, FillOrigin.Top, 0f, true);
        Assert.Equal(0, m.TriangleCount);
    }

    [Fact]
    public void Preserve_aspect_fits_inside_and_keeps_the_pivot()
    {
        // The sprite is 2:1. In a 100 x 100 rect the width limits it to 100 x 50, and the pivot
        // splits the spare 50: 0.5 gives y = 25. At 400 x 100 the height limits it to 200 x 100,
        // and x is 200 * 0.5 = 100.
        var wide = new Sprite(Tex, new RectInt(0, 0, 100, 50));
        DrawBounds.Near(new Rect(0, 25, 100, 50), ImageMesh.PreserveAspect(new Rect(0, 0, 100, 100), wide, new Vector2(0.5f, 0.5f)));
        DrawBounds.Near(new Rect(0, 0, 100, 50), ImageMesh.PreserveAspect(new Rect(0, 0, 100, 100), wide, new Vector2(0, 0)));
        DrawBounds.Near(new Rect(100, 0, 200, 100), ImageMesh.PreserveAspect(new Rect(0, 0, 400, 100), wide, new Vector2(0.5f, 0)));
    }
}
