using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Controls;

namespace Host.Tests.UI.Controls;

/// <summary>
/// The controls the hostile scripts aim at, below their root: a canvas "ui" holding an input field "name"
/// (limited), a slider "volume", a toggle "music", a drop-down "mode" with three options, a scroll view
/// "list", a button "ok", a frame animation "anim" without frames and an outlined text "title".
/// </summary>
public static class HostileControls
{
    public static void Build(SceneObject root)
    {
        var canvas = new SceneObject("ui", ui: true, parent: root.Transform).AddComponent<Canvas>().SceneObject;

        var name = Rect(canvas, "name", new Vector2(300, 40));
        var field = name.AddComponent<InputField>();
        field.TextComponent = Rect(name, "text", new Vector2(300, 40)).AddComponent<Text>();
        name.AddComponent<InputLimit>();

        var volume = Rect(canvas, "volume", new Vector2(200, 20));
        volume.AddComponent<Image>();
        volume.AddComponent<SliderEx>().MaxValue = 100;

        var music = Rect(canvas, "music", new Vector2(40, 40));
        music.AddComponent<Image>();
        music.AddComponent<Toggle>();

        var mode = Rect(canvas, "mode", new Vector2(200, 40));
        mode.AddComponent<Image>();
        mode.AddComponent<Dropdown>().AddOptions(["a", "b", "c"]);

        var list = Rect(canvas, "list", new Vector2(200, 200));
        list.AddComponent<RectMask>();
        list.AddComponent<ScrollRectEx>().Content = Rect(list, "content", new Vector2(200, 600)).RectTransform;

        var ok = Rect(canvas, "ok", new Vector2(100, 40));
        ok.AddComponent<Image>();
        ok.AddComponent<ButtonEx>();

        Rect(canvas, "anim", new Vector2(32, 32)).AddComponent<ImageAnimation>().m_autohide = false;

        var title = Rect(canvas, "title", new Vector2(300, 40));
        title.AddComponent<Text>().Content = "title";
        title.AddComponent<TextEffect>();
    }

    private static SceneObject Rect(SceneObject parent, string name, Vector2 size)
    {
        var o = new SceneObject(name, ui: true, parent: parent.Transform);
        o.RectTransform!.SizeDelta = size;
        return o;
    }
}
