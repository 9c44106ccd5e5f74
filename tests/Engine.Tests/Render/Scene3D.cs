using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Render;

/// <summary>A fresh engine with a headless backend, a small screen and a perspective camera at (0, 0, -10) looking along +Z.</summary>
internal sealed class Scene3D
{
    public readonly HeadlessBackend Backend = new();
    public readonly Camera Camera;
    public readonly int Width, Height;

    public Scene3D(int width = 64, int height = 48, bool orthographic = false)
    {
        Game.Reset();
        RenderBackend.Current = Backend;
        Screen.SetSize(width, height);
        Width = width;
        Height = height;
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        Camera = o.AddComponent<Camera>();
        Camera.Orthographic = orthographic;
        Camera.BackgroundColor = Color.Black;
    }

    public DrawList List => Backend.LastList!;

    /// <summary>An unlit material of one colour (exact pixels), optionally in a render queue.</summary>
    public static Material Flat(Color colour, int queue = 2000, string name = "flat") =>
        new(BuiltinShaders.Unlit, name) { Color = colour, RenderQueue = queue };

    public static MeshRenderer Add(PrimitiveType type, Vector3 position, Material? material = null, float scale = 1, string? name = null)
    {
        var o = Primitives.Create(type, name, material);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(scale);
        return o.GetComponent<MeshRenderer>()!;
    }

    /// <summary>One frame, then the CPU's picture of it.</summary>
    public Texture2D Shot()
    {
        Game.Step(1f / 60f);
        return SoftwareRenderer.Render(List, Width, Height);
    }

    /// <summary>The pixel at (x, y) with y up, as screen points are.</summary>
    public static Color32 At(Texture2D shot, int x, int y) => shot.GetPixel(x, shot.Height - 1 - y);
}
