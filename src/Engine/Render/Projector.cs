using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// Throws its material onto the opaque meshes inside its frustum (along its object's +Z, as a camera looks),
/// drawn after them by every camera that sees them: a shadow blob, a decal, a projected shadow texture. The
/// material's shader reads the world-to-projector matrix as four vectors "_ProjectorX" .. "_ProjectorW" (the
/// columns of the row-vector matrix: clip.x = dot(vec4(world, 1), _ProjectorX) and so on, clip space as a
/// camera's) and its picture as "_ShadowTex". Meshes on the layers of <see cref="IgnoreLayers"/> are left out.
/// </summary>
public sealed class Projector : Behaviour
{
    public const string TextureName = "_ShadowTex";
    private static readonly string[] s_columns = ["_ProjectorX", "_ProjectorY", "_ProjectorZ", "_ProjectorW"];
    private static readonly List<Projector> s_all = new();

    private float _near = 0.1f, _far = 100f, _fov = 60f, _aspect = 1f, _orthoSize = 10f;
    private readonly MaterialPropertyBlock _block = new();
    private readonly Vector4[] _planes = new Vector4[6];

    public Material? Material { get; set; }

    /// <summary>Bit n set: meshes on layer n are not projected onto.</summary>
    public int IgnoreLayers { get; set; }

    public bool Orthographic { get; set; }

    public float NearClipPlane { get => _near; set { if (Usable(value, "near clip plane") && value != _far) _near = value; } }
    public float FarClipPlane { get => _far; set { if (Usable(value, "far clip plane") && value != _near) _far = value; } }

    /// <summary>Vertical field of view in degrees, between 0 and 180 (both left out).</summary>
    public float FieldOfView { get => _fov; set { if (Usable(value, "field of view") && value > 0 && value < 180) _fov = value; } }

    public float AspectRatio { get => _aspect; set { if (Usable(value, "aspect") && value > 0) _aspect = value; } }

    /// <summary>Half the height of the frustum (orthographic).</summary>
    public float OrthographicSize { get => _orthoSize; set { if (Usable(value, "orthographic size") && value != 0) _orthoSize = value; } }

    private bool Usable(float value, string what)
    {
        if (float.IsFinite(value)) return true;
        Log.Warning($"projector '{Name}': {what} {value} ignored");
        return false;
    }

    /// <summary>World space to the projector's clip space (row vectors, as <see cref="Camera.CullingMatrix"/>).</summary>
    public Matrix4x4 WorldToProjector
    {
        get
        {
            var t = Transform;
            var toWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(t.Rotation)) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(toWorld, out var toLocal);
            float n = _near, f = _far;
            Matrix4x4 proj;
            if (Orthographic)
            {
                float hh = _orthoSize, hw = hh * _aspect;
                proj = new Matrix4x4(1f / hw, 0, 0, 0, 0, 1f / hh, 0, 0, 0, 0, 2f / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
            }
            else
            {
                float cot = 1f / MathF.Tan(_fov * (MathF.PI / 360f));
                proj = new Matrix4x4(cot / _aspect, 0, 0, 0, 0, cot, 0, 0, 0, 0, (f + n) / (f - n), 1, 0, 0, -2f * f * n / (f - n), 0);
            }
            return toLocal * proj;
        }
    }

    /// <summary>The matrix a projector's block carries (identity for a block without one).</summary>
    public static Matrix4x4 ReadMatrix(MaterialPropertyBlock? block)
    {
        if (block == null || !block.TryGetVector(s_columns[0], out var x)) return Matrix4x4.Identity;
        var y = block.GetVector(s_columns[1]);
        var z = block.GetVector(s_columns[2]);
        var w = block.GetVector(s_columns[3]);
        return new Matrix4x4(x.X, y.X, z.X, w.X, x.Y, y.Y, z.Y, w.Y, x.Z, y.Z, z.Z, w.Z, x.W, y.W, z.W, w.W);
    }

    protected internal override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected internal override void OnDisable() => s_all.Remove(this);

    protected internal override void OnDestroy() => s_all.Remove(this);

    internal static int Count => s_all.Count;

    internal static void ResetAll() => s_all.Clear();

    /// <summary>A number that moves when what the projectors draw may have changed (their places and settings).</summary>
    internal static int Stamp()
    {
        int h = s_all.Count;
        foreach (var p in s_all)
            h = h * 31 + p.Transform.Version + (p.Material?.LayoutVersion ?? 0) + p.IgnoreLayers + (p.Orthographic ? 1 : 0)
                + p._near.GetHashCode() + p._far.GetHashCode() + p._fov.GetHashCode() + p._aspect.GetHashCode() + p._orthoSize.GetHashCode();
        return h;
    }

    /// <summary>Adds, for every enabled projector, its material over each of <paramref name="opaque"/> it reaches.</summary>
    internal static void AppendProjections(DrawList list, Camera camera, ReadOnlySpan<Renderer> opaque, ref int view)
    {
        for (int p = 0; p < s_all.Count; p++)
        {
            var pr = s_all[p];
            if (!pr.IsActiveAndEnabled || pr.Material is not { IsAlive: true } material) continue;
            var shader = material.Shader ?? BuiltinShaders.Lit;
            var m = pr.WorldToProjector;
            pr._block.SetVector(s_columns[0], new Vector4(m.M11, m.M21, m.M31, m.M41));
            pr._block.SetVector(s_columns[1], new Vector4(m.M12, m.M22, m.M32, m.M42));
            pr._block.SetVector(s_columns[2], new Vector4(m.M13, m.M23, m.M33, m.M43));
            pr._block.SetVector(s_columns[3], new Vector4(m.M14, m.M24, m.M34, m.M44));
            if (material.GetTexture(TextureName) is { } tex) pr._block.SetTexture(TextureName, tex);
            Camera.PlanesOf(m, pr._planes);
            for (int i = 0; i < opaque.Length; i++)
            {
                var r = opaque[i];
                if (((pr.IgnoreLayers >> r.SceneObject.Layer) & 1) != 0 || !Camera.BoxInside(pr._planes, r.Bounds)) continue;
                var mesh = r.MeshFor(camera);
                if (mesh == null || mesh.VertexCount == 0) continue;
                if (view < 0) view = list.AddView(new DrawView { WorldToCamera = camera.WorldToCameraMatrix, Projection = camera.ProjectionMatrix, Position = camera.Transform.Position, Viewport = camera.PixelRect });
                var model = r.ModelMatrix;
                for (int sub = 0; sub < mesh.SubMeshCount; sub++)
                {
                    if (mesh.GetTriangles(sub).Length == 0) continue;
                    for (int pass = 0; pass < shader.Passes.Count; pass++)
                    {
                        if (!material.GetShaderPassEnabled(shader.Passes[pass].Name)) continue;
                        list.AddMesh(new MeshDraw { Mesh = mesh, SubMesh = sub, Model = model, Material = material, Shader = shader, Pass = pass, Block = pr._block, View = view });
                    }
                }
            }
        }
    }
}
