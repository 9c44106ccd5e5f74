/*
 * Guards the rules a Mesh keeps about its own arrays, and the geometry of the built-in primitives.
 * Bad indices or array lengths must be refused when they are set, and shrinking the positions must
 * drop what no longer fits. The primitive tests then tie winding order to normals, both as stored
 * and as RecalculateNormals works them out.
 */
using System.Numerics;
using Engine.Render;

namespace Engine.Tests.Render;

public class MeshTests
{
    /// <summary>
    /// Three vertices and one triangle, so valid indices are 0 to 2 and per-vertex arrays need
    /// three entries.
    /// </summary>
    private static Mesh Triangle()
    {
        var m = new Mesh("t");
        m.SetPositions([new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0)]);
        m.SetTriangles([0, 1, 2]);
        return m;
    }

    public static TheoryData<string> BadGeometry => new() { "index past the vertices", "negative index", "not whole triangles", "normals of another count", "colours of another count" };

    [Theory]
    [MemberData(nameof(BadGeometry))]
    public void Geometry_that_would_read_outside_the_mesh_is_refused_when_set(string what)
    {
        var m = Triangle();
        // The version and the old triangles are compared afterwards, to show that a refused call
        // changes nothing.
        int version = m.Version;
        Action set = what switch
        {
            "index past the vertices" => () => m.SetTriangles([0, 1, 3]),
            "negative index" => () => m.SetTriangles([0, -1, 2]),
            "not whole triangles" => () => m.SetTriangles([0, 1]),
            "normals of another count" => () => m.SetNormals([Vector3.UnitZ]),
            _ => () => m.SetColors([Color32.White, Color32.White]),
        };
        Assert.Throws<ArgumentException>(set);
        Assert.Equal(version, m.Version);
        Assert.Equal([0, 1, 2], m.GetTriangles(0).ToArray());
    }

    [Fact]
    public void Fewer_positions_drop_the_triangles_and_arrays_that_no_longer_fit()
    {
        var m = Triangle();
        m.SetNormals([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        m.SetTriangles([2, 1, 0], 1);
        m.SetPositions([Vector3.Zero, Vector3.UnitX]);
        // Index 2 has no vertex once two positions are left, so both submeshes are emptied. The
        // bounds follow the new positions: from x 0 to 1, centre 0.5 and size 1.
        Assert.Equal(0, m.GetTriangles(0).Length);
        Assert.Equal(0, m.GetTriangles(1).Length);
        Assert.Equal(0, m.Normals.Length);
        Assert.Equal(new Bounds(new Vector3(0.5f, 0, 0), new Vector3(1, 0, 0)), m.Bounds);
    }

    public static TheoryData<PrimitiveType> AllPrimitives => new() { PrimitiveType.Cube, PrimitiveType.Plane, PrimitiveType.Quad, PrimitiveType.Sphere };

    [Theory]
    [MemberData(nameof(AllPrimitives))]
    public void Primitives_wind_clockwise_seen_from_outside_and_their_normals_agree(PrimitiveType type)
    {
        var m = Primitives.Get(type);
        var p = m.Positions;
        var n = m.Normals;
        var tris = m.GetTriangles(0);
        // Without this an empty mesh would pass, since the loop would check nothing.
        Assert.True(tris.Length >= 6);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = p[tris[i]]; var b = p[tris[i + 1]]; var c = p[tris[i + 2]];
            // clockwise as seen from the front, in a left-handed space: the plain cross product points out of the front
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, n[tris[i]]) > 0, $"{type} triangle {i / 3} faces away from its normal");
            // Cube and sphere enclose the origin, so a + b + c, three times the triangle's centre,
            // points outwards. Plane and quad are flat and have no inside to test against.
            if (type is PrimitiveType.Cube or PrimitiveType.Sphere)
                Assert.True(Vector3.Dot(face, a + b + c) > 0, $"{type} triangle {i / 3} faces inwards");
        }
        // Get hands out one shared mesh per type, so a change made to it would reach other users.
        Assert.Same(m, Primitives.Get(type));
    }

    [Fact]
    public void Recalculated_normals_of_a_cube_point_out_of_its_faces()
    {
        var cube = Primitives.Get(PrimitiveType.Cube);
        var m = new Mesh("copy");
        m.SetPositions(cube.Positions);
        m.SetTriangles(cube.GetTriangles(0));
        m.RecalculateNormals();
        for (int i = 0; i < m.VertexCount; i++) Assert.True(Vector3.Distance(cube.Normals[i], m.Normals[i]) < 1e-5f);
    }
}
