/*
 * Puts the static engine state into a known form for a UI test: a reset engine, a headless
 * backend, scripted input, a screen size and a canvas. A test adds its components under Canvas,
 * calls Step to run frames, then reads List. As that state is static, a new fixture replaces the
 * setup of the one before.
 */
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
        // The reset comes first, so that the backend, input, screen size and default font set
        // below go into the fresh state.
        Game.Reset();
        RenderBackend.Current = Backend;
        Game.InputSource = Input;
        Screen.SetSize(width, height);
        Font.Default = TestFonts.Shared;
        Canvas = MakeCanvas("canvas");
    }

    /// <summary>
    /// LastList can be null and the "!" does not check it, so run a frame with Step first.
    /// </summary>
    public DrawList List => Backend.LastList!;

    public static Canvas MakeCanvas(string name, int order = 0)
    {
        var o = new SceneObject(name, ui: true);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    public static Image AddImage(Component parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var img = Box(parent, name, x, y, w, h).AddComponent<Image>();
        // Without a colour the image keeps its own default.
        if (color is { } c) img.Color = c;
        return img;
    }

    public void Step(int frames = 1) => Game.StepFrames(frames);

    public static Texture2D Texture(string name, int w = 4, int h = 4) => new(w, h) { Name = name };
}
