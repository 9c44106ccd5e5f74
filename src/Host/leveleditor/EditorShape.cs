using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace Host.LevelEditor;

/// <summary>The shapes the editor's markers are drawn with.</summary>
public enum EditorShapeKind
{
    /// <summary>A flat rectangle on the ground plane (X by Z), facing up.</summary>
    Quad,
    /// <summary>A flat rectangular ring on the ground plane, <see cref="EditorShape.border"/> wide.</summary>
    Frame,
    /// <summary>A box.</summary>
    Box,
    /// <summary>A flat cylinder around local Z (the markers turned by -90 degrees about X lie on the ground).</summary>
    Disc,
}

/// <summary>
/// Gives a template object of the editor's world its look: a mesh of a simple shape (<see cref="shape"/> of
/// <see cref="size"/> around <see cref="offset"/>) drawn unlit in one colour, its material's "_Color". Objects
/// with the same shape and colour share the mesh and the material until one is given a colour of its own.
/// </summary>
public sealed class EditorShape : Behaviour
{
    public EditorShapeKind shape = EditorShapeKind.Box;
    public Vector3 size = Vector3.One;
    /// <summary>Centre of the shape in the object's space.</summary>
    public Vector3 offset;
    /// <summary>Width of a <see cref="EditorShapeKind.Frame"/>'s ring.</summary>
    public float border = 0.1f;
    public Color color = Color.White;
    /// <summary>Drawn after the opaque meshes, blended over them.</summary>
    public bool transparent;

    private static readonly Dictionary<(EditorShapeKind, Vector3, Vector3, float), Mesh> s_meshes = new();
    private static readonly Dictionary<(Color, bool), Material> s_materials = new();

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.Mesh = MeshOf(shape, size, offset, border);
        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial ??= MaterialOf(color, transparent);
    }

    /// <summary>The shared unlit material of a colour.</summary>
    public static Material MaterialOf(Color color, bool transparent)
    {
        if (s_materials.TryGetValue((color, transparent), out var m) && m.IsAlive) return m;
        m = new Material(BuiltinShaders.Unlit, "editor shape") { Color = color };
        if (transparent) m.RenderQueue = 3000;
        s_materials[(color, transparent)] = m;
        return m;
    }

    public static Mesh MeshOf(EditorShapeKind shape, Vector3 size, Vector3 offset, float border)
    {
        var key = (shape, size, offset, border);
        if (s_meshes.TryGetValue(key, out var m) && m.IsAlive) return m;
        var b = new ShapeBuilder();
        var h = size / 2;
        switch (shape)
        {
            case EditorShapeKind.Quad:
                b.Up(offset.X - h.X, offset.Z - h.Z, offset.X + h.X, offset.Z + h.Z, offset.Y);
                break;
            case EditorShapeKind.Frame:
            {
                float x0 = offset.X - h.X, z0 = offset.Z - h.Z, x1 = offset.X + h.X, z1 = offset.Z + h.Z, y = offset.Y;
                float w = Math.Clamp(border, 0, Math.Min(h.X, h.Z));
                b.Up(x0, z0, x1, z0 + w, y);
                b.Up(x0, z1 - w, x1, z1, y);
                b.Up(x0, z0 + w, x0 + w, z1 - w, y);
                b.Up(x1 - w, z0 + w, x1, z1 - w, y);
                break;
            }
            case EditorShapeKind.Disc:
                b.Cylinder(offset, h.X, h.Y, h.Z, 24);
                break;
            default:
                b.Box(offset, h);
                break;
        }
        m = b.Make("editor " + shape);
        s_meshes[key] = m;
        return m;
    }

    /// <summary>Triangles wound clockwise as their front is seen, the engine's front face.</summary>
    private sealed class ShapeBuilder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<int> _i = new();

        /// <summary>An upward face from (x0, z0) to (x1, z1) at height y.</summary>
        public void Up(float x0, float z0, float x1, float z1, float y) =>
            Face(new(x0, y, z0), new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), Vector3.UnitY);

        /// <summary>A four-cornered face given clockwise as its front is seen.</summary>
        public void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            int k = _p.Count;
            _p.AddRange([a, b, c, d]);
            _n.AddRange([normal, normal, normal, normal]);
            _i.AddRange([k, k + 1, k + 2, k, k + 2, k + 3]);
        }

        public void Box(Vector3 c, Vector3 h)
        {
            Vector3 P(float sx, float sy, float sz) => c + new Vector3(sx * h.X, sy * h.Y, sz * h.Z);
            Face(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
            Face(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), -Vector3.UnitY);
            Face(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
            Face(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), Vector3.UnitZ);
            Face(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitX);
            Face(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        }

        /// <summary>A closed cylinder around Z: radii rx, ry, half length hz.</summary>
        public void Cylinder(Vector3 c, float rx, float ry, float hz, int sides)
        {
            Vector3 Rim(int i, float z)
            {
                float a = MathF.Tau * i / sides;
                return c + new Vector3(MathF.Cos(a) * rx, MathF.Sin(a) * ry, z);
            }
            for (int i = 0; i < sides; i++)
            {
                var a0 = Rim(i, hz); var a1 = Rim(i + 1, hz);
                var b0 = Rim(i, -hz); var b1 = Rim(i + 1, -hz);
                Fan(c + new Vector3(0, 0, hz), a0, a1, Vector3.UnitZ);
                Fan(c - new Vector3(0, 0, hz), b1, b0, -Vector3.UnitZ);
                var outward = Vector3.Normalize(new Vector3(a0.X + a1.X - 2 * c.X, a0.Y + a1.Y - 2 * c.Y, 0));
                Face(b1, a1, a0, b0, outward);
            }
        }

        private void Fan(Vector3 centre, Vector3 a, Vector3 b, Vector3 normal)
        {
            int k = _p.Count;
            _p.AddRange([centre, a, b]);
            _n.AddRange([normal, normal, normal]);
            _i.AddRange([k, k + 1, k + 2]);
        }

        public Mesh Make(string name)
        {
            var m = new Mesh(name);
            m.SetPositions(_p.ToArray());
            m.SetNormals(_n.ToArray());
            m.SetTriangles(_i.ToArray());
            m.RecalculateBounds();
            return m;
        }
    }
}
