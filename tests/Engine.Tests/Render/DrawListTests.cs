/*
 * Checks how DrawList turns quads, triangles and meshes into vertex, index and command arrays,
 * without drawing anything. The tests build a fresh list, add shapes directly or through the Quad
 * helper, then compare counts, spans or the version number. Two theories read their cases from the
 * static tables StateRuns and Changes, so a new case is one more row there. The static textures
 * and material are shared between tests and serve as distinct state values.
 */
using Engine;
using Engine.Assets;
using Engine.Render;

namespace Engine.Tests.Render;

public class DrawListTests
{
    private static readonly Texture2D TexA = new(2, 2) { Name = "a" };
    private static readonly Texture2D TexB = new(2, 2) { Name = "b" };
    private static readonly Material Mat = new("ui/custom");

    /// <summary>
    /// The rectangle and colour are fixed, so texture, material and clip are what can split quads
    /// into separate commands.
    /// </summary>
    private static void Quad(DrawList l, Texture2D? t, Material? m = null, Rect? clip = null) =>
        l.AddRect(new Rect(0, 0, 10, 10), Color32.White, t, material: m, clip: clip);

    /// <summary>
    /// The number is the expected command count. "aba" needs 3 because a quad joins the run just
    /// before it: the second a is not moved back past b, which would change the drawing order.
    /// </summary>
    public static TheoryData<string, int> StateRuns => new()
    {
        // each letter is a quad: a/b texture, w white, m material, c clip
        { "aaa", 1 },
        { "aab", 2 },
        { "aba", 3 },
        { "ww", 1 },
        { "wa", 2 },
        { "am", 2 },
        { "ac", 2 },
        { "cc", 1 },
        { "", 0 },
    };

    [Theory]
    [MemberData(nameof(StateRuns))]
    public void Runs_with_the_same_state_share_one_command(string quads, int commands)
    {
        var l = new DrawList();
        foreach (char q in quads)
        {
            switch (q)
            {
                case 'a': Quad(l, TexA); break;
                case 'b': Quad(l, TexB); break;
                case 'w': Quad(l, null); break;
                case 'm': Quad(l, TexA, Mat); break;
                case 'c': Quad(l, TexA, clip: new Rect(1, 1, 5, 5)); break;
            }
        }
        Assert.Equal(commands, l.CommandCount);
        // Six indices per quad, for two triangles, whether or not commands were merged: "aab" has
        // 18 indices in 2 commands.
        Assert.Equal(quads.Length * 6, l.IndexCount);
        int covered = 0;
        // Commands must cover the index array in order, with no gap or overlap. For "aab" the
        // first starts at 0 with 12 indices and the second at 12 with 6.
        foreach (var c in l.CommandSpan)
        {
            Assert.Equal(covered, c.IndexStart);
            covered += c.IndexCount;
        }
        Assert.Equal(l.IndexCount, covered);
    }

    [Fact]
    public void Triangles_are_offset_to_their_vertices_and_arrays_grow()
    {
        // Room for a single quad's vertices and one command, so the ten quads below force the
        // arrays to grow.
        var l = new DrawList(vertexCapacity: 4, commandCapacity: 1);
        for (int i = 0; i < 10; i++) Quad(l, i % 2 == 0 ? TexA : TexB);
        Vertex[] tri = [new(0, 0, 0, 0, Color32.White), new(1, 0, 0, 0, Color32.White), new(0, 1, 0, 0, Color32.White)];
        l.AddTriangles(tri, [0, 2, 1], TexB);
        // Ten quads of 4 vertices and 6 indices plus one triangle: 40 + 3 and 60 + 3.
        Assert.Equal(43, l.VertexCount);
        Assert.Equal(63, l.IndexCount);
        Assert.Equal(10, l.CommandCount); // the triangle joins the last B run
        // Input indices count from the triangle's own first vertex. The 40 vertices already stored
        // shift 0, 2, 1 to 40, 42, 41, and their order is kept.
        Assert.Equal([40, 42, 41], l.IndexSpan[60..63].ToArray());
        Assert.Equal(new System.Numerics.Vector2(0, 1), l.Vertices[42].Position);

        l.Clear();
        Assert.Equal(0, l.VertexCount + l.IndexCount + l.CommandCount);
    }

    [Fact]
    public void Bad_triangle_input_is_refused()
    {
        var l = new DrawList();
        Vertex[] tri = [default, default, default];
        // Two indices do not make a whole triangle. Assert.Throws wants this exact exception type,
        // not a derived one.
        Assert.Throws<ArgumentException>(() => l.AddTriangles(tri, [0, 1]));
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => l.AddTriangles(tri, [0, 1, 3]));
    }

    [Fact]
    public void Rect_maps_top_of_the_texture_to_the_top_edge()
    {
        var l = new DrawList();
        // X runs from 10 to 10 + 30 = 40 and Y from 20 to 20 + 40 = 60. Y grows upwards while V is
        // 0 at the texture's top, so the top corners at Y 60 carry V 0.
        l.AddRect(new Rect(10, 20, 30, 40), new Color32(1, 2, 3, 4), TexA);
        var v = l.VertexSpan;
        // bottom-left, top-left, top-right, bottom-right
        Assert.Equal((10f, 20f, 0f, 1f), (v[0].Position.X, v[0].Position.Y, v[0].Uv.X, v[0].Uv.Y));
        Assert.Equal((10f, 60f, 0f, 0f), (v[1].Position.X, v[1].Position.Y, v[1].Uv.X, v[1].Uv.Y));
        Assert.Equal((40f, 60f, 1f, 0f), (v[2].Position.X, v[2].Position.Y, v[2].Uv.X, v[2].Uv.Y));
        Assert.Equal(new Color32(1, 2, 3, 4), v[3].Color);
    }

    public static TheoryData<string, Action<DrawList>> Changes => new()
    {
        { "cleared", l => l.Clear() },
        { "a clear added", l => l.AddClear(Color32.White) },
        { "a quad added to the last run", l => Quad(l, TexA) },
        { "a quad in a run of its own", l => Quad(l, TexB) },
        { "triangles added", l => l.AddTriangles([default, default, default], [0, 1, 2], TexA) },
        { "a mesh appended", l => l.AppendMesh([default, default, default], 3, [0, 1, 2], 3, TexA) },
        { "quads added", l => l.AddQuads(new Vertex[4], TexA) },
        { "a picture copied in", l => { var src = new DrawList(); Quad(src, TexA); l.AppendPictureOf(src, null, new RenderTexture(4, 4), 1); } },
    };

    /// <summary>Backends keep what they built from a list while its version stays: every change must move it.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_moves_the_version(string name, Action<DrawList> change)
    {
        var l = new DrawList();
        Quad(l, TexA);
        int before = l.Version;
        // Reading the commands and assigning a null target are not changes, so the version must
        // hold still.
        _ = l.CommandSpan;
        l.Target = null;
        Assert.Equal(before, l.Version);
        change(l);
        Assert.True(l.Version != before, name);
    }
}
