using System.Numerics;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;

namespace Host.Tests.Lua.Renderers;

/// <summary>
/// The 3D objects the renderer and scene faces of the hostile scripts aim at, below an object "scene" of their
/// root: "cam" (a camera looking at the rest), "mesh" (mesh renderer sharing a material with "skin", a box
/// collider and a rigid body), "skin", "sprite", "line", "trail" and "ui" (a UI rectangle).
/// </summary>
public static class HostileScene
{
    public static readonly string[] Paths = ["scene", "scene/cam", "scene/mesh", "scene/skin", "scene/sprite", "scene/line", "scene/trail", "scene/ui"];

    public static void Build(SceneObject root)
    {
        var scene = new SceneObject("scene", parent: root.Transform);
        var cam = new SceneObject("cam", parent: scene.Transform);
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var shared = new Material(BuiltinShaders.Lit, "hostile");

        var mesh = new SceneObject("mesh", parent: scene.Transform);
        mesh.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Cube);
        mesh.AddComponent<MeshRenderer>().SharedMaterials = [shared, shared];
        mesh.AddComponent<BoxCollider>();
        mesh.AddComponent<Rigidbody>();

        var skin = new SceneObject("skin", parent: scene.Transform).AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = Primitives.Get(PrimitiveType.Sphere);
        skin.SharedMaterial = shared;

        new SceneObject("sprite", parent: scene.Transform).AddComponent<SpriteRenderer>();
        new SceneObject("line", parent: scene.Transform).AddComponent<LineRenderer>();
        new SceneObject("trail", parent: scene.Transform).AddComponent<TrailRenderer>();
        new SceneObject("ui", ui: true, parent: scene.Transform);
    }
}
