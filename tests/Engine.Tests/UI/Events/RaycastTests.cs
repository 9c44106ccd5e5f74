/*
 * Tests hit testing alone by calling the static EventSystem.RaycastAll, with no EventSystem object
 * and no input. Each test lays out overlapping images and compares the names found at a point,
 * topmost first. It covers canvas order, scaling, canvas groups and rectangular masks. The mask
 * tests also check the drawn meshes, because what is clipped from view and what can be hit must
 * agree.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Events;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI.Events;

public class RaycastTests
{
    /// <summary>
    /// Turns the hits at a point into names in the order RaycastAll gave them, so a comparison
    /// checks the order as well as the set.
    /// </summary>
    private static List<string> Hits(Vector2 p)
    {
        var results = new List<RaycastResult>();
        EventSystem.RaycastAll(p, results);
        return results.ConvertAll(r => r.SceneObject!.Name);
    }

    [Fact]
    public void Hits_come_topmost_first_across_canvases()
    {
        var f = new UiFixture();
        var top = MakeCanvas("top", order: 3);
        AddImage(f.Canvas, "under", 0, 0, 100, 100);
        var over = AddImage(f.Canvas, "over", 50, 50, 100, 100);
        AddImage(over, "overChild", 0, 0, 20, 20);
        AddImage(top, "popup", 60, 60, 10, 10);
        var label = Box(f.Canvas, "label", 0, 0, 10, 10).AddComponent<Text>();
        // The label is drawn over (5, 5) but is no ray cast target, so only the image below it is
        // found there.
        label.RaycastTarget = false;
        f.Step();

        // Canvas order counts first, then a child comes before its parent, and a later sibling
        // before an earlier one.
        Assert.Equal(["popup", "overChild", "over", "under"], Hits(new(65, 65)));
        Assert.Equal(["under"], Hits(new(5, 5)));
        Assert.Equal(["over"], Hits(new(140, 140)));
        Assert.Empty(Hits(new(500, 500)));
        // edges count as inside
        Assert.Equal(["under"], Hits(new(0, 0)));

        // Below the other canvas's order now, so the popup drops from first to last.
        top.SortingOrder = -1;
        f.Step();
        Assert.Equal(["overChild", "over", "under", "popup"], Hits(new(65, 65)));
    }

    [Fact]
    public void Hits_are_right_before_the_first_frame_and_after_a_resize()
    {
        var f = new UiFixture();
        var s = f.Canvas.SceneObject.AddComponent<CanvasScaler>();
        s.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        s.ReferenceResolution = new Vector2(800, 600);
        AddImage(f.Canvas, "corner", 0, 0, 100, 100);
        // Asked before any frame was stepped, so the layout has to be worked out on demand.
        Assert.Equal(["corner"], Hits(new(50, 50)));
        Engine.Runtime.Screen.SetSize(1600, 1200); // the canvas doubles its scale
        // Twice the reference size gives a scale of 2: the 100 unit image now covers 200 pixels,
        // so 150 hits and 250 misses, again without a step.
        Assert.Equal(["corner"], Hits(new(150, 150)));
        Assert.Empty(Hits(new(250, 250)));
    }

    [Fact]
    public void Groups_that_do_not_block_hide_their_subtree_and_inactive_objects_miss()
    {
        var f = new UiFixture();
        var panel = AddImage(f.Canvas, "panel", 0, 0, 100, 100);
        var button = AddImage(panel, "button", 10, 10, 30, 30);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        f.Step();
        Assert.Equal(["button", "panel"], Hits(new(20, 20)));

        // Group changes count at once; no frame is stepped between here and the end of the test.
        group.BlocksRaycasts = false;
        Assert.Empty(Hits(new(20, 20)));

        // a group below that ignores its parents takes ray casts again
        var inner = button.SceneObject.AddComponent<CanvasGroup>();
        // Cuts the button off from the panel's group, so the button takes hits while the panel
        // around it still does not.
        inner.IgnoreParentGroups = true;
        Assert.Equal(["button"], Hits(new(20, 20)));

        // With the panel open to hits again, the inactive button is the only thing missing from
        // the result.
        group.BlocksRaycasts = true;
        button.SceneObject.SetActive(false);
        Assert.Equal(["panel"], Hits(new(20, 20)));
        panel.RaycastTarget = false;
        Assert.Empty(Hits(new(20, 20)));
    }

    [Fact]
    public void Masks_cut_hits_even_when_rotated()
    {
        var f = new UiFixture();
        var maskObj = Box(f.Canvas, "mask", 100, 100, 100, 100);
        // Moving the pivot to the centre keeps the anchored position, so the mask now covers 50 to
        // 150 on both axes.
        maskObj.RectTransform!.Pivot = new Vector2(0.5f, 0.5f); // centred on (100, 100)
        maskObj.AddComponent<RectMask>();
        var inside = AddImage(maskObj.GetComponent<RectMask>()!, "content", -100, -100, 300, 300);
        f.Step();
        Assert.Equal(["content"], Hits(new(60, 60)));
        Assert.Empty(Hits(new(40, 40)));

        // turned 45 degrees the mask is a diamond: the old corner is outside now, a point above is inside
        maskObj.RectTransform.LocalEulerAngles = new Vector3(0, 0, 45);
        f.Step();
        // The diamond reaches 50 * sqrt(2), about 70.7, measured as |dx| + |dy| from the centre.
        // (60, 60) is at 40 + 40 = 80, outside; (100, 165) is at 65, inside.
        Assert.Empty(Hits(new(60, 60)));
        Assert.Equal(["content"], Hits(new(100, 165)));
        foreach (var v in inside.ScreenMesh.Vertices)
        {
            float manhattan = MathF.Abs(v.Position.X - 100) + MathF.Abs(v.Position.Y - 100);
            Assert.True(manhattan <= 50 * MathF.Sqrt(2) + 0.01f, $"vertex {v} outside the diamond");
        }
        // Turning keeps the mask's area. With every vertex inside the diamond, an equal area means
        // that the clipped image fills it without gaps.
        Assert.Equal(100 * 100, MeshAsserts.Area(inside.ScreenMesh), 1f);
    }

    [Fact]
    public void Nested_masks_clip_to_their_overlap()
    {
        var f = new UiFixture();
        var outer = Box(f.Canvas, "outer", 0, 0, 100, 100);
        outer.AddComponent<RectMask>();
        var inner = Box(outer, "inner", 50, 50, 100, 100);
        inner.AddComponent<RectMask>();
        var img = Box(inner, "img", -50, -50, 200, 200).AddComponent<Image>();
        f.Step();
        // The outer mask covers 0 to 100 and the inner one 50 to 150, so only 50 to 100 is left of
        // an image covering 0 to 200.
        DrawBounds.Near(new Rect(50, 50, 50, 50), DrawBounds.Of(img.ScreenMesh.Vertices));
        Assert.Equal(["img"], Hits(new(75, 75)));
        Assert.Empty(Hits(new(25, 25)));

        // moving the outer mask away leaves nothing visible
        outer.RectTransform!.AnchoredPosition = new Vector2(300, 300);
        // Cancels the outer mask's shift, so the inner mask lies over 0 to 100 while the outer one
        // is at 300 to 400, and the two no longer overlap.
        inner.RectTransform!.AnchoredPosition = new Vector2(-300, -300);
        f.Step();
        Assert.Equal(0, f.List.IndexCount);
        // (0, 0) is within the inner mask and the image; only the outer mask rules it out.
        Assert.Empty(Hits(new(0, 0)));
    }
}
