using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Render;

namespace App.Tests;

public class QuadDrawingTests
{
    /// <summary>
    /// Turns indices into a set of triangles with sorted corners, so winding, first corner and
    /// triangle order do not count: 0 1 2 2 3 0 gives {0,1,2} and {0,2,3}.
    /// </summary>
    private static HashSet<string> Triangles(params int[] idx)
    {
        var set = new HashSet<string>();
        for (int i = 0; i + 3 <= idx.Length; i += 3)
        {
            var t = new[] { idx[i], idx[i + 1], idx[i + 2] };
            Array.Sort(t);
            set.Add(string.Join(",", t));
        }
        return set;
    }

    public static TheoryData<int[], bool> Pairs => new()
    {
        { [0, 1, 2, 2, 3, 0], true },   // a b c c d a
        { [0, 2, 3, 0, 1, 2], true },   // a c d a b c
        { [0, 1, 2, 0, 2, 3], true },
        { [1, 0, 2, 3, 2, 0], true },   // other winding
        { [0, 1, 2, 3, 4, 5], false },  // nothing shared
        { [0, 1, 2, 2, 3, 4], false },  // one corner shared
        { [0, 1, 2, 2, 1, 0], false },  // the same triangle twice
        { [0, 1, 2, 0, 1, 1], false },  // a degenerate second triangle
        { [0, 1, 2, 3, 2, 2], false },  // a shared corner twice beside the new one, in each place
        { [0, 1, 2, 2, 3, 2], false },
        { [0, 1, 2, 2, 2, 3], false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Two_triangles_sharing_an_edge_make_one_quad_of_the_same_triangles(int[] idx, bool quad)
    {
        Assert.Equal(quad, QuadPairs.TryQuad(idx, 0, idx.Length, out int v0, out int v1, out int v2, out int v3));
        if (quad) Assert.Equal(Triangles(idx), Triangles(v0, v1, v2, v0, v2, v3)); // the batch's quad order
        Assert.False(QuadPairs.TryQuad(idx, 0, 5, out _, out _, out _, out _)); // short of a pair
    }

    private static Vertex V(float x, float y, float u, float v) => new(x, y, u, v, new Color32(255, 255, 255, 255));

    /// <summary>A quad from (x, y) of w x h pixels showing texels from (u0, v0) to (u1, v1), listed as the UI lists it.</summary>
    private static Vertex[] Quad(float x, float y, float w, float h, float u0, float v0, float u1, float v1) =>
        [V(x, y, u0, v0), V(x, y + h, u0, v1), V(x + w, y + h, u1, v1), V(x + w, y, u1, v0)];

    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    /// <summary>
    /// Exact rows show as many texels as pixels, with edges on whole ones. In the part-texture row,
    /// u from 0.25 to 0.5 is texels 16 to 32 across 16 pixels, and v from 0.5 to 0.625 is texels 32
    /// to 40 across 8. The between-texels row also shows 16 texels on 16 pixels, but starts at
    /// texel 0.5 and so fails.
    /// </summary>
    public static TheoryData<string, Vertex[], float, bool> Mappings => new()
    {
        // a 64x64 texture
        { "whole texture, pixel for pixel", Quad(10, 20, 64, 64, 0, 0, 1, 1), 1f, true },
        { "mirrored", Quad(10, 20, 64, 64, 1, 1, 0, 0), 1f, true },
        { "part of the texture on a texel edge", Quad(0, 0, 16, 8, 0.25f, 0.5f, 0.5f, 0.625f), 1f, true },
        { "scaled down", Quad(10, 20, 48, 48, 0, 0, 1, 1), 1f, false },
        { "between pixels", Quad(10.5f, 20, 64, 64, 0, 0, 1, 1), 1f, false },
        { "between texels", Quad(0, 0, 16, 16, 0.5f / 64, 0, 16.5f / 64, 0.25f), 1f, false },
        { "window scaled", Quad(10, 20, 64, 64, 0, 0, 1, 1), 0.5f, false },
        { "turned a quarter", [V(0, 0, 0, 0), V(0, 64, 1, 0), V(64, 64, 1, 1), V(64, 0, 0, 1)], 1f, false },
        { "sheared", [V(0, 0, 0, 0), V(8, 64, 0, 1), V(72, 64, 1, 1), V(64, 0, 1, 0)], 1f, false },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Point_sampling_only_where_each_texel_lands_on_one_pixel(string name, Vertex[] quad, float scale, bool exact)
    {
        Assert.True(exact == PixelExact.Quads(quad, QuadIndices, 0, 6, 64, 64, scale), name);
    }

    [Fact]
    public void One_inexact_quad_or_a_lone_triangle_keeps_the_filtering()
    {
        // Corners 4 to 7 are a second quad that squeezes the 64 texels into 32 pixels. The first
        // six indices pass by themselves, but all twelve fail, as one inexact quad decides for the
        // whole run.
        var vertices = Quad(0, 0, 64, 64, 0, 0, 1, 1).Concat(Quad(100, 0, 32, 32, 0, 0, 1, 1)).ToArray();
        int[] two = [0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4];
        Assert.True(PixelExact.Quads(vertices, two, 0, 6, 64, 64, 1f));
        Assert.False(PixelExact.Quads(vertices, two, 0, 12, 64, 64, 1f));
        Assert.False(PixelExact.Quads(vertices, [0, 1, 2], 0, 3, 64, 64, 1f));
        Assert.False(PixelExact.Quads(vertices, [0, 1, 2, 2, 9, 0], 0, 6, 64, 64, 1f)); // an index past the vertices
    }
}
