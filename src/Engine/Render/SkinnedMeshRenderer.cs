using System.Numerics;

namespace Engine.Render;

/// <summary>
/// A mesh a skeleton bends: its own mesh (not a filter's), the box the bent mesh stays inside
/// (<see cref="LocalBounds"/>, which culling uses, since a bent mesh leaves its modelled box) and its
/// materials. Nothing bends it yet: it draws its mesh as modelled, placed by its object.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _mesh;
    private Bounds? _bounds;

    public Mesh? SharedMesh
    {
        get => _mesh is { IsAlive: true } m ? m : null;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            Changed();
        }
    }

    /// <summary>The box set with <see cref="SetLocalBounds"/>, else the mesh's own.</summary>
    public override Bounds LocalBounds => _bounds ?? SharedMesh?.Bounds ?? default;

    /// <summary>Sets the box the mesh stays inside, in its object's space (a size that is not finite is ignored).</summary>
    public void SetLocalBounds(Bounds bounds)
    {
        if (!float.IsFinite(bounds.Center.X + bounds.Center.Y + bounds.Center.Z + bounds.Extents.X + bounds.Extents.Y + bounds.Extents.Z)) return;
        if (_bounds == bounds) return;
        _bounds = bounds;
        Changed();
    }

    /// <summary>Goes back to the mesh's own box.</summary>
    public void ResetLocalBounds()
    {
        if (_bounds == null) return;
        _bounds = null;
        Changed();
    }

    internal override bool Drawable => SharedMesh is { VertexCount: > 0 };

    internal override int ContentStamp => SharedMesh is { } m ? m.Version * 7 + m.GetHashCode() : 0;

    internal override Mesh? MeshFor(Camera camera) => SharedMesh;

    internal override Matrix4x4 ModelMatrix => Transform.LocalToWorld;
}
