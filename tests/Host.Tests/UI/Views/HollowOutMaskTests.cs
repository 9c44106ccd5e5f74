/*
 * Checks two UI graphics whose shape differs from their rectangle, a mask with a hole and a
 * polygon taken from a collider's path, by reading their meshes and asking the event system what a
 * screen point hits. Both fixtures use a headless render backend, and meshes are read after a
 * Game.Step. The mask needs its calls in order: SetTargetObj places the frames, RefreshView takes
 * the hole from them, and the next step builds the mesh. The polygon takes up changed collider
 * points through Refresh.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Events;
using Host.Tests.Lua;

namespace Host.Tests.UI.Views;

/// <summary>
/// An 800 x 600 overlay canvas: a Play button (200 x 50, centred at (400, 300)) under a full-screen
/// hollow-out mask that carries a highlight frame and a hole frame.
/// </summary>
public class HollowOutMaskTests : LuaApiTestBase
{
    private readonly RectTransform _button;
    private readonly HollowOutMask _mask;
    private readonly RectTransform _effect, _hole;

    public HollowOutMaskTests()
    {
        RenderBackend.Current = new HeadlessBackend();
        Screen.SetSize(800, 600);
        var canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
        _button = Centred(canvas.SceneObject, "play", 400, 300, 200, 50);
        _button.SceneObject.AddComponent<Image>();
        var maskObj = Centred(canvas.SceneObject, "mask", 400, 300, 800, 600).SceneObject;
        _mask = maskObj.AddComponent<HollowOutMask>();
        _effect = Centred(maskObj, "effect", 0, 0, 10, 10);
        _hole = Centred(maskObj, "hole", 0, 0, 10, 10);
        _mask._rectholleffect = _effect;
        _mask._recthollcircle = _hole;
        Game.Step(1f / 60f);
    }

    /// <summary>
    /// Anchors at the parent's lower left and a middle pivot make (x, y) the centre of the new
    /// rectangle, measured from that corner. The two frames therefore start on the mask's own
    /// corner until SetTargetObj moves them onto the target.
    /// </summary>
    private static RectTransform Centred(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rt = new SceneObject(name, ui: true, parent: parent.Transform).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Width and height grow separately. The rows fit a factor of 1.5 below 100 and 1.2 from 100
    /// up: 200 x 50 becomes 240 x 75, and 99 becomes 148.5. A side of 0 stays 0. The effect frame
    /// takes the target's exact size.
    /// </summary>
    [Theory]
    // target size, hole frame size
    [InlineData(200f, 50f, 240f, 75f)]
    [InlineData(100f, 100f, 120f, 120f)]
    [InlineData(80f, 120f, 120f, 144f)]
    [InlineData(99f, 0f, 148.5f, 0f)]
    public void The_hole_frame_is_a_little_larger_than_the_target(float w, float h, float hw, float hh)
    {
        _button.SizeDelta = new Vector2(w, h);
        _mask.SetTargetObj(_button);
        Assert.Equal(new Vector2(w, h), _effect.Rect.Size);
        Assert.Equal(hw, _hole.Rect.Width, 3);
        Assert.Equal(hh, _hole.Rect.Height, 3);
        Assert.Equal(_button.Position, _effect.Position);
        Assert.Equal(_button.Position, _hole.Position);
    }

    [Fact]
    public void A_refresh_cuts_the_hole_and_builds_the_frame_around_it()
    {
        _mask.SetTargetObj(_button);
        Game.Step(1f / 60f);
        Assert.Equal(4, _mask.Mesh.VertexCount);      // the hole changes only at the next refresh
        _mask.RefreshView();
        Game.Step(1f / 60f);
        // The bounds are measured from the mask's centre, which is also the button's, so they are
        // half of 240 x 75 to either side.
        Assert.Equal(new Vector3(-120, -37.5f, 0), _mask._targetMin);
        Assert.Equal(new Vector3(120, 37.5f, 0), _mask._targetMax);
        // Four outer and four inner corners. The frame has four sides of two triangles, and 4 * 2
        // * 3 = 24 indices.
        Assert.Equal(8, _mask.Mesh.VertexCount);
        Assert.Equal(24, _mask.Mesh.IndexCount);
        // the frame covers the rectangle minus the hole
        float area = 0;
        var v = _mask.Mesh.Vertices;
        var ix = _mask.Mesh.Indices;
        for (int i = 0; i < ix.Length; i += 3)
        {
            Vector2 a = v[ix[i]].Position, b = v[ix[i + 1]].Position, c = v[ix[i + 2]].Position;
            // Half the cross product of two edges is a triangle's area, and the absolute value
            // makes its winding irrelevant. An overlap would add to the expected 480000 - 18000 =
            // 462000 and a gap would take away from it.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(800 * 600 - 240 * 75, area, 1);
    }

    [Fact]
    public void Without_a_hole_frame_a_refresh_builds_the_whole_rectangle()
    {
        _mask._recthollcircle = null;
        _mask.RefreshView();
        Game.Step(1f / 60f);
        // With no hole frame to measure, the bounds are zero, and such an empty hole gives the
        // plain quad of four corners.
        Assert.Equal(Vector3.Zero, _mask._targetMax);
        Assert.Equal(4, _mask.Mesh.VertexCount);
    }

    [Fact]
    public void The_same_bounds_twice_rebuild_the_mesh_once()
    {
        _mask.SetTargetObj(_button);
        _mask.RefreshView();
        Game.Step(1f / 60f);
        // The version is compared and not the vertices, because a rebuild to the same shape would
        // leave those equal.
        int version = _mask.MeshVersion;
        _mask.RefreshView();
        Game.Step(1f / 60f);
        Assert.Equal(version, _mask.MeshVersion);
    }

    /// <summary>
    /// The target covers x 300 to 500 and y 275 to 325, the hole x 280 to 520. A press at (510,
    /// 300) is thus inside the visible hole and still stops at the mask, since the target's
    /// rectangle decides. With strike false the mask stops presses on the target too.
    /// </summary>
    [Theory]
    // strike, press point, hit object
    [InlineData(true, 400f, 300f, "play")]
    [InlineData(true, 495f, 320f, "play")]
    [InlineData(true, 510f, 300f, "mask")]     // inside the hole frame but outside the target
    [InlineData(true, 100f, 100f, "mask")]
    [InlineData(false, 400f, 300f, "mask")]
    public void Only_the_target_can_be_pressed_through_the_mask(bool strike, float x, float y, string hit)
    {
        _mask.SetTargetObj(_button);
        _mask.SetStrike(strike);
        _mask.RefreshView();
        Game.Step(1f / 60f);
        Assert.Equal(hit, EventSystem.RaycastFirst(new Vector2(x, y)).SceneObject?.Name);
    }

    [Fact]
    public void Without_a_target_the_mask_catches_everything()
    {
        Game.Step(1f / 60f);
        Assert.Equal("mask", EventSystem.RaycastFirst(new Vector2(400, 300)).SceneObject?.Name);
    }
}

public class UIPolygonTests : LuaApiLuaTestBase
{
    private readonly UIPolygon _poly;

    public UIPolygonTests()
    {
        RenderBackend.Current = new HeadlessBackend();
        Screen.SetSize(800, 600);
        var canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
        var o = new SceneObject("poly", ui: true, parent: canvas.Transform);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(200, 200);
        rt.SizeDelta = new Vector2(200, 200);
        _poly = o.AddComponent<UIPolygon>();
    }

    /// <summary>
    /// On screen the corners are (100, 100), (300, 100) and (100, 300), so the slanted edge is the
    /// line x + y = 400: (130, 240) sums to 370 and is inside, (280, 280) sums to 560 and is not.
    /// Refresh comes last because the points are set after the collider was added.
    /// </summary>
    private PolygonCollider2D AddTriangle()
    {
        var c = _poly.SceneObject.AddComponent<PolygonCollider2D>();
        c.points = new[] { new Vector2(-100, -100), new Vector2(100, -100), new Vector2(-100, 100) };
        _poly.Refresh();
        return c;
    }

    [Theory]
    [InlineData(120f, 120f, true)]
    [InlineData(130f, 240f, true)]
    [InlineData(280f, 280f, false)]    // inside the rectangle, outside the triangle
    [InlineData(50f, 50f, false)]
    public void Hits_follow_the_polygon_not_the_rectangle(float x, float y, bool hit)
    {
        AddTriangle();
        Game.Step(1f / 60f);
        Assert.Equal(hit, EventSystem.RaycastFirst(new Vector2(x, y)).SceneObject == _poly.SceneObject);
    }

    [Fact]
    public void Without_a_collider_nothing_hits_and_nothing_is_drawn()
    {
        Game.Step(1f / 60f);
        Assert.False(EventSystem.RaycastFirst(new Vector2(200, 200)).IsValid);
        Assert.Equal(0, _poly.Mesh.VertexCount);
    }

    /// <summary>
    /// The rows colour the polygon by its own node id, through its parent's id, and with one packed
    /// number, where 0xff0000ff stands for red 255 and alpha 255.
    /// </summary>
    [Theory]
    [InlineData("zimage.setcolor(id, nil, 255, 0, 0, 255)")]
    [InlineData("zimage.setchildrencolor(parent, nil, 255, 0, 0, 255)")]
    [InlineData("zimage.setimagecolor(id, nil, 0xff0000ff)")]
    public void The_image_face_reaches_a_polygon(string call)
    {
        AddTriangle();
        int id = GameNode.CheckId(_poly.SceneObject), parent = GameNode.CheckId(_poly.Transform.Parent!.SceneObject);
        Run($"local id, parent = {id}, {parent} {call}");
        Game.Step(1f / 60f);
        Assert.Equal(new Engine.Color32(255, 0, 0, 255), (Engine.Color32)_poly.Color);
        Assert.All(_poly.Mesh.Vertices.ToArray(), v => Assert.Equal(new Engine.Color32(255, 0, 0, 255), v.Color));
        // The point (120, 120) lies inside the triangle, so a miss there comes from the raycast
        // switch and not from the shape.
        Run($"zimage.setraycast({id}, nil, false)");
        Game.Step(1f / 60f);
        Assert.False(EventSystem.RaycastFirst(new Vector2(120, 120)).IsValid);
        Assert.Empty(LuaErrors);
    }

    [Fact]
    public void A_sprite_is_laid_over_the_rectangle()
    {
        AddTriangle();
        var sprite = _poly.Sprite = UiTextFixture.MakeSprite("s");
        Game.Step(1f / 60f);
        // Vertices keep the order of the collider's points: lower left, lower right, upper left.
        var v = _poly.Mesh.Vertices;
        var (u0, v0, u1, v1) = sprite.Uv;
        // the rectangle is 200 x 200 around its centre: the triangle's corners are three of the sprite's
        Assert.Equal(new Vector2(u0, v0), v[0].Uv);
        Assert.Equal(new Vector2(u1, v0), v[1].Uv);
        Assert.Equal(new Vector2(u0, v1), v[2].Uv);
    }

    [Fact]
    public void The_mesh_is_the_first_path_in_triangles()
    {
        var c = AddTriangle();
        Game.Step(1f / 60f);
        Assert.Equal(3, _poly.Mesh.VertexCount);
        c.points = Array.Empty<Vector2>();
        _poly.Refresh();
        Game.Step(1f / 60f);
        Assert.Equal(0, _poly.Mesh.VertexCount);
    }

    [Fact]
    public void A_concave_path_is_cut_into_triangles_that_cover_it()
    {
        // an L shape of area 3
        var l = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };
        var tris = new List<int>();
        PolygonTriangulator.Triangulate(l, tris);
        // A simple polygon of n corners splits into n - 2 triangles, here 4 with 12 indices. The
        // areas are summed with their signs, so a triangle wound the wrong way would subtract and
        // the sum would miss 3.
        Assert.Equal(12, tris.Count);
        float area = 0;
        for (int i = 0; i < tris.Count; i += 3)
            area += PolygonTriangulator.SignedArea(new[] { l[tris[i]], l[tris[i + 1]], l[tris[i + 2]] });
        Assert.Equal(3f, area, 4);
        // Emptying the list first makes the count below that of the second run alone.
        tris.Clear();
        PolygonTriangulator.Triangulate(l.Reverse().ToArray(), tris);   // the other winding
        Assert.Equal(12, tris.Count);
    }
}
