/*
 * Builds small UI trees, steps frames and checks what reaches the draw list: its commands, indices
 * and vertex colours and positions. A test gets its canvas and list from a UiFixture, adds
 * graphics with the fixture helpers, and must call Step before reading, since changes to the tree
 * show up in the list only after a frame. A plain image is one quad of six indices, so index
 * counts stand for numbers of quads and quad i starts at index 6 * i. Some tests also read the
 * static rebuild counters, to show that a change redoes no more work than it needs.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class CanvasDrawTests
{
    [Fact]
    public void Small_canvas_fills_the_list_in_hierarchy_order()
    {
        var f = new UiFixture();
        var texA = Texture("a");
        // The helper's numbers are x, y, width and height inside the parent, so the icon at (5, 5)
        // in a parent at (10, 20) is drawn at (15, 25).
        var back = AddImage(f.Canvas, "back", 10, 20, 100, 50, Color.Red);
        var icon = AddImage(back, "icon", 5, 5, 10, 10);
        icon.Sprite = Sprite.FromTexture(texA);
        var front = AddImage(f.Canvas, "front", 300, 300, 20, 20, new Color(0, 0, 1, 0.5f));
        f.Step();

        // Held across the second Step below, so the checks there rely on the list being refilled
        // in place and not replaced by a new one.
        var l = f.List;
        Assert.Equal(3, l.CommandCount); // white, texture a, white again: order beats batching
        Assert.Equal(18, l.IndexCount);
        Assert.Null(l.Commands[0].Texture);
        Assert.Same(texA, l.Commands[1].Texture);
        DrawBounds.Near(new Rect(10, 20, 100, 50), DrawBounds.Of(f.List, 0));
        DrawBounds.Near(new Rect(15, 25, 10, 10), DrawBounds.Of(f.List, 1));
        DrawBounds.Near(new Rect(300, 300, 20, 20), DrawBounds.Of(f.List, 2));
        Assert.Equal(new Color32(255, 0, 0, 255), l.Vertices[l.Indices[0]].Color);
        // Index 12 opens the third quad. Alpha 0.5 becomes 127.5, rounded to 128.
        Assert.Equal(new Color32(0, 0, 255, 128), l.Vertices[l.Indices[12]].Color);
        Assert.Equal(1, f.Backend.FrameCount);

        // reordering siblings reorders the draw
        front.Transform.SetAsFirstSibling();
        f.Step();
        Assert.Equal(2, l.CommandCount); // front and back are now next to each other, both white
        Assert.Equal(new Color32(0, 0, 255, 128), l.Vertices[l.Indices[0]].Color);
        Assert.Equal(new Color32(255, 0, 0, 255), l.Vertices[l.Indices[6]].Color);
        Assert.Same(texA, l.Commands[1].Texture);
    }

    /// <summary>
    /// Alphas multiply before the conversion to a byte: 0.5 * 0.5 * 255 = 63.75, rounded to 64.
    /// When the inner group ignores its parents only its own 0.5 counts, giving 127.5 and so 128.
    /// </summary>
    public static TheoryData<float, float, bool, byte> GroupCases => new()
    {
        // outer alpha, inner alpha, inner ignores parents, expected vertex alpha of the inner image
        { 1f, 1f, false, 255 },
        { 0.5f, 1f, false, 128 },
        { 0.5f, 0.5f, false, 64 },
        { 0.5f, 0.5f, true, 128 },
        { 0f, 1f, false, 0 },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void Canvas_group_alpha_multiplies_down_the_tree(float outer, float inner, bool ignore, byte expected)
    {
        var f = new UiFixture();
        var panel = AddImage(f.Canvas, "panel", 0, 0, 200, 200);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = outer;
        var sub = Box(panel, "sub", 0, 0, 100, 100);
        var g = sub.AddComponent<CanvasGroup>();
        g.Alpha = inner;
        g.IgnoreParentGroups = ignore;
        var img = Box(sub, "img", 0, 0, 50, 50).AddComponent<Image>();
        f.Step();
        Assert.Equal(expected, img.ScreenMesh.Vertices[0].Color.A);
        // The group also fades the graphic on its own object, not just those below it.
        Assert.Equal((byte)MathF.Round(255 * outer), panel.ScreenMesh.Vertices[0].Color.A);

        // a fade is a screen-space change only: no mesh rebuild
        panel.SceneObject.GetComponent<CanvasGroup>()!.Alpha = outer * 0.5f;
        f.Step();
        Assert.Equal(0, UiFrame.MeshRebuilds);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_nested_overrides_sort_on_their_own()
    {
        var f = new UiFixture();
        var top = MakeCanvas("top", order: 5);
        AddImage(top, "t", 0, 0, 10, 10, Color.Green);
        AddImage(f.Canvas, "a", 0, 0, 10, 10, Color.Red);
        var nestedObj = Box(f.Canvas, "nested", 0, 0, 100, 100);
        var nested = nestedObj.AddComponent<Canvas>();
        // Has no effect until OverrideSorting is set. After that the nested canvas leaves its
        // place between a and b and sorts by this 10 against the other canvases.
        nested.SortingOrder = 10;
        AddImage(nested, "n", 0, 0, 10, 10, Color.Blue);
        AddImage(f.Canvas, "b", 0, 0, 10, 10, Color.White);
        f.Step();

        // without override the nested canvas draws in place
        Assert.Equal(["a", "n", "b", "t"], DrawnNames(f));
        nested.OverrideSorting = true;
        f.Step();
        Assert.Equal(["a", "b", "t", "n"], DrawnNames(f));
        // Moves only this canvas to the front of the order; the nested one keeps its own 10 and
        // stays last.
        top.SortingOrder = -1;
        f.Step();
        Assert.Equal(["t", "a", "b", "n"], DrawnNames(f));
    }

    /// <summary>
    /// Turns a vertex colour back into the name of the image drawn with it. An image drawn in any
    /// other colour makes the lookup throw, so images added to the sorting test need a distinct
    /// colour and an entry here.
    /// </summary>
    private static readonly Dictionary<Color32, string> ColourNames = new()
    {
        [new Color32(0, 255, 0, 255)] = "t", [new Color32(255, 0, 0, 255)] = "a",
        [new Color32(0, 0, 255, 255)] = "n", [new Color32(255, 255, 255, 255)] = "b",
    };

    /// <summary>
    /// Reads the first vertex of each group of six indices, so it gives one name per graphic only
    /// while each is a plain quad; text or a sliced image would repeat its name.
    /// </summary>
    private static List<string> DrawnNames(UiFixture f)
    {
        var names = new List<string>();
        var l = f.List;
        for (int i = 0; i < l.IndexCount; i += 6) names.Add(ColourNames[l.Vertices[l.Indices[i]].Color]);
        return names;
    }

    [Fact]
    public void Inactive_and_disabled_graphics_are_not_drawn()
    {
        var f = new UiFixture();
        var a = AddImage(f.Canvas, "a", 0, 0, 10, 10);
        var b = AddImage(f.Canvas, "b", 0, 0, 10, 10);
        var c = AddImage(a, "c", 0, 0, 10, 10);
        f.Step();
        Assert.Equal(3 * 6, f.List.IndexCount);
        // Takes c with it, as c is its child, leaving b's single quad. Below, switching a back on
        // and disabling b leaves a and c, hence two quads.
        a.SceneObject.SetActive(false);
        f.Step();
        Assert.Equal(6, f.List.IndexCount);
        a.SceneObject.SetActive(true);
        b.Enabled = false;
        f.Step();
        Assert.Equal(2 * 6, f.List.IndexCount);
        SceneObject.Destroy(c.SceneObject);
        // Two frames pass before the count is checked, so the destroyed object need not be gone
        // from the list after the first.
        f.Step();
        f.Step();
        Assert.Equal(6, f.List.IndexCount);
        // a graphic without a canvas above it draws nothing
        new SceneObject("loose", ui: true).AddComponent<Image>();
        f.Step();
        Assert.Equal(6, f.List.IndexCount);
    }

    [Fact]
    public void A_still_frame_rebuilds_nothing_and_a_move_redoes_only_the_moved_subtree()
    {
        var f = new UiFixture();
        var parent = AddImage(f.Canvas, "parent", 0, 0, 100, 100);
        var child = AddImage(parent, "child", 10, 10, 20, 20);
        var other = AddImage(f.Canvas, "other", 200, 0, 100, 100);
        var label = Box(f.Canvas, "label", 0, 200, 300, 40).AddComponent<Text>();
        label.Content = "Hello 你好";
        // The first frame builds everything and the second changes nothing, so the zeros below
        // show that the counters cover just the latest frame.
        f.Step(2);
        Assert.Equal((0, 0, 0), (UiFrame.StructureRebuilds, UiFrame.MeshRebuilds, UiFrame.ScreenRebuilds));
        // Unlike the UiFrame counters this one keeps adding up, so it is compared with an earlier
        // reading.
        int fills = RenderFrame.ListRebuilds;
        f.Step();
        Assert.Equal(fills, RenderFrame.ListRebuilds); // the same list is presented again
        // The space in the label produces no quad: five Latin letters and two Chinese characters
        // make seven.
        Assert.Equal((7 + 3) * 6, f.List.IndexCount); // seven glyphs and three images
        other.Material = new Material("ui/grey");
        f.Step();
        Assert.Equal(fills + 1, RenderFrame.ListRebuilds);
        // The label is drawn last, so the command before it belongs to the image whose material
        // was changed.
        Assert.Equal("ui/grey", f.List.Commands[f.List.CommandCount - 2].Material?.ShaderName);

        // Moving leaves the shapes alone and only places them anew. The two screen rebuilds are
        // the parent and its child; the child goes from x = 10 to 15, while the other image and
        // the label are not touched.
        parent.RectTransform!.AnchoredPosition = new Vector2(5, 0);
        f.Step();
        Assert.Equal((0, 2), (UiFrame.MeshRebuilds, UiFrame.ScreenRebuilds));
        DrawBounds.Near(new Rect(15, 10, 20, 20), DrawBounds.Of(child.ScreenMesh.Vertices));

        // A new size changes the shape itself, so this one image needs both its mesh and its
        // screen placement redone. The colour change on the label below costs the same.
        other.RectTransform!.SizeDelta = new Vector2(50, 50);
        f.Step();
        Assert.Equal((1, 1), (UiFrame.MeshRebuilds, UiFrame.ScreenRebuilds));

        label.Color = Color.Black;
        f.Step();
        Assert.Equal((1, 1), (UiFrame.MeshRebuilds, UiFrame.ScreenRebuilds));
        f.Step();
        Assert.Equal((0, 0, 0), (UiFrame.StructureRebuilds, UiFrame.MeshRebuilds, UiFrame.ScreenRebuilds));
    }

    [Fact]
    public void Rotated_and_scaled_objects_are_placed_by_their_world_matrix()
    {
        var f = new UiFixture();
        var img = AddImage(f.Canvas, "img", 100, 100, 40, 20);
        // The anchored position stays as it was when the pivot changes, so the box is now centred
        // on (100, 100) instead of starting there.
        img.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        img.RectTransform.LocalEulerAngles = new Vector3(0, 0, 90);
        img.RectTransform.LocalScale = new Vector3(2, 2, 1);
        f.Step();
        // pivot at (100, 100); a 40 x 20 box turned a quarter and doubled covers 40 x 80 around it
        DrawBounds.Near(new Rect(80, 60, 40, 80), DrawBounds.Of(f.List, 0), 0.05f);
    }

    /// <summary>
    /// Match blends the two screen ratios: 0 takes the width's, 1 the height's, and 0.5 their
    /// geometric mean. At 2560 x 720 the ratios are 2 and 1, so 0.5 gives √2; at 640 x 1440 they
    /// are 0.5 and 2, which cancel out to 1.
    /// </summary>
    public static TheoryData<ScaleMode, int, int, float, float> ScalerCases => new()
    {
        // mode, screen w, h, match, expected scale (reference 1280 x 720, constant factor 1.5)
        { ScaleMode.ConstantPixelSize, 800, 600, 0f, 1.5f },
        { ScaleMode.ScaleWithScreenSize, 2560, 1440, 0f, 2f },
        { ScaleMode.ScaleWithScreenSize, 2560, 720, 0f, 2f },
        { ScaleMode.ScaleWithScreenSize, 2560, 720, 1f, 1f },
        { ScaleMode.ScaleWithScreenSize, 2560, 720, 0.5f, 1.41421f },
        { ScaleMode.ScaleWithScreenSize, 640, 1440, 0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(ScalerCases))]
    public void Scaler_sets_the_factor_and_the_root_canvas_covers_the_screen(ScaleMode mode, int w, int h, float match, float scale)
    {
        var f = new UiFixture(w, h);
        var s = f.Canvas.SceneObject.AddComponent<CanvasScaler>();
        s.UiScaleMode = mode;
        s.ReferenceResolution = new Vector2(1280, 720);
        s.MatchWidthOrHeight = match;
        // Set in every case, though only ConstantPixelSize uses it: the 2560 x 1440 row still
        // expects 2.
        s.ScaleFactor = 1.5f;
        var full = f.Canvas.SceneObject.AddComponent<Image>();
        f.Step();
        Assert.Equal(scale, f.Canvas.ScaleFactor, 0.001f);
        // The canvas measures itself in scaled units, so 2560 pixels at scale 2 are 1280 wide,
        // while the image drawn on it still covers the full screen in pixels.
        Assert.Equal(w / scale, f.Canvas.RectTransform!.Rect.Width, 0.01f);
        DrawBounds.Near(new Rect(0, 0, w, h), DrawBounds.Of(f.List, 0), 0.05f);

        // A resize must reach the canvas at the next frame without any change to the scaler.
        Screen.SetSize(w / 2, h / 2);
        f.Step();
        DrawBounds.Near(new Rect(0, 0, w / 2, h / 2), DrawBounds.Of(full.ScreenMesh.Vertices), 0.05f);
    }

    [Fact]
    public void Raw_image_draws_its_uv_rect_with_v_from_the_top()
    {
        var f = new UiFixture();
        var raw = Box(f.Canvas, "raw", 0, 0, 10, 10).AddComponent<RawImage>();
        var tex = Texture("pic", 8, 8);
        raw.Texture = tex;
        raw.UvRect = new Rect(0.25f, 0f, 0.5f, 0.25f); // bottom quarter of the picture
        f.Step();
        Assert.Same(tex, f.List.Commands[0].Texture);
        // UvRect counts V from the bottom while the vertices count it from the top, so y = 0 with
        // height 0.25 becomes V from 0.75 to 1. U runs from 0.25 to 0.75 unflipped.
        MeshAsserts.UvFollowsPosition(raw.ScreenMesh.Vertices, new Rect(0, 0, 10, 10), 0.25f, 0.75f, 0.75f, 1f);
        raw.SetNativeSize();
        // The native size covers just the part shown: half of 8 pixels across and a quarter of 8
        // down.
        Assert.Equal(new Vector2(4, 2), raw.RectTransform!.SizeDelta);
    }

    [Fact]
    public void Image_native_size_and_sliced_geometry_in_a_canvas()
    {
        var f = new UiFixture();
        var tex = Texture("frame", 32, 16);
        var img = AddImage(f.Canvas, "frame", 0, 0, 1, 1);
        // A border of 4 on each side cuts the sprite into nine patches. At 100 x 40 the middle
        // ones keep a positive size, so the sliced image draws nine quads.
        img.Sprite = new Sprite(tex, new RectInt(0, 0, 32, 16), new Vector4(4, 4, 4, 4));
        img.SetNativeSize();
        Assert.Equal(new Vector2(32, 16), img.RectTransform!.SizeDelta);
        img.Type = ImageType.Sliced;
        img.RectTransform.SizeDelta = new Vector2(100, 40);
        f.Step();
        Assert.Equal(9 * 6, f.List.IndexCount);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        // Half of the 100 width is kept, starting from the left, at the full height of 40.
        img.FillAmount = 0.5f;
        f.Step();
        DrawBounds.Near(new Rect(0, 0, 50, 40), DrawBounds.Of(f.List, 0));
    }
}
