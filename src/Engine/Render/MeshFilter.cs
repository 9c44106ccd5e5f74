using Engine.Scene;

namespace Engine.Render;

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh is { IsAlive: true } m ? m : null;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            Version++;
        }
    }

    /// <summary>Bumped when another mesh is set.</summary>
    internal int Version { get; private set; }
}
