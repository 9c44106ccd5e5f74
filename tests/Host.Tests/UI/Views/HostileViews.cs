/*
 * Builds one canvas holding a minimal example of each scripted view, under a root object the
 * caller supplies. Build wires templates, content and clip rectangles into the views but hands
 * them no records or callbacks. It returns nothing, so a script has to reach the objects by the
 * names and nesting set here; renaming or moving one changes its path. Apart from the canvas, the
 * objects come from Rect, which hangs a new UI object under its parent.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Host.Tests.UI.Views;

/// <summary>
/// The views the hostile scripts aim at, below their root: a canvas "views" holding a table view on
/// "list/content", a page view "pages", a book "book", an arc view "arc" and a hollow-out mask "mask" with
/// a target "play".
/// </summary>
public static class HostileViews
{
    public static void Build(SceneObject root)
    {
        var canvas = new SceneObject("views", ui: true, parent: root.Transform).AddComponent<Canvas>().SceneObject;

        var list = Rect(canvas, "list", new Vector2(400, 300));
        list.SceneObject.AddComponent<RectMask>();
        var content = Rect(list.SceneObject, "content", Vector2.Zero);
        var row = Rect(content.SceneObject, "row", new Vector2(400, 100));
        row.SceneObject.AddComponent<Image>();
        var rowTemplate = row.SceneObject.AddComponent<TableItem>();
        // The table view is added while its object is inactive, so mask, container and template
        // are all assigned before the view first becomes active. Activating it earlier would start
        // it with those fields unset.
        content.SceneObject.SetActive(false);
        var table = content.SceneObject.AddComponent<TableView>();
        table.maskView = list;
        table.moveContainer = content;
        table.minItem = rowTemplate;
        content.SceneObject.SetActive(true);

        var pages = Rect(canvas, "pages", new Vector2(400, 300));
        var pagesContent = Rect(pages.SceneObject, "content", new Vector2(400, 300));
        var page = Rect(pagesContent.SceneObject, "page", new Vector2(400, 300));
        var pageTemplate = page.SceneObject.AddComponent<PageItem>();
        // The template itself is switched off, so it does not show as a page of its own beside the
        // copies.
        page.SceneObject.SetActive(false);
        var pageView = pages.SceneObject.AddComponent<PageView>();
        pageView.Content = pagesContent;
        pageView.prefabItem = pageTemplate;

        var book = Rect(canvas, "book", new Vector2(801, 400));
        var leaf = Rect(book.SceneObject, "leaf", Vector2.Zero);
        var leafTemplate = leaf.SceneObject.AddComponent<BookItem>();
        var clip = Rect(book.SceneObject, "clip", Vector2.Zero);
        clip.SceneObject.AddComponent<RectMask>();
        var next = Rect(book.SceneObject, "next", Vector2.Zero);
        next.SceneObject.AddComponent<RectMask>();
        var shadow = Rect(book.SceneObject, "shadow", Vector2.Zero);
        shadow.SceneObject.AddComponent<CanvasGroup>();
        // Same order as for the table view: the book is inactive until its fields are set. Leaf,
        // clips and shadow are its children and go inactive with it meanwhile.
        book.SceneObject.SetActive(false);
        var bookView = book.SceneObject.AddComponent<BookView>();
        bookView.prefabItem = leafTemplate;
        bookView.ClippingPlane = clip;
        bookView.NextPageClip = next;
        // One object serves as both shadows, so whatever the view does to the left one also
        // happens to the right one.
        bookView.ShadowL = bookView.ShadowR = shadow;
        book.SceneObject.SetActive(true);

        var arc = Rect(canvas, "arc", new Vector2(800, 300));
        var arcContent = Rect(arc.SceneObject, "content", new Vector2(800, 300));
        var hero = Rect(arcContent.SceneObject, "hero", new Vector2(200, 200));
        var heroTemplate = hero.SceneObject.AddComponent<ArcItem>();
        hero.SceneObject.SetActive(false);
        var arcView = arc.SceneObject.AddComponent<ArcView>();
        arcView.Content = arcContent;
        arcView.Vertical = false;
        arcView.minItem = heroTemplate;
        arcView.radius = 1000;

        Rect(canvas, "play", new Vector2(200, 50)).SceneObject.AddComponent<Image>();
        var mask = Rect(canvas, "mask", new Vector2(800, 600));
        var hollow = mask.SceneObject.AddComponent<HollowOutMask>();
        hollow._rectholleffect = Rect(mask.SceneObject, "effect", Vector2.One);
        hollow._recthollcircle = Rect(mask.SceneObject, "hole", Vector2.One);
    }

    /// <summary>
    /// Only the size is set; position, anchors and pivot keep the engine's defaults. The
    /// null-forgiving mark relies on ui: true giving the object a RectTransform.
    /// </summary>
    private static RectTransform Rect(SceneObject parent, string name, Vector2 size)
    {
        var rt = new SceneObject(name, ui: true, parent: parent.Transform).RectTransform!;
        rt.SizeDelta = size;
        return rt;
    }
}
