using System.Numerics;
using Engine.Scene;

namespace TestKit;

/// <summary>UI rectangles placed the way a test reads them: by the bottom-left corner, in the parent's units.</summary>
public static class UiBoxes
{
    /// <summary>A child placed by its bottom-left corner relative to the parent's bottom-left corner.</summary>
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

    public static SceneObject Box(Component parent, string name, float x, float y, float w, float h) =>
        Box(parent.SceneObject, name, x, y, w, h);
}
