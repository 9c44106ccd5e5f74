using Engine.Render;

namespace Engine.UI;

/// <summary>
/// A mesh as a plain triangle list (three vertices per triangle, shared vertices repeated), the form mesh
/// effects that copy and move vertices work on.
/// </summary>
public static class TriangleList
{
    /// <summary>Fills <paramref name="into"/> (cleared first) with the mesh's triangles.</summary>
    public static void Read(UiMesh mesh, List<Vertex> into)
    {
        into.Clear();
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        if (into.Capacity < idx.Length) into.Capacity = idx.Length;
        for (int i = 0; i < idx.Length; i++) into.Add(verts[idx[i]]);
    }

    /// <summary>Replaces the mesh with the triangles of <paramref name="from"/>.</summary>
    public static void Write(List<Vertex> from, UiMesh mesh)
    {
        mesh.Clear();
        for (int i = 0; i + 2 < from.Count; i += 3)
        {
            int a = mesh.AddVertex(from[i]), b = mesh.AddVertex(from[i + 1]), c = mesh.AddVertex(from[i + 2]);
            mesh.AddTriangle(a, b, c);
        }
    }
}
