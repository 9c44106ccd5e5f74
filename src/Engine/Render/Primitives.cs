using System.Numerics;

namespace Engine.Render;

/// <summary>The primitive meshes, as the usual engines have them.</summary>
public enum PrimitiveType { Cube, Plane, Quad, Sphere }

/// <summary>
/// Built-in meshes: a unit cube, a 10 x 10 plane facing up (+Y) made of 10 x 10 cells, a unit quad facing the
/// default camera (-Z) and a sphere of diameter 1. Each is made once and shared (never change one; copy it).
/// Triangles wind clockwise seen from their front, the engine's front face; texture coordinates have v = 0 at
/// the top of the picture.
/// </summary>
public static class Primitives
{
    private static readonly Mesh?[] s_meshes = new Mesh?[4];

    public static Mesh Get(PrimitiveType type)
    {
        int i = (int)type;
        if ((uint)i >= (uint)s_meshes.Length) throw new ArgumentOutOfRangeException(nameof(type));
        if (s_meshes[i] is { IsAlive: true } m) return m;
        return s_meshes[i] = type switch
        {
            PrimitiveType.Cube => Cube(),
            PrimitiveType.Plane => Plane(10f, 10),
            PrimitiveType.Quad => Quad(),
            _ => Sphere(0.5f, 24, 16),
        };
    }

    /// <summary>A new object with a mesh filter holding the primitive and a mesh renderer.</summary>
    public static Scene.SceneObject Create(PrimitiveType type, string? name = null, Material? material = null)
    {
        var o = new Scene.SceneObject(name ?? type.ToString());
        o.AddComponent<MeshFilter>().Mesh = Get(type);
        var r = o.AddComponent<MeshRenderer>();
        if (material != null) r.SharedMaterial = material;
        return o;
    }

    private readonly struct Builder()
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> Indices = new();

        /// <summary>A quad facing <paramref name="n"/>, with <paramref name="up"/> up as its front is seen.</summary>
        public void Face(Vector3 centre, Vector3 n, Vector3 up, float w, float h)
        {
            var right = Vector3.Cross(n, up);
            int b = Positions.Count;
            Add(centre - right * (w / 2) - up * (h / 2), n, new Vector2(0, 1));
            Add(centre - right * (w / 2) + up * (h / 2), n, new Vector2(0, 0));
            Add(centre + right * (w / 2) + up * (h / 2), n, new Vector2(1, 0));
            Add(centre + right * (w / 2) - up * (h / 2), n, new Vector2(1, 1));
            Indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }

        public void Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            Uv.Add(uv);
        }

        public Mesh Make(string name)
        {
            var m = new Mesh(name);
            m.SetPositions(Positions.ToArray());
            m.SetNormals(Normals.ToArray());
            m.SetUv(Uv.ToArray());
            m.SetTriangles(Indices.ToArray());
            return m;
        }
    }

    private static Mesh Cube()
    {
        var b = new Builder();
        b.Face(new Vector3(0, 0, -0.5f), -Vector3.UnitZ, Vector3.UnitY, 1, 1);
        b.Face(new Vector3(0, 0, 0.5f), Vector3.UnitZ, Vector3.UnitY, 1, 1);
        b.Face(new Vector3(-0.5f, 0, 0), -Vector3.UnitX, Vector3.UnitY, 1, 1);
        b.Face(new Vector3(0.5f, 0, 0), Vector3.UnitX, Vector3.UnitY, 1, 1);
        b.Face(new Vector3(0, 0.5f, 0), Vector3.UnitY, Vector3.UnitZ, 1, 1);
        b.Face(new Vector3(0, -0.5f, 0), -Vector3.UnitY, -Vector3.UnitZ, 1, 1);
        return b.Make("Cube");
    }

    private static Mesh Quad()
    {
        var b = new Builder();
        b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 1, 1);
        return b.Make("Quad");
    }

    private static Mesh Plane(float size, int cells)
    {
        var b = new Builder();
        int row = cells + 1;
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float u = i / (float)cells, v = j / (float)cells;
                b.Add(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, 1 - v));
            }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int bl = j * row + i, tl = bl + row, tr = tl + 1, br = bl + 1;
                b.Indices.AddRange([bl, tl, tr, bl, tr, br]);
            }
        return b.Make("Plane");
    }

    private static Mesh Sphere(float radius, int longitude, int latitude)
    {
        var b = new Builder();
        for (int j = 0; j <= latitude; j++)
        {
            float theta = MathF.PI * j / latitude;
            for (int i = 0; i <= longitude; i++)
            {
                float phi = 2 * MathF.PI * i / longitude;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Add(n * radius, n, new Vector2(i / (float)longitude, j / (float)latitude));
            }
        }
        int row = longitude + 1;
        for (int j = 0; j < latitude; j++)
            for (int i = 0; i < longitude; i++)
            {
                int a = j * row + i, c = a + row;
                Outward(b, a, c, c + 1);
                Outward(b, a, c + 1, a + 1);
            }
        return b.Make("Sphere");
    }

    /// <summary>Adds a triangle of a shape around the origin, turned to wind clockwise seen from outside; degenerate ones are left out.</summary>
    private static void Outward(Builder b, int i0, int i1, int i2)
    {
        var p0 = b.Positions[i0]; var p1 = b.Positions[i1]; var p2 = b.Positions[i2];
        var face = Vector3.Cross(p1 - p0, p2 - p0);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, p0 + p1 + p2) >= 0) b.Indices.AddRange([i0, i1, i2]);
        else b.Indices.AddRange([i0, i2, i1]);
    }
}
