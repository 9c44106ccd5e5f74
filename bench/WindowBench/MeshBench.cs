using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace WindowBench;

/// <summary>
/// The 3D half of the window bench: meshes of 24 triangles (a cube whose faces are four triangles round a
/// centre) drawn with the engine's lit shader, our backend against a plain Raylib-cs loop drawing the same
/// meshes with the same shader from the same distance.
///   raw-meshes         2,000 meshes, each its own GPU mesh, DrawMesh each frame
///   engine-meshes      2,000 mesh renderers, each with its own mesh, through the engine (a still frame)
///   engine-meshes-moving  the same, every one moved every frame (the draw list made anew each frame)
///   raw-instanced      one mesh 10,000 times with DrawMeshInstanced (its matrices sent every frame)
///   engine-instanced   10,000 mesh renderers sharing one mesh and material (drawn instanced), a still frame
///   engine-instanced-moving  the same, every one moved every frame
/// Each prints "MODE fps N" and, for the engine, "MODE bytes-per-frame N" (managed memory allocated per frame).
/// </summary>
public static class MeshBench
{
    public static bool Handles(string mode) => mode.Contains("meshes", StringComparison.Ordinal) || mode.Contains("instanced", StringComparison.Ordinal);

    /// <summary>Where mesh i of n stands: a grid facing the camera, spaced to fill the view.</summary>
    internal static Vector3 Place(int i, int n, float spacing)
    {
        int cols = (int)MathF.Ceiling(MathF.Sqrt(n * 16f / 9f));
        int rows = (n + cols - 1) / cols;
        return new Vector3((i % cols - cols / 2f) * spacing, (i / cols - rows / 2f) * spacing, 0);
    }

    public static int Run(string mode, int frames)
    {
        bool instanced = mode.Contains("instanced", StringComparison.Ordinal);
        int n = instanced ? 10_000 : 2_000;
        float spacing = instanced ? 0.55f : 1.2f;
        // far enough for the grid to fill about the same part of the view in both
        float distance = instanced ? 70f : 70f;
        if (mode.StartsWith("raw", StringComparison.Ordinal)) BenchWindow.Report(mode, Raw(instanced, n, spacing, distance, frames));
        else
        {
            var (fps, perFrame) = Engine3D(instanced, mode.EndsWith("moving", StringComparison.Ordinal), n, spacing, distance, frames);
            BenchWindow.Report(mode, fps, perFrame);
        }
        return 0;
    }

    /// <summary>The bench mesh: 24 triangles, normals out of its faces.</summary>
    public static Engine.Render.Mesh Cube24()
    {
        var cube = Primitives.Get(PrimitiveType.Cube);
        var p = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        var cp = cube.Positions;
        var cn = cube.Normals;
        var tris = cube.GetTriangles(0);
        for (int face = 0; face < 6; face++)
        {
            // the face's four corners (two triangles 0-1-2, 0-2-3) and its centre: four triangles round the centre
            int a = tris[face * 6], b = tris[face * 6 + 1], c = tris[face * 6 + 2], d = tris[face * 6 + 5];
            int at = p.Count;
            foreach (int v in new[] { a, b, c, d }) { p.Add(cp[v] * 0.5f); nrm.Add(cn[v]); }
            p.Add((cp[a] + cp[c]) * 0.25f);
            nrm.Add(cn[a]);
            for (int k = 0; k < 4; k++) idx.AddRange([at + k, at + (k + 1) % 4, at + 4]);
        }
        var m = new Engine.Render.Mesh("cube24");
        m.SetPositions(p.ToArray());
        m.SetNormals(nrm.ToArray());
        m.SetTriangles(idx.ToArray());
        return m;
    }

    private static unsafe double Raw(bool instanced, int n, float spacing, float distance, int frames)
    {
        BenchWindow.OpenRaw("window bench (raw meshes)");
        string vs = BuiltinShaders.MeshVertex;
        if (instanced) vs = vs.Replace("#version 330\n", "#version 330\n#define INSTANCING\n", StringComparison.Ordinal);
        var shader = BenchWindow.LitShader(vs);
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(shader, "instanceTransform");
        var material = Rl.LoadMaterialDefault();
        material.Shader = shader;
        var src = Cube24();
        var meshes = new Raylib_cs.Mesh[instanced ? 1 : n];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = ToRaylib(src);
        // raylib's space is right-handed: the grid mirrored in z, seen from +z, is the same picture
        var camera = new Camera3D(new Vector3(0, 0, distance), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        var transforms = new Matrix4x4[n];
        for (int i = 0; i < n; i++) transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(Place(i, n, spacing)));
        double fps = BenchWindow.Measure(() =>
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(40, 40, 60, 255));
            Rl.BeginMode3D(camera);
            if (instanced) Rl.DrawMeshInstanced(meshes[0], material, transforms, n);
            else for (int i = 0; i < n; i++) Rl.DrawMesh(meshes[i], material, transforms[i]);
            Rl.EndMode3D();
            Rl.EndDrawing();
        }, frames);
        Rl.CloseWindow();
        return fps;
    }

    private static unsafe Raylib_cs.Mesh ToRaylib(Engine.Render.Mesh m)
    {
        var mesh = new Raylib_cs.Mesh(m.VertexCount, m.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        var nn = mesh.NormalsAs<float>();
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < m.VertexCount; i++)
        {
            v[i * 3] = m.Positions[i].X; v[i * 3 + 1] = m.Positions[i].Y; v[i * 3 + 2] = -m.Positions[i].Z;
            nn[i * 3] = m.Normals[i].X; nn[i * 3 + 1] = m.Normals[i].Y; nn[i * 3 + 2] = -m.Normals[i].Z;
        }
        var t = m.GetTriangles(0);
        for (int i = 0; i < t.Length; i += 3) { ix[i] = (ushort)t[i]; ix[i + 1] = (ushort)t[i + 2]; ix[i + 2] = (ushort)t[i + 1]; }
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static (double Fps, long BytesPerFrame) Engine3D(bool instanced, bool moving, int n, float spacing, float distance, int frames)
    {
        using var backend = BenchWindow.OpenEngine("window bench (engine meshes)");
        RenderFrame.ClearColor = new Engine.Color(40 / 255f, 40 / 255f, 60 / 255f, 1);
        var camObj = new SceneObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, -distance);
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Color;
        cam.BackgroundColor = RenderFrame.ClearColor;
        var shared = Cube24();
        var material = new Engine.Render.Material(BuiltinShaders.Lit, "bench");
        var placed = new Engine.Scene.Transform[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("m" + i);
            o.Transform.Position = Place(i, n, spacing);
            o.AddComponent<MeshFilter>().Mesh = instanced ? shared : Copy(shared);
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            placed[i] = o.Transform;
        }
        int step = 0;
        Action frame = moving
            ? () =>
            {
                float dx = (step++ & 1) == 0 ? 0.01f : -0.01f;
                for (int i = 0; i < n; i++)
                {
                    var p = placed[i].LocalPosition;
                    placed[i].SetLocalPosition(p.X + dx, p.Y, p.Z);
                }
                Game.Step(1f / 60f);
            }
            : () => Game.Step(1f / 60f);
        return BenchWindow.MeasureWithAllocations(frame, frames);
    }

    /// <summary>A mesh of its own with the same vertices and triangles.</summary>
    public static Engine.Render.Mesh Copy(Engine.Render.Mesh m)
    {
        var c = new Engine.Render.Mesh(m.Name);
        c.SetPositions(m.Positions);
        c.SetNormals(m.Normals);
        c.SetTriangles(m.GetTriangles(0));
        return c;
    }
}
