using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Events;

namespace Host.Tests.UI;

/// <summary>
/// A fresh engine with a headless backend, a 800 x 600 screen, a canvas of one unit per pixel, an event
/// system reading scripted pointers, and the shipped fonts (Latin with the CJK fallback).
/// </summary>
public sealed class UiTextFixture
{
    public readonly Engine.Runtime.ScriptedInput Input = new();
    public readonly Canvas Canvas;
    public readonly Font Font;

    private static Font? s_font;

    public UiTextFixture()
    {
        Game.Reset();
        HostState.Reset();
        RenderBackend.Current = new HeadlessBackend();
        Game.InputSource = Input;
        Screen.SetSize(800, 600);
        Font = s_font ??= LoadFont();
        Engine.UI.Font.Default = Font;
        Canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
        new SceneObject("events").AddComponent<EventSystem>();
    }

    private static Font LoadFont()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "fonts");
        var latin = Font.FromFile(Path.Combine(dir, Font.LatinFileName), out var e1) ?? throw new InvalidOperationException(e1);
        var cjk = Font.FromFile(Path.Combine(dir, Font.CjkFileName), out var e2) ?? throw new InvalidOperationException(e2);
        latin.Fallbacks.Add(cjk);
        return latin;
    }

    /// <summary>A text component on a box placed by its bottom-left corner on the canvas.</summary>
    public T AddText<T>(float x, float y, float w, float h, string content = "", int size = 20) where T : Text, new()
    {
        var o = new SceneObject(typeof(T).Name, ui: true, parent: Canvas.Transform);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x + w / 2, y + h / 2);
        rt.SizeDelta = new Vector2(w, h);
        var t = o.AddComponent<T>();
        t.FontSize = size;
        t.Content = content;
        return t;
    }

    public void Step(int frames = 1) => Game.StepFrames(frames);

    /// <summary>Presses and releases the pointer at a screen point, a frame each.</summary>
    public void Click(Vector2 at)
    {
        Input.PointerDown(at);
        Step();
        Input.PointerUp();
        Step();
    }

    /// <summary>A sprite of a plain texture, named as asked.</summary>
    public static Sprite MakeSprite(string name) => Sprite.FromTexture(new Texture2D(8, 8) { Name = name });
}
