/*
 * Checks how a range of a DrawList's commands becomes quads in a PassGeometry, and when those
 * quads may be used again. QuadStream, which lays out triangles, is tested directly; the other
 * tests go through Build, then read QuadsOf, the first quad and quad count of a command, and
 * Quads, the vertices laid out. Holds takes the same arguments as Build and tells whether the kept
 * layout still fits them.
 */
using Engine;
using Engine.Assets;
using Engine.Raylib;
using Engine.Render;

namespace App.Tests;

/// <summary>
/// The window backend lays each pass's triangles out as quads for one upload and keeps them while the
/// list is unchanged. What is laid out must be the very triangles the list holds, with v turned round only
/// where asked, and anything that changes the picture must lay it out anew.
/// </summary>
public class PassGeometryTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Texture2D TexA = new(4, 4) { Name = "a" };
    private static readonly Texture2D TexB = new(4, 4) { Name = "b" };

    private static Vertex V(float x, float y, float v = 0) => new(x, y, 0, v, White);

    private static string Key(in Vertex v) => $"{v.Position.X},{v.Position.Y}";

    /// <summary>The triangles of quads laid out as the batch draws them (v0 v1 v2, v0 v2 v3), corners by position.</summary>
    private static HashSet<string> QuadTriangles(ReadOnlySpan<Vertex> quads)
    {
        var set = new HashSet<string>();
        for (int q = 0; q + 4 <= quads.Length; q += 4)
        {
            foreach (var (a, b, c) in new[] { (0, 1, 2), (0, 2, 3) })
            {
                var t = new[] { Key(quads[q + a]), Key(quads[q + b]), Key(quads[q + c]) };
                // With corners a b c c, the first triple gives the triangle a b c and the second a
                // c c, which has two distinct corners and is skipped.
                if (t.Distinct().Count() < 3) continue; // the doubled corner of a lone triangle
                Array.Sort(t, StringComparer.Ordinal);
                set.Add(string.Join(" ", t));
            }
        }
        return set;
    }

    /// <summary>
    /// Builds the expected set straight from the index list, three indices to a triangle, in the
    /// same text form as QuadTriangles. Corners are sorted so that 0 2 1 and 0 1 2 count as the
    /// same triangle.
    /// </summary>
    private static HashSet<string> ListTriangles(Vertex[] vertices, int[] indices)
    {
        var set = new HashSet<string>();
        for (int i = 0; i + 3 <= indices.Length; i += 3)
        {
            var t = new[] { Key(vertices[indices[i]]), Key(vertices[indices[i + 1]]), Key(vertices[indices[i + 2]]) };
            Array.Sort(t, StringComparer.Ordinal);
            set.Add(string.Join(" ", t));
        }
        return set;
    }

    /// <summary>
    /// Corners 0 to 3 make a 10 by 10 square; 4 and 5 are the far edge of a second one that shares
    /// the edge 3-2. So 3 2 5 and 5 4 3 form the right-hand quad.
    /// </summary>
    private static readonly Vertex[] Square = [V(0, 0), V(0, 10), V(10, 10), V(10, 0), V(20, 0), V(20, 10)];

    /// <summary>
    /// Each row ends with the number of quads expected. Two triangles with a shared edge make one
    /// quad, while a triangle without a partner takes a whole quad, so 0 1 2 and 2 5 4, which share
    /// just corner 2, need two.
    /// </summary>
    public static TheoryData<string, int[], int> Meshes => new()
    {
        { "a quad as the UI lists it", [0, 2, 1, 0, 3, 2], 1 },
        { "a quad the other way round", [0, 1, 2, 2, 3, 0], 1 },
        { "a lone triangle", [0, 1, 2], 1 },
        { "two quads side by side", [0, 2, 1, 0, 3, 2, 3, 2, 5, 5, 4, 3], 2 },
        { "a quad, then a lone triangle", [0, 2, 1, 0, 3, 2, 3, 5, 4], 2 },
        { "triangles sharing one corner only", [0, 1, 2, 2, 5, 4], 2 },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void The_quads_laid_out_draw_the_lists_triangles_and_no_others(string name, int[] indices, int quads)
    {
        var stream = new QuadStream();
        int first = stream.Append(Square, indices, 0, indices.Length, flipV: false);
        Assert.Equal(0, first);
        // The count is checked apart from the sets, since a set would hide a triangle laid out
        // twice.
        Assert.True(quads == stream.QuadCount, name);
        Assert.True(ListTriangles(Square, indices).SetEquals(QuadTriangles(stream.Span)), name);
    }

    [Fact]
    public void Only_the_commands_asked_to_have_their_v_turned_round()
    {
        var list = new DrawList();
        list.AddRect(new Rect(0, 0, 10, 10), White, TexA, 0, 0.25f, 1, 0.75f);
        list.AddRect(new Rect(0, 0, 10, 10), White, TexB, 0, 0.25f, 1, 0.75f);
        var pass = new PassGeometry();
        // One flag per command: the first keeps its v, the second has it turned to 1 - v, so 0.25
        // becomes 0.75.
        pass.Build(list, null, 0, 2, [false, true]);

        var (firstA, countA) = pass.QuadsOf(0);
        var (firstB, countB) = pass.QuadsOf(1);
        Assert.Equal((0, 1), (firstA, countA));
        Assert.Equal((1, 1), (firstB, countB));
        var laid = pass.Quads.Span.ToArray();
        var source = list.VertexSpan.ToArray();
        for (int k = 0; k < 8; k++)
        {
            // the list's corner at the same place, of the same command (A's vertices come first)
            int k0 = k < 4 ? 0 : 4;
            // Both rectangles cover the same pixels, so a position alone would match either
            // command. Searching just the four vertices from k0 keeps the match within the right
            // one; FindIndex returns an index into the whole array.
            int at = k0 + Array.FindIndex(source, k0, 4, v => v.Position == laid[k].Position) - k0;
            float expected = k < 4 ? source[at].Uv.Y : 1f - source[at].Uv.Y;
            Assert.Equal(expected, laid[k].Uv.Y, 5);
            Assert.Equal(source[at].Uv.X, laid[k].Uv.X);
        }
    }

    [Fact]
    public void Clears_and_commands_into_another_target_get_no_quads()
    {
        var rt = new RenderTexture(8, 8) { Name = "rt" };
        var list = new DrawList();
        list.AddClear(White);                                            // 0
        list.AddRect(new Rect(0, 0, 10, 10), White, TexA);                // 1
        list.Target = rt;
        list.AddRect(new Rect(0, 0, 10, 10), White, TexB);                // 2: into the target
        list.Target = null;
        list.AddRect(new Rect(0, 0, 5, 5), White, TexB);                  // 3
        var pass = new PassGeometry();
        // Building for the screen (null target) numbers the quads without gaps: commands 0 and 2
        // get none, so command 3 follows command 1 as quad 1.
        pass.Build(list, null, 0, 4, new bool[4]);

        Assert.Equal(0, pass.QuadsOf(0).Count);
        Assert.Equal((0, 1), pass.QuadsOf(1));
        Assert.Equal(0, pass.QuadsOf(2).Count);
        Assert.Equal((1, 1), pass.QuadsOf(3));
        Assert.Equal(2, pass.Quads.QuadCount);
        Assert.Equal(0, pass.QuadsOf(7).Count); // outside the pass

        var target = new PassGeometry();
        // The same list built for rt keeps just command 2, whose quads start again at 0.
        target.Build(list, rt, 0, 4, new bool[4]);
        Assert.Equal(1, target.Quads.QuadCount);
        Assert.Equal((0, 1), target.QuadsOf(2));
    }

    private static DrawList Scene()
    {
        var list = new DrawList();
        list.AddRect(new Rect(0, 0, 10, 10), White, TexA);
        list.AddRect(new Rect(20, 0, 10, 10), White, TexB);
        return list;
    }

    // what happens after the pass was built, then the pass asked for: into a target or the screen, its
    // end, whether the second command's v is turned round now; and whether the kept quads still hold
    public static TheoryData<string, Func<DrawList, DrawList>, bool, int, bool, bool> Changes => new()
    {
        { "nothing", l => l, false, 2, false, true },
        { "the same list drawn into a target", l => l, true, 2, false, false },
        { "a quad added", l => { l.AddRect(new Rect(40, 0, 5, 5), White, TexB); return l; }, false, 2, false, false },
        { "filled again with the same quads", l => { l.Clear(); l.AddRect(new Rect(0, 0, 10, 10), White, TexA); l.AddRect(new Rect(20, 0, 10, 10), White, TexB); return l; }, false, 2, false, false },
        { "a clear added", l => { l.AddClear(White); return l; }, false, 2, false, false },
        { "another list with the same quads", _ => Scene(), false, 2, false, false },
        { "a shorter pass", l => l, false, 1, false, false },
        { "the second texture now a render target's", l => l, false, 2, true, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_kept_quads_hold_only_while_nothing_they_show_changed(string name, Func<DrawList, DrawList> change, bool intoTarget, int to, bool flip, bool holds)
    {
        var list = Scene();
        var pass = new PassGeometry();
        pass.Build(list, null, 0, 2, [false, false]);
        Assert.True(pass.Holds(list, null, 0, 2, [false, false]), "just built");

        var now = change(list);
        var which = intoTarget ? new RenderTexture(4, 4) : null;
        bool[] flips = to == 2 ? [false, flip] : [false];
        // A list cleared and refilled with equal quads, or another list with equal quads, must not
        // hold, so equal contents alone are not enough.
        Assert.True(holds == pass.Holds(now, which, 0, to, flips), name);
    }

    [Fact]
    public void A_pass_built_again_drops_the_filtering_chosen_for_the_old_one()
    {
        var list = Scene();
        var pass = new PassGeometry();
        pass.Build(list, null, 0, 2, [false, false]);
        // Puts the three members in a state that differs from a fresh build, so each assertion
        // below fails if Build leaves its member alone.
        pass.Filters.Add((TexA, 4, 4, true));
        pass.FiltersKnown = true;
        pass.NeedsUpload = false;

        list.AddRect(new Rect(40, 0, 5, 5), White, TexB);
        // The added rectangle has TexB like the one before it and joins that command, so two flags
        // still cover the pass while it has three quads.
        pass.Build(list, null, 0, list.CommandCount, [false, false]);
        Assert.False(pass.FiltersKnown);
        Assert.Empty(pass.Filters);
        Assert.True(pass.NeedsUpload);
        Assert.Equal(3, pass.Quads.QuadCount);
    }

    [Fact]
    public void A_pass_outside_the_list_is_refused()
    {
        var list = Scene();
        var pass = new PassGeometry();
        Assert.Throws<ArgumentOutOfRangeException>(() => pass.Build(list, null, 0, 3, new bool[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => pass.Build(list, null, 0, 2, new bool[1]));
    }

    [Fact]
    public void A_long_pass_lays_out_every_quad_and_a_shorter_one_after_it_only_its_own()
    {
        var list = new DrawList();
        // The rectangles share one texture, so they become one command of 20,000 quads, in rows of
        // 100.
        for (int i = 0; i < 20_000; i++) list.AddRect(new Rect(i % 100, i / 100, 1, 1), White, TexA);
        var pass = new PassGeometry();
        pass.Build(list, null, 0, list.CommandCount, new bool[list.CommandCount]);
        Assert.Equal((0, 20_000), pass.QuadsOf(0));
        // The last rectangle has x = 19,999 % 100 = 99 and is 1 wide, so the right edge of the
        // last quad is 100.
        Assert.Equal(19_999f % 100 + 1, pass.Quads.Span[^4..].ToArray().Max(v => v.Position.X));

        list.Clear();
        list.AddRect(new Rect(0, 0, 1, 1), White, TexA);
        pass.Build(list, null, 0, 1, [false]);
        Assert.Equal(1, pass.Quads.QuadCount);
        Assert.Equal(4, pass.Quads.Span.Length);
    }
}
