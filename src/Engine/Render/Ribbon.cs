using System.Numerics;

namespace Engine.Render;

/// <summary>
/// A strip through points that faces a camera, as lines and trails draw: two vertices per point, spread
/// across the strip's direction and the view direction by the point's width; u runs from 0 at the first point
/// to 1 at the last, v across. Its arrays are kept and only grow, so a strip rebuilt every frame allocates
/// nothing once they are big enough.
/// </summary>
internal sealed class Ribbon
{
    private Vector3[] _positions = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private int[] _indices = [];

    /// <summary>Fills <paramref name="mesh"/> with the strip through the first <paramref name="count"/> points (world space), seen from <paramref name="camera"/>.</summary>
    public void Build(Mesh mesh, ReadOnlySpan<Vector3> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color32> colors, int count, Camera camera)
    {
        if (count < 2)
        {
            mesh.SetTriangles([], 0);
            mesh.SetPositions([]);
            return;
        }
        int nv = count * 2, ni = (count - 1) * 6;
        if (_positions.Length != nv)
        {
            _positions = new Vector3[nv];
            _uv = new Vector2[nv];
            _colors = new Color32[nv];
        }
        if (_indices.Length != ni) _indices = new int[ni];
        var c2w = camera.CameraToWorldMatrix;
        var eye = c2w.Translation;
        var forward = Vector3.Normalize(new Vector3(c2w.M31, c2w.M32, c2w.M33));
        for (int i = 0; i < count; i++)
        {
            var p = points[i];
            var along = points[Math.Min(i + 1, count - 1)] - points[Math.Max(i - 1, 0)];
            var view = camera.Orthographic ? -forward : eye - p;
            var side = Vector3.Cross(along, view);
            float len = side.Length();
            side = len > 1e-12f ? side / len : Vector3.UnitX;
            side *= widths[i] * 0.5f;
            float u = i / (float)(count - 1);
            _positions[2 * i] = p + side;
            _positions[2 * i + 1] = p - side;
            _uv[2 * i] = new Vector2(u, 0);
            _uv[2 * i + 1] = new Vector2(u, 1);
            _colors[2 * i] = _colors[2 * i + 1] = colors[i];
        }
        for (int i = 0, k = 0; i < count - 1; i++, k += 6)
        {
            int a = 2 * i;
            // clockwise as the camera sees it, the engine's front-face winding
            _indices[k] = a; _indices[k + 1] = a + 2; _indices[k + 2] = a + 1;
            _indices[k + 3] = a + 1; _indices[k + 4] = a + 2; _indices[k + 5] = a + 3;
        }
        if (mesh.VertexCount != nv) mesh.SetTriangles([], 0);
        mesh.SetPositions(_positions);
        mesh.SetUv(_uv);
        mesh.SetColors(_colors);
        mesh.SetTriangles(_indices, 0);
    }
}

/// <summary>The meshes a camera-facing renderer keeps, one per camera that sees it, each rebuilt when its camera or the renderer moved.</summary>
internal sealed class PerCameraMeshes
{
    private readonly List<(Camera Camera, Mesh Mesh, int View, int Stamp)> _meshes = new(1);
    public readonly Ribbon Ribbon = new();

    /// <summary>The mesh for the camera and whether it must be filled again (the camera's view or <paramref name="stamp"/> moved).</summary>
    public Mesh For(Camera camera, int stamp, string name, out bool stale)
    {
        int view = camera.ViewStamp;
        for (int i = 0; i < _meshes.Count; i++)
        {
            var e = _meshes[i];
            if (!ReferenceEquals(e.Camera, camera)) continue;
            stale = e.View != view || e.Stamp != stamp;
            if (stale) _meshes[i] = (camera, e.Mesh, view, stamp);
            return e.Mesh;
        }
        // cameras gone leave their meshes to the next one
        for (int i = 0; i < _meshes.Count; i++)
        {
            if (_meshes[i].Camera.IsAlive && _meshes[i].Camera.IsActiveAndEnabled) continue;
            _meshes[i] = (camera, _meshes[i].Mesh, view, stamp);
            stale = true;
            return _meshes[i].Mesh;
        }
        var mesh = new Mesh(name);
        _meshes.Add((camera, mesh, view, stamp));
        stale = true;
        return mesh;
    }

    public void Free()
    {
        foreach (var e in _meshes) e.Mesh.Unload();
        _meshes.Clear();
    }
}
