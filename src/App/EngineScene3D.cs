using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace App;

/// <summary>
/// The engine's own 3D scene (--engine-3d): a lit ground, meshes in front of one another, a glass cube, a
/// sphere going round with a trail, and a line from a cube to it; in the top-right corner a map: a second
/// camera looking down into a colour target and a depth target of its own, whose depth is copied after its
/// opaque meshes into a single-channel texture (shown red: nearer is darker). Checks meshes, depth, lighting,
/// transparency, lines, trails and camera targets in the window and headless without any game content.
/// </summary>
public static class EngineScene3D
{
    /// <summary>Seconds the sphere takes to go round once.</summary>
    public const float OrbitSeconds = 4f;

    public static readonly Color Sky = new(0.45f, 0.6f, 0.8f, 1f);

    private sealed class Orbit : Behaviour
    {
        public LineRenderer? Line;
        public Vector3 LineFrom;

        protected override void Update()
        {
            float a = Engine.Runtime.Time.TimeSinceStart * MathF.Tau / OrbitSeconds;
            Transform.Position = new Vector3(MathF.Cos(a) * 2.6f, 1.2f + MathF.Sin(a * 2) * 0.4f, MathF.Sin(a) * 2.6f + 1f);
            Line?.SetPosition(0, LineFrom);
            Line?.SetPosition(1, Transform.Position);
        }
    }

    public static SceneObject Show()
    {
        var root = new SceneObject("Engine3D");
        var camObj = new SceneObject("camera") { Tag = "MainCamera" };
        camObj.Transform.SetParent(root.Transform, false);
        camObj.Transform.Position = new Vector3(0, 4.5f, -8.5f);
        camObj.Transform.LookAt(new Vector3(0, 0.6f, 1f));
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Sky;
        cam.FieldOfView = 50;

        ShaderGlobals.SetVector(ShaderGlobals.MainLightDirection, new Vector4(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.7f)), 0));

        Lit("ground", PrimitiveType.Plane, new Vector3(0, 0, 1), new Vector3(1.2f, 1, 1.2f), new Color(0.55f, 0.62f, 0.45f, 1), root);
        Lit("red cube", PrimitiveType.Cube, new Vector3(-0.6f, 0.75f, -1.2f), new Vector3(1.5f), new Color(0.85f, 0.2f, 0.15f, 1), root, 30);
        Lit("blue cube", PrimitiveType.Cube, new Vector3(0.4f, 1f, 1.4f), new Vector3(2f), new Color(0.2f, 0.35f, 0.85f, 1), root, -20);
        Lit("white ball", PrimitiveType.Sphere, new Vector3(2.4f, 0.6f, -0.2f), new Vector3(1.2f), new Color(0.95f, 0.95f, 0.9f, 1), root);
        var glass = Lit("glass", PrimitiveType.Cube, new Vector3(-2.6f, 0.6f, 0.6f), new Vector3(1.2f), new Color(0.6f, 1f, 0.9f, 0.45f), root, 15);
        glass.SharedMaterial!.RenderQueue = 3000;

        var ball = Lit("moving ball", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.45f), new Color(1f, 0.85f, 0.1f, 1), root);
        var trail = ball.SceneObject.AddComponent<TrailRenderer>();
        trail.Time = 1.2f;
        trail.StartWidth = 0.35f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 0.6f, 0.1f, 0.9f);
        trail.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        trail.MinVertexDistance = 0.05f;

        var lineObj = new SceneObject("line");
        lineObj.Transform.SetParent(root.Transform, false);
        var line = lineObj.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.WidthMultiplier = 0.06f;
        line.StartColor = new Color(1, 1, 1, 1);
        line.EndColor = new Color(1f, 0.85f, 0.1f, 1);
        var orbit = ball.SceneObject.AddComponent<Orbit>();
        orbit.Line = line;
        orbit.LineFrom = new Vector3(-0.6f, 1.5f, -1.2f);
        Map(root);
        return root;
    }

    /// <summary>The map camera and the overlay showing its colour and its depth.</summary>
    private static void Map(SceneObject root)
    {
        var o = new SceneObject("map camera");
        o.Transform.SetParent(root.Transform, false);
        o.Transform.Position = new Vector3(0, 9f, 1f);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // looking down
        var map = o.AddComponent<Camera>();
        map.Orthographic = true;
        map.OrthographicSize = 4.2f;
        map.NearClipPlane = 6f;
        map.FarClipPlane = 9.5f;
        map.Depth = -1;
        map.BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1);
        var colour = map.CreateOwnedTarget("map colour", scale: 0.2f);
        var depth = map.CreateOwnedTarget("map depth", RenderTextureFormat.Depth, scale: 0.2f);
        var depthTexture = map.CreateOwnedTarget("map depth texture", RenderTextureFormat.R16, scale: 0.2f);
        map.SetTargetBuffers(colour, depth);
        map.AfterOpaque += (_, list) => list.AddCopy(CopyKind.Depth, depth, depthTexture);

        var canvas = new SceneObject("map overlay", ui: true);
        canvas.Transform.SetParent(root.Transform, false);
        canvas.AddComponent<Engine.UI.Canvas>().SortingOrder = 10;
        Picture(canvas, "map", colour, 0);
        Picture(canvas, "map depth", depthTexture, 1);
    }

    private static void Picture(SceneObject canvas, string name, RenderTexture target, int slot)
    {
        var o = new SceneObject(name, ui: true);
        o.Transform.SetParent(canvas.Transform, false);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.One;
        rt.SizeDelta = new Vector2(Engine.Runtime.Screen.Width, Engine.Runtime.Screen.Height) * 0.2f;
        rt.AnchoredPosition = new Vector2(-8 - slot * (rt.SizeDelta.X + 8), -8);
        o.AddComponent<Engine.UI.RawImage>().Texture = target.Texture;
    }

    private static MeshRenderer Lit(string name, PrimitiveType type, Vector3 at, Vector3 scale, Color colour, SceneObject root, float yaw = 0)
    {
        var o = Primitives.Create(type, name, new Material(BuiltinShaders.Lit, name) { Color = colour });
        o.Transform.SetParent(root.Transform, false);
        o.Transform.Position = at;
        o.Transform.LocalScale = scale;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        return o.GetComponent<MeshRenderer>()!;
    }
}
