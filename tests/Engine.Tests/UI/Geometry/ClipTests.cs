/*
 * Checks ConvexClip by clipping a 100 x 100 square and measuring what is left. A row of Cases
 * pairs a name, which Make turns into a clip region, with the area that should survive. The theory
 * clips the square into a fresh mesh, then tests the area, that the vertices lie inside the clip,
 * and that UVs and colours still match position. The facts cover an uncut mesh, an empty clip and
 * Contains on a rotated quad.
 */
using System.Numerics;
using Engine.Render;
using Engine.UI;
using static Engine.Tests.UI.MeshAsserts;

namespace Engine.Tests.UI;

public class ClipTests
{
    private static UiMesh Square(float x0, float y0, float x1, float y1)
    {
        // Red is 0 at x0 and 255 at x1, so on the square 0..100 the interpolated red is x * 2.55,
        // which the colour check in the theory relies on.
        var m = new UiMesh();
        var black = new Color32(0, 0, 0, 255);
        var white = new Color32(255, 255, 255, 255);
        // left edge black, right edge white
        m.AddQuad(new Vertex(x0, y0, 0, 1, black), new Vertex(x0, y1, 0, 0, black), new Vertex(x1, y1, 1, 0, white), new Vertex(x1, y0, 1, 1, white));
        return m;
    }

    private static ConvexClip Diamond(Vector2 c, float r)
    {
        var clip = new ConvexClip();
        clip.SetQuad(c + new Vector2(0, -r), c + new Vector2(r, 0), c + new Vector2(0, r), c + new Vector2(-r, 0));
        return clip;
    }

    /// <summary>
    /// The areas are overlaps with the square: "half" spans x 50..150 and y 25..75, of which 50 x
    /// 50 is inside, and a diamond of radius 50 covers 2 * 50 * 50 = 5000.
    /// </summary>
    public static TheoryData<string, float> Cases => new()
    {
        { "inside", 100 * 100 },
        { "half", 50 * 50 },
        { "outside", 0 },
        { "diamond", 5000 },
        { "diamond-and-rect", 2500 },
        { "disjoint", 0 },
    };

    private static ConvexClip Make(string name)
    {
        var c = new ConvexClip();
        switch (name)
        {
            case "inside": c.SetRect(new Rect(-10, -10, 200, 200)); break;
            case "half": c.SetRect(new Rect(50, 25, 100, 50)); break;
            case "outside": c.SetRect(new Rect(200, 200, 10, 10)); break;
            case "diamond": c = Diamond(new Vector2(50, 50), 50); break;
            // This quad runs clockwise while Diamond's corners run counter-clockwise, so the row
            // also needs clipping to work for either winding.
            case "diamond-and-rect": c = Diamond(new Vector2(50, 50), 50); c.IntersectQuad(new(0, 0), new(0, 100), new(50, 100), new(50, 0)); break;
            case "disjoint": c.SetRect(new Rect(0, 0, 10, 10)); c.IntersectQuad(new(20, 20), new(20, 30), new(30, 30), new(30, 20)); break;
        }
        return c;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Clipped_area_and_bounds(string name, float area)
    {
        var clip = Make(name);
        var src = Square(0, 0, 100, 100);
        var dst = new UiMesh();
        clip.ClipInto(src, dst);
        Assert.Equal(area, Area(dst), 0.5f);
        foreach (var v in dst.Vertices) Assert.True(clip.Contains(v.Position), $"{v} lies outside the clip");
        // texels and colours still follow the position after clipping
        if (dst.VertexCount > 0) UvFollowsPosition(dst.Vertices, new Rect(0, 0, 100, 100), 0, 0, 1, 1);
        foreach (var v in dst.Vertices) Assert.InRange(v.Color.R, v.Position.X * 2.55f - 1, v.Position.X * 2.55f + 1);
    }

    [Fact]
    public void Unclipped_triangles_pass_unchanged_and_rejected_ones_leave_nothing()
    {
        var dst = new UiMesh();
        Make("inside").ClipInto(Square(0, 0, 100, 100), dst);
        Assert.Equal(2, dst.TriangleCount);
        Assert.Equal(6, dst.VertexCount);
        Assert.True(Make("disjoint").IsEmpty);
    }

    [Fact]
    public void Rotated_mask_contains_only_its_own_area()
    {
        var clip = Diamond(new Vector2(50, 50), 50);
        Assert.True(clip.Contains(new Vector2(50, 50)));
        // Inside means |dx| + |dy| <= 50: this point gives 49, while (5, 5) gives 90.
        Assert.True(clip.Contains(new Vector2(50, 99)));
        Assert.False(clip.Contains(new Vector2(5, 5)));      // inside the bounding box, outside the diamond
        Assert.False(clip.Contains(new Vector2(95, 95)));
        DrawBounds.Near(new Rect(0, 0, 100, 100), clip.Bounds);
    }
}
