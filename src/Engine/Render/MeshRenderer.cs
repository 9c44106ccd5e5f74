using System.Numerics;

namespace Engine.Render;

/// <summary>
/// Draws the mesh of its object's <see cref="MeshFilter"/> with its object's placement: sub-mesh i with
/// material slot i (slots past the last, or empty, draw with the built-in lit material).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The filter on the same object (looked for again while there is none).</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (_filter is { IsAlive: true }) return _filter;
            _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    public Mesh? Mesh => Filter?.Mesh;

    internal override bool Drawable => Mesh is { VertexCount: > 0 };

    internal override int ContentStamp
    {
        get
        {
            var f = Filter;
            if (f == null) return 0;
            var m = f.Mesh;
            return f.Version * 31 + (m == null ? 0 : m.Version * 7 + m.GetHashCode());
        }
    }

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;

    internal override Mesh? MeshFor(Camera camera) => Mesh;

    internal override Matrix4x4 ModelMatrix => Transform.LocalToWorld;
}
