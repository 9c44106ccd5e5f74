using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;

namespace App;

/// <summary>
/// The engine's own 3D scene (--engine-3d): a lit ground, meshes in front of one another, a glass cube, a
/// sphere going round with a trail, and a line from a cube to it, a sprite and a world-space canvas partly
/// behind the cubes; in the top-right corner a map: a second
/// camera looking down into a colour target and a depth target of its own, whose depth is copied after its
/// opaque meshes into a single-channel texture (shown red: nearer is darker); at the front left a reed of three
/// bones swaying on an animator, one skinned mesh. Checks meshes, depth, lighting, transparency, lines, trails,
/// camera targets and skinning in the window and headless without any game content.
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
        // From the cube's centre, not its top: the sphere dips below the top, and a strip run from the top
        // to it would lie just under the top face, its upper edge showing there as a sliver.
        orbit.LineFrom = new Vector3(-0.6f, 0.75f, -1.2f);
        Reed(root);
        Signs(root, cam);
        Map(root);
        return root;
    }

    /// <summary>
    /// A sprite (an orange board) standing behind the red cube and a world-space canvas (a teal panel) leaning
    /// through the blue one: what of them lies behind the cubes is hidden, what stands out in front shows.
    /// </summary>
    private static void Signs(SceneObject root, Camera camera)
    {
        var board = new Engine.Assets.Texture2D(32, 20) { Name = "board" };
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 32; x++)
            {
                bool edge = x < 2 || y < 2 || x >= 30 || y >= 18;
                int i = (y * 32 + x) * 4;
                board.Pixels[i] = edge ? (byte)120 : (byte)245;
                board.Pixels[i + 1] = edge ? (byte)60 : (byte)150;
                board.Pixels[i + 2] = edge ? (byte)20 : (byte)40;
                board.Pixels[i + 3] = 255;
            }
        var sign = new SceneObject("sign");
        sign.Transform.SetParent(root.Transform, false);
        sign.Transform.Position = new Vector3(-0.9f, 1.55f, 0.4f);
        var sprite = sign.AddComponent<SpriteRenderer>();
        sprite.PixelsPerUnit = 16;
        sprite.Sprite = Engine.Assets.Sprite.FromTexture(board);

        var canvasObj = new SceneObject("panel canvas", ui: true);
        canvasObj.Transform.SetParent(root.Transform, false);
        var canvas = canvasObj.AddComponent<Engine.UI.Canvas>();
        canvas.RenderMode = Engine.UI.RenderMode.WorldSpace;
        canvas.WorldCamera = camera; // the map camera, drawn first, would take it otherwise
        var rt = canvasObj.RectTransform!;
        rt.SizeDelta = new Vector2(200, 120);
        rt.Position = new Vector3(1.9f, 1.3f, 0.9f);
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 35f * MathF.PI / 180f);
        rt.LocalScale = new Vector3(0.012f);
        var panel = new SceneObject("panel", ui: true);
        panel.Transform.SetParent(rt, false);
        var prt = panel.RectTransform!;
        prt.AnchorMin = Vector2.Zero;
        prt.AnchorMax = Vector2.One;
        prt.SizeDelta = Vector2.Zero;
        panel.AddComponent<Engine.UI.Image>().Color = new Color(0.1f, 0.75f, 0.7f, 1);
    }

    /// <summary>
    /// A reed: a square column of four rings of vertices over three bones, each ring on its own bone and the
    /// one below, swaying on a looping clip, bent by a skinned mesh renderer (the vertex stage in the window,
    /// the CPU headless).
    /// </summary>
    private static void Reed(SceneObject root)
    {
        const int Rings = 4;
        const float Step = 0.7f, Half = 0.12f;
        var top = new SceneObject("reed");
        top.Transform.SetParent(root.Transform, false);
        top.Transform.Position = new Vector3(-3.3f, 0, -1.6f);
        var bones = new Transform[Rings - 1];
        var binds = new Matrix4x4[Rings - 1];
        Transform parent = top.Transform;
        for (int b = 0; b < bones.Length; b++)
        {
            var bone = new SceneObject("bone" + b);
            bone.Transform.SetParent(parent, false);
            bone.Transform.LocalPosition = new Vector3(0, b == 0 ? 0 : Step, 0);
            Matrix4x4.Invert(Matrix4x4.CreateTranslation(0, b * Step, 0), out binds[b]);
            bones[b] = parent = bone.Transform;
        }
        var positions = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var corners = new[] { new Vector2(-Half, -Half), new Vector2(-Half, Half), new Vector2(Half, Half), new Vector2(Half, -Half) };
        for (int r = 0; r < Rings; r++)
            foreach (var c in corners)
            {
                positions.Add(new Vector3(c.X, r * Step, c.Y));
                int below = Math.Max(0, r - 1), at = Math.Min(r, bones.Length - 1);
                weights.Add(new BoneWeight(at, below, 0, 0, below == at ? 1 : 0.5f, below == at ? 0 : 0.5f, 0, 0));
            }
        var triangles = new List<int>();
        for (int r = 0; r + 1 < Rings; r++)
            for (int k = 0; k < 4; k++)
            {
                // the four sides between ring r and the next, clockwise seen from outside
                int a = r * 4 + k, b = r * 4 + (k + 1) % 4, c = a + 4, d = b + 4;
                triangles.AddRange([a, d, c, a, b, d]);
            }
        var mesh = new Mesh("reed");
        mesh.SetPositions(positions.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateNormals();
        mesh.SetBoneWeights(weights.ToArray());
        mesh.SetBindPoses(binds);
        var skin = top.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = bones;
        skin.SharedMaterial = new Material(BuiltinShaders.Lit, "reed") { Color = new Color(0.95f, 0.75f, 0.2f, 1) };
        var sway = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f);
        float[] turn = [0, 0, 0, 1, sway.X, sway.Y, sway.Z, sway.W, 0, 0, 0, 1, back.X, back.Y, back.Z, back.W, 0, 0, 0, 1];
        var clip = new Engine.Animations.AnimationClip("sway", [
            new Engine.Animations.ClipChannel("bone0/bone1", Engine.Animations.ChannelTarget.Rotation, [0, 0.5f, 1, 1.5f, 2], turn),
            new Engine.Animations.ClipChannel("bone0/bone1/bone2", Engine.Animations.ChannelTarget.Rotation, [0, 0.5f, 1, 1.5f, 2], turn),
        ], loop: true);
        var layer = new Engine.Animations.AnimatorLayer { Name = "Base" };
        layer.States.Add(new Engine.Animations.AnimatorState { Name = "sway", Clip = clip });
        top.AddComponent<Engine.Animations.Animator>().Controller = new Engine.Animations.AnimatorController("reed", [], [layer]);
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
