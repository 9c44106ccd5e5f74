/*
 * Runs Lua snippets against the camera and box collider tables and compares what they return with
 * the state of the engine objects. The constructor sets up a camera at the origin looking along
 * +Z, and Box puts colliders at known points, so the expected hits follow from simple geometry.
 * Scripts address objects by the numeric ids that Make and GameNode.CheckId hand out, pasted into
 * the script text. Lua integers arrive as long and floats as double, so the expected arrays must
 * match in type as well as value. Where input or a removal needs a frame to take effect, the test
 * steps the game before it looks.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Host.Tests.Lua.Components;

/// <summary>zcamera and zboxcollider through Lua, on a 640 x 480 screen.</summary>
public class SceneComponentFacesTests : LuaApiLuaTestBase
{
    private readonly Camera _camera;
    /// <summary>
    /// The id of the object that holds _camera. Scripts get this number by interpolation, while the
    /// C# side checks the component itself.
    /// </summary>
    private readonly int _cam;

    public SceneComponentFacesTests()
    {
        RenderBackend.Current = new HeadlessBackend();
        // Fixes what pixel coordinates mean in the scripts: the centre is (320, 240), so a ray
        // through it runs straight along the camera's axis.
        Screen.SetSize(640, 480);
        var (o, id) = Make("camera");
        _camera = o.AddComponent<Camera>();
        _camera.FieldOfView = 60;
        _cam = id;
    }

    /// <summary>A unit box collider at a point, on a layer; optionally a child of another object.</summary>
    private static SceneObject Box(Vector3 at, int layer = 0, SceneObject? parent = null, string name = "box")
    {
        // A null parent makes the box a root object. The layer is the bit number that a cast's
        // mask is tested against, so layer 5 needs bit 5.
        var o = new SceneObject(name, parent: parent?.Transform) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        return o;
    }

    [Fact]
    public void Screentoworldpos_truncates_its_distance_and_worldtoscreenpoint_gives_the_point_back()
    {
        // The distance 10.7 is cut to 10, and the centre pixel has no sideways offset, which gives
        // (0, 0, 10). Projecting that point must return pixel (320, 240) with depth 10. For an id
        // that names no object, the last three arguments 7, 8, 9 come back instead.
        var r = Run($"""
            local x, y, z = zcamera.screentoworldpos({_cam}, nil, 320, 240, 10.7, 0, 0, 0)
            local sx, sy, sz = zcamera.worldtoscreenpoint({_cam}, nil, x, y, z, 0, 0, 0)
            local ux, uy, uz = zcamera.screentoworldpos({UnknownId}, nil, 320, 240, 10, 7, 8, 9)
            return x, y, z, sx, sy, sz, ux, uy, uz
            """);
        // Rounding to four decimals absorbs float noise from the projection. Values that are not
        // double pass through untouched, so a wrong type still fails the comparison.
        Assert.Equal(new object?[] { 0.0, 0.0, 10.0, 320.0, 240.0, 10.0, 7.0, 8.0, 9.0 }, r.Select(v => v is double d ? Math.Round(d, 4) : v));
    }

    /// <summary>
    /// The mask is kept as text because it is pasted into the script as a literal: how Lua parses
    /// it, as a negative integer, a hex integer or a float, is part of what is tested. Mask 1
    /// selects layer 0 and mask 2 selects layer 1; 0x7FFFFFFF has bits 0 to 30 and so misses layer
    /// 31.
    /// </summary>
    public static TheoryData<string, int, string, bool> Casts => new()
    {
        // mask, the box's layer, where the box is, hit
        { "1", 0, "ahead", true },
        { "2", 0, "ahead", false },                 // the mask leaves the box's layer out
        { "-1", 5, "ahead", true },
        { "-2147483648", 31, "ahead", true },       // bit 31 as a negative 32-bit number
        { "0x80000000", 31, "ahead", true },        // and as the large number a script writes
        { "0xFFFFFFFF", 31, "ahead", true },
        { "0x7FFFFFFF", 31, "ahead", false },
        { "2^31", 31, "ahead", true },              // a float from a script
        { "-1", 0, "behind", false },
        { "-1", 0, "past the far plane", false },
        { "-1", 0, "aside", false },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Shootray_check_hits_only_the_layers_of_its_mask_and_leaves_its_values_as_passed_on_a_miss(string mask, int layer, string where, bool hit)
    {
        // Puts the far plane between the box at 10 and the one at 150, so that the distant box
        // lies on the ray and is missed for its distance alone.
        _camera.FarClipPlane = 100;
        // The default arm serves "aside": a unit box centred at x = 8 spans 7.5 to 8.5, while the
        // centre ray stays at x = 0.
        var box = Box(where switch
        {
            "ahead" => new Vector3(0, 0, 10),
            "behind" => new Vector3(0, 0, -10),
            "past the far plane" => new Vector3(0, 0, 150),
            _ => new Vector3(8, 0, 10),
        }, layer);
        var r = Run($"return zcamera.shootray_check({_cam}, nil, {mask}, 320, 240, 7, 8, 9)");
        if (!hit)
        {
            // On a miss the id is -1 and the three passed coordinates come back as doubles,
            // although the script wrote them as integers.
            Assert.Equal(new object?[] { -1L, 7.0, 8.0, 9.0 }, r);
            return;
        }
        Assert.Equal((long)GameNode.CheckId(box), r[0]);
        // The returned point is on the surface, not the box's centre: a unit box centred at z = 10
        // has its near face at 9.5.
        Assert.Equal(new[] { 0.0, 0.0, 9.5 }, r[1..].Select(v => Math.Round((double)v!, 3)));
    }

    [Fact]
    public void A_hit_on_a_child_registers_it_and_returns_its_new_id()
    {
        var (parent, _) = Make("parent");
        var child = Box(new Vector3(0, 0, 5), parent: parent, name: "child");
        // Precondition of the test: nothing has given the child an id yet. CheckId must not be
        // called on it before the cast, or the registration by the hit would go unproven.
        Assert.False(GameNode.dictNode.ContainsKey(child));
        var id = Run1($"return zcamera.shootray_check({_cam}, nil, -1, 320, 240, 0, 0, 0)");
        Assert.True(id is long n && n > 0);
        // Looking the returned id up must lead to the child that carries the collider, not to its
        // parent.
        Assert.Same(child, GameNode.GetGameObject((int)(long)id!));
    }

    [Fact]
    public void Without_a_camera_a_cast_is_minus_one_and_the_getters_are_zero()
    {
        // A box stands in front of the origin so that the -1 below cannot come from an empty
        // scene.
        Box(new Vector3(0, 0, 5));
        // Covers two kinds of absence: a registered object without a Camera, and UnknownId, which
        // has no object at all.
        var (plain, id) = Make("plain");
        var r = Run($"""
            local a, x, y, z = zcamera.shootray_check({id}, nil, -1, 320, 240, 1, 2, 3)
            local b = zcamera.shoottouchray_check({UnknownId}, nil, -1, 1, 2, 3)
            return a, x, y, z, b, zcamera.getfieldofview({id}, nil), zcamera.getaspect({id}, nil), zcamera.getorthographicsize({UnknownId}, nil)
            """);
        Assert.Equal(new object?[] { -1L, 1.0, 2.0, 3.0, -1L, 0.0, 0.0, 0.0 }, r);
    }

    [Fact]
    public void The_first_touch_is_what_touch_casts_and_the_touch_faces_read()
    {
        var box = Box(new Vector3(0, 0, 5));
        // Before a touch the position reads as zero, and GetTouchXY gives 0, 0 rather than its
        // arguments 5, 5. The touch cast gives -1.
        Assert.Equal(new object?[] { 0.0, 0.0, 0.0, 0.0, -1L }, Run($"""
            local p = zcamera.touchPosition
            local x, y = zcamera.GetTouchXY(5, 5)
            local id = zcamera.shoottouchray_check({_cam}, nil, -1, 0, 0, 0)
            return p.x, p.y, x, y, id
            """));
        var input = new ScriptedInput();
        Game.InputSource = input;
        input.PointerDown(new Vector2(320, 240));
        // The pointer press becomes the current touch when a frame is processed, so the script has
        // to run after this step.
        Game.Step(1f / 60f);
        var r = Run($"""
            local p = zcamera.touchPosition
            local x, y = zcamera.GetTouchXY(0, 0)
            local id = zcamera.shoottouchray_check({_cam}, nil, -1, 0, 0, 0)
            return p.x, p.y, x, y, id
            """);
        Assert.Equal(new object?[] { 320.0, 240.0, 320.0, 240.0, (long)GameNode.CheckId(box) }, r);
    }

    [Fact]
    public void Attachtotouch_puts_a_ui_object_where_the_touch_meets_its_plane()
    {
        var ui = new SceneObject("marker", ui: true);
        // The marker's depth of 20 defines the plane on which the touch is placed; the move must
        // keep it.
        ui.Transform.Position = new Vector3(0, 0, 20);
        int uiId = GameNode.CheckId(ui);
        var (plain, plainId) = Make("plain");
        // The first call moves the marker. The second aims at an object that is not a UI object,
        // and the third names a camera object without a Camera; neither may move anything.
        Run($"""
            zcamera.AttachToTouch({uiId}, {_cam}, 480, 240)
            zcamera.AttachToTouch({plainId}, {_cam}, 0, 0)
            zcamera.AttachToTouch({uiId}, {plainId}, 0, 0)
            """);
        var p = ui.Transform.Position;
        Assert.Equal(20, p.Z, 3);
        Assert.Equal(0, p.Y, 3);
        // Projecting the new position back must give the touched pixel, 160 to the right of the
        // centre, at the unchanged depth. This also shows that the third call did not move the
        // marker to pixel (0, 0).
        Assert.Equal(new Vector3(480, 240, 20), _camera.WorldToScreenPoint(p), new Vector3Comparer(0.01f));
        Assert.Equal(Vector3.Zero, plain.Transform.Position);
    }

    [Fact]
    public void Camera_settings_reach_the_camera_and_values_that_would_leave_no_picture_are_refused()
    {
        // The rig has one active child camera and one on an inactive object, to show which
        // children the calls on the rig reach.
        var (root, rootId) = Make("rig");
        var inner = new SceneObject("inner", parent: root.Transform).AddComponent<Camera>();
        var off = new SceneObject("off", parent: root.Transform);
        off.AddComponent<Camera>();
        off.SetActive(false);
        // Each valid value is set before the refused one, so the getters reveal whether the bad
        // value got through. The near plane is moved to 1 first, which makes a far plane of 1 an
        // empty range.
        var r = Run($"""
            zcamera.setfieldofview({_cam}, nil, 40)
            zcamera.setfieldofview({_cam}, nil, 0)
            zcamera.setfieldofview({_cam}, nil, 180)
            zcamera.setaspect({_cam}, nil, 2)
            zcamera.setaspect({_cam}, nil, 0)
            zcamera.setnearclipplane({_cam}, nil, 1)
            zcamera.setfarclipplane({_cam}, nil, 1)
            zcamera.setdepth({_cam}, nil, 3)
            zcamera.setisorthographic({_cam}, nil, true)
            zcamera.setorthographicsize({_cam}, nil, 7)
            zcamera.setopenhdr({_cam}, nil, true)
            zcamera.setopenmsaa({_cam}, nil, true)
            local kids = zcamera.getchildren({rootId}, nil)
            zcamera.setchildrenenable({rootId}, nil, false)
            return zcamera.getfieldofview({_cam}, nil), zcamera.getaspect({_cam}, nil), zcamera.getorthographicsize({_cam}, nil), #kids, kids[1]
            """);
        // Angles 0 and 180 leave 40 in place, and aspect 0 leaves 2. The child list holds one
        // entry, the active camera, since the inactive one is left out.
        Assert.Equal(new object?[] { 40.0, 2.0, 7.0, 1L, (long)GameNode.CheckId(inner.SceneObject) }, r);
        // The far plane still has its earlier value of 1000 because 1 would have equalled the near
        // plane.
        Assert.Equal((1f, 1000f, 3f), (_camera.NearClipPlane, _camera.FarClipPlane, _camera.Depth));
        Assert.True(_camera.Orthographic && _camera.AllowHdr && _camera.AllowMsaa);
        Assert.False(inner.Enabled);
        // Switching the children off passes over the inactive child, whose camera component stays
        // enabled.
        Assert.True(off.GetComponent<Camera>()!.Enabled);
        Assert.Contains(LogSink.Lines, l => l.Message.Contains("singular"));
    }

    // ---- box colliders

    public static TheoryData<string, bool> Haves => new()
    {
        { $"zboxcollider.checkrigidbodycomponenthave({UnknownId}, nil)", true },   // absent: true
        { "zboxcollider.checkrigidbodycomponenthave(BARE, nil)", false },
        { "zboxcollider.checkrigidbodycomponenthave(BOX, nil)", true },
        { "zboxcollider.getcomnable(BOX, nil)", true },
        { "zboxcollider.getcomnable(BARE, nil)", false },
        { $"zboxcollider.getcomnable({UnknownId}, nil)", false },
    };

    [Theory]
    [MemberData(nameof(Haves))]
    public void Collider_questions_have_their_answers_for_absent_objects_too(string expr, bool expected)
    {
        // The object without collider or rigid body. Its id and the box's exist only once the test
        // runs, so the theory data names them as BARE and BOX, and the script's first line defines
        // those globals.
        var (_, bare) = Make("bare");
        int box = GameNode.CheckId(Box(Vector3.Zero));
        Assert.Equal(expected, Run1($"BARE, BOX = {bare}, {box}\nreturn {expr}"));
    }

    [Fact]
    public void Colliders_and_rigid_bodies_are_added_once_placed_sized_switched_and_taken_away()
    {
        var (o, id) = Make("thing");
        // Each add call runs twice to show that the second changes nothing. The centre with 0/0, a
        // NaN in Lua, must be ignored, so (1, 2, 3) is read back. The last value is false because
        // the collider exists but was switched off.
        var r = Run($"""
            zboxcollider.checkcomponent({id}, nil)
            zboxcollider.checkcomponent({id}, nil)
            zboxcollider.checkrigidbodycomponent({id}, nil)
            zboxcollider.checkrigidbodycomponent({id}, nil)
            zboxcollider.setcenter({id}, nil, 1, 2, 3)
            zboxcollider.setcenter({id}, nil, 0/0, 0, 0)
            zboxcollider.setsize({id}, nil, 4, 5, 6)
            zboxcollider.setistrigger({id}, nil, true)
            zboxcollider.setcomenable({id}, nil, false)
            local cx, cy, cz = zboxcollider.getcenter({id}, nil, 0, 0, 0)
            local sx, sy, sz = zboxcollider.getsize({id}, nil, 0, 0, 0)
            local ux, uy, uz = zboxcollider.getsize({UnknownId}, nil, 7, 8, 9)
            zboxcollider.destroyrigidbody({id}, nil, true)
            return cx, cy, cz, sx, sy, sz, ux, uy, uz, zboxcollider.getcomnable({id}, nil)
            """);
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0, 4.0, 5.0, 6.0, 7.0, 8.0, 9.0, false }, r);
        // Collects all colliders, since asking for a single one would not reveal a duplicate.
        var colliders = new List<BoxCollider>();
        o.GetComponents(colliders);
        Assert.Single(colliders);
        Assert.True(colliders[0].IsTrigger);
        // The rigid body is checked after a frame has passed, by when its removal has taken
        // effect. A null result also rules out a second body left over from the repeated add.
        Game.Step(1f / 60f);
        Assert.Null(o.GetComponent<Rigidbody>());
    }

    /// <summary>
    /// Compares by distance, so a small error spread over the axes is accepted up to the tolerance.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearby vectors have no common
        /// value to derive one from, so a constant keeps that contract.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
