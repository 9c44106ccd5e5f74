using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Controls;

namespace Host.Tests.Lua.Components;

/// <summary>
/// The UI objects the component faces of the hostile scripts aim at, below a canvas "ui" of their root:
/// "img" (image, button, drag), "anim" (frame animation), "raw", "text", "scroll/content", "slider", "toggle"
/// (with a group "group"), "drop", "input", "grid", "row" and "fit" (layout element and size fitter).
/// </summary>
public static class HostileComponents
{
    /// <summary>The paths below the root that hold components, for the scripts' loops.</summary>
    public static readonly string[] Paths =
        ["ui", "ui/img", "ui/anim", "ui/raw", "ui/text", "ui/scroll", "ui/scroll/content", "ui/slider", "ui/group", "ui/group/toggle", "ui/drop", "ui/input", "ui/grid", "ui/row", "ui/fit"];

    public static void Build(SceneObject root)
    {
        var canvasObject = new SceneObject("ui", ui: true, parent: root.Transform);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<CanvasGroup>();
        var canvas = canvasObject;

        var img = Ui("img", canvas);
        img.AddComponent<Image>();
        img.AddComponent<ButtonEx>();
        img.AddComponent<DragOperate>();

        Ui("anim", canvas).AddComponent<ImageAnimation>();
        Ui("raw", canvas).AddComponent<RawImage>();
        Ui("text", canvas).AddComponent<Text>();

        var scroll = Ui("scroll", canvas, 200, 200);
        scroll.AddComponent<Image>();
        var content = Ui("content", scroll, 200, 600);
        Ui("item", content, 200, 50).AddComponent<Image>();
        scroll.AddComponent<ScrollRect>().Content = content.RectTransform;

        Ui("slider", canvas).AddComponent<SliderEx>();

        var group = Ui("group", canvas);
        group.AddComponent<ToggleGroup>();
        var toggle = Ui("toggle", group);
        toggle.AddComponent<Image>();
        toggle.AddComponent<Toggle>();

        var drop = Ui("drop", canvas);
        drop.AddComponent<Image>();
        drop.AddComponent<Dropdown>();

        var input = Ui("input", canvas);
        input.AddComponent<Image>();
        input.AddComponent<InputField>();
        input.AddComponent<InputLimit>();

        Ui("grid", canvas).AddComponent<GridLayoutGroup>();
        Ui("row", canvas).AddComponent<HorizontalLayoutGroup>();
        var fit = Ui("fit", canvas);
        fit.AddComponent<LayoutElement>();
        fit.AddComponent<ContentSizeFitter>();
    }

    private static SceneObject Ui(string name, SceneObject parent, float w = 100, float h = 40)
    {
        var o = new SceneObject(name, ui: true, parent: parent.Transform);
        o.RectTransform!.SizeDelta = new Vector2(w, h);
        return o;
    }
}
