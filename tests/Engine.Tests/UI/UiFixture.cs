using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A fresh engine with a headless backend and a screen-sized canvas (1 canvas unit = 1 pixel).</summary>
internal sealed class UiFixture
{
    public readonly HeadlessBackend Backend = new();
    public readonly ScriptedInput Input = new();
    public readonly Canvas Canvas;

    public UiFixture(int width = 800, int height = 600)
    {
        Game.Reset();
        RenderBackend.Current = Backend;
        Game.InputSource = Input;
        Screen.SetSize(width, height);
        Font.Default = TestFonts.Shared;
        Canvas = MakeCanvas("canvas");
    }

    public DrawList List => Backend.LastList!;

    public static Canvas MakeCanvas(string name, int order = 0)
    {
        var o = new SceneObject(name, ui: true);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A child placed by its bottom-left corner relative to the parent's bottom-left corner.</summary>
    public static SceneObject Box(Component parent, string name, float x, float y, float w, float h) => Box(parent.SceneObject, name, x, y, w, h);

    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, ui: true, parent: parent.Transform);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }

    public static Image AddImage(Component parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var img = Box(parent, name, x, y, w, h).AddComponent<Image>();
        if (color is { } c) img.Color = c;
        return img;
    }

    public void Step(int frames = 1) => Game.StepFrames(frames);

    public static Texture2D Texture(string name, int w = 4, int h = 4) => new(w, h) { Name = name };

    /// <summary>Bounds of the vertices of one command.</summary>
    public Rect CommandBounds(int command)
    {
        var c = List.Commands[command];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = c.IndexStart; i < c.IndexStart + c.IndexCount; i++)
        {
            var p = List.Vertices[List.Indices[i]].Position;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
