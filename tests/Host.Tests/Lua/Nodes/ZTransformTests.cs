/*
 * Checks the transform functions called directly from C#: child lookup, parenting, sibling order,
 * positions, limited rotation and look-at turns. Tests place objects through the API by id, call
 * the function under test and read the outcome back through getters that fill ref arguments.
 * LocalPos and LocalEuler wrap those getters, and AssertNear compares vectors within a tolerance.
 * Child and sibling indexes are one-based here, and 0 stands for no object. Euler angles are read
 * back from 0 up to 360, so tests that expect a negative angle convert it with WrapSigned.
 */
using System.Numerics;
using Engine.Scene;

namespace Host.Tests.Lua.Nodes;

public class ZTransformTests : LuaApiTestBase
{
    /// <summary>
    /// Largest accepted distance between two vectors, to absorb float rounding in rotations.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>
    /// Starts from 9 rather than 0, so that a getter which writes zeros can be told from one that
    /// leaves its arguments alone.
    /// </summary>
    private static Vector3 LocalPos(int id, string? path = null)
    {
        float x = 9, y = 9, z = 9;
        ztransform.getlocalposition(id, path, ref x, ref y, ref z);
        return new Vector3(x, y, z);
    }

    private static Vector3 LocalEuler(int id)
    {
        float x = 0, y = 0, z = 0;
        ztransform.getlocaleulerangles(id, null, ref x, ref y, ref z);
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// Compares the length of the difference, not each axis by itself, and the limit itself is
    /// already a failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = Eps)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A null name means that id 0 is expected. The extreme values matter because the index is
    /// one-based: subtracting one from int.MinValue without an overflow check wraps round to
    /// int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, null)]
    [InlineData(-1, null)]
    [InlineData(0, null)]
    [InlineData(1, "a")]
    [InlineData(2, "b")]
    [InlineData(3, "c")]
    [InlineData(4, null)]
    [InlineData(int.MaxValue, null)]
    public void Getonechild_check_is_one_based_and_zero_outside_the_children(int index, string? expectedName)
    {
        var (_, id, _) = MakeWithChildren("root", "a", "b", "c");
        int child = ztransform.getonechild_check(id, null, index);
        if (expectedName == null) Assert.Equal(0, child);
        else Assert.Equal(expectedName, znode.getname(child, null));
    }

    [Fact]
    public void Child_ids_are_stable_and_paths_reach_grandchildren()
    {
        var (root, id, kids) = MakeWithChildren("root", "a", "b");
        new SceneObject("deep", parent: kids[1].Transform);

        // The same child reached by index and by name must give the same id, so scripts can
        // compare ids to compare objects.
        int b1 = ztransform.getonechild_check(id, null, 2);
        Assert.Equal(b1, ztransform.findchild_check(id, "b"));
        Assert.Equal("deep", znode.getname(id, "b/deep"));
        Assert.Equal(id, ztransform.getparent_check(b1, null));
        Assert.Equal(0, ztransform.getparent_check(id, null));   // a root has no parent
        Assert.Equal(2, ztransform.getcountoflistchild(id, null));
        Assert.Equal(0, ztransform.findchild_check(id, "b/missing"));
        Assert.Same(root, znode.getobject(id, null));
    }

    [Fact]
    public void Absent_objects_write_zeros_or_leave_in_out_values_as_passed()
    {
        var (_, id) = Make("plain");
        SceneObject.DestroyImmediate(znode.getobject(id, null));

        // Three ways to be absent: an id that is not known, an id whose object was destroyed, and
        // 0 with a path.
        foreach (var (tid, path) in new (int, string?)[] { (UnknownId, null), (id, null), (0, "x") })
        {
            AssertNear(Vector3.Zero, LocalPos(tid, path));
            float x = 1, y = 2, z = 3;
            ztransform.getposition(tid, path, ref x, ref y, ref z);
            AssertNear(Vector3.Zero, new Vector3(x, y, z));
            // New non-zero values, so that the zeros expected next must have been written by this
            // call and not left by the one before.
            x = 4; y = 5; z = 6;
            ztransform.worldtolocalpos(tid, path, 1, 1, 1, ref x, ref y, ref z);
            AssertNear(Vector3.Zero, new Vector3(x, y, z));

            // Direction getters hand the script's own values back.
            x = 1; y = 2; z = 3;
            // The three getters share the same variables, so a write by any one of them would
            // break the check that follows.
            ztransform.getforward(tid, path, ref x, ref y, ref z);
            ztransform.getup(tid, path, ref x, ref y, ref z);
            ztransform.getright(tid, path, ref x, ref y, ref z);
            AssertNear(new Vector3(1, 2, 3), new Vector3(x, y, z));

            Assert.Equal(0, ztransform.getsiblingindex(tid, path));
            Assert.Equal(0, ztransform.getcountoflistchild(tid, path));
            Assert.Equal(0, ztransform.findchild_check(tid, path));
            ztransform.setlocalposition(tid, path, 1, 2, 3);   // nothing to do, nothing thrown
            ztransform.rotatearound(tid, path, 10, 0, 0, -30, 30);
        }
    }

    /// <summary>
    /// The limit applies after each call, on the signed angle. Four steps of -10 go to -10, -20,
    /// -30 and then -40, which is held at -30. A single step to -45 lies above the range -90 to -50
    /// and ends at its upper bound, -50.
    /// </summary>
    [Theory]
    // step per call, calls, min, max, expected signed x
    [InlineData(10f, 4, -30f, 30f, 30f)]
    [InlineData(-10f, 4, -30f, 30f, -30f)]   // read back as 350: must not jump to the upper bound
    [InlineData(-10f, 1, -30f, 30f, -10f)]
    [InlineData(-10f, 2, -30f, 0f, -20f)]
    [InlineData(5f, 3, -30f, 10f, 10f)]
    [InlineData(-45f, 1, -90f, -50f, -50f)]  // below a negative range: clamped up to its top
    public void Rotatearound_clamps_the_signed_x_angle(float step, int calls, float min, float max, float expected)
    {
        var (_, id) = Make("cannon");
        for (int i = 0; i < calls; i++) ztransform.rotatearound(id, null, step, 0, 0, min, max);
        // A result of -30 is read back as 330, so it is wrapped to signed form before comparing.
        Assert.Equal(expected, Engine.Scene.EulerMath.WrapSigned(LocalEuler(id).X), 2);
    }

    /// <summary>
    /// An angle has several readings a full turn apart, and these rows expect the one that suits
    /// the range. From 350, steps of -20 give 330, 310 and then 290, held at 300; reading 350 as
    /// -10 would jump to 300 at once. In the last row -10 is 10 below the range, while its other
    /// reading, 350, is 270 above it, so the result is 0 and not 80.
    /// </summary>
    [Theory]
    // start x, step per call, calls, min, max, expected x as read back: ranges written in read-back terms
    [InlineData(350f, -20f, 1, 300f, 360f, 330f)]   // inside the range: no jump to its lower end
    [InlineData(350f, -20f, 3, 300f, 360f, 300f)]
    [InlineData(350f, 20f, 1, 300f, 360f, 0f)]      // stops at 360, which reads as 0
    [InlineData(10f, -20f, 1, 0f, 80f, 0f)]         // below zero: stops at 0 rather than jumping to 80
    public void Rotatearound_keeps_ranges_given_in_read_back_angles(float start, float step, int calls, float min, float max, float expected)
    {
        var (_, id) = Make("cannon");
        // The start angle is set directly, since reaching it through rotatearound would already
        // apply the limits.
        ztransform.setlocaleulerangles(id, null, start, 0, 0);
        for (int i = 0; i < calls; i++) ztransform.rotatearound(id, null, step, 0, 0, min, max);
        Assert.Equal(expected, LocalEuler(id).X, 2);
    }

    [Fact]
    public void Rotatearound2_turns_freely_in_a_full_turn_range()
    {
        var (_, id) = Make("turret");
        // After the three steps come a lower and an upper limit for x, y and z in turn. The y
        // angle goes 100, 200, 300. Treated as signed, 300 would be -60 and would be pushed to 0,
        // so a range of 0 to 360 must be taken as it is written.
        for (int i = 0; i < 3; i++) ztransform.rotatearound2(id, null, 0, 100, 0, 0, 0, 0, 360, 0, 0);
        Assert.Equal(300f, LocalEuler(id).Y, 2);
    }

    [Fact]
    public void Rotatearound2_clamps_each_axis_in_its_own_range()
    {
        // Five steps would reach -50, 100 and 50 without limits. Each axis stops at a different
        // call: x at -25 on the third, y reaches 60 on the third and stays there, z at 15 on the
        // second.
        var (_, id) = Make("turret");
        for (int i = 0; i < 5; i++)
            ztransform.rotatearound2(id, null, -10, 20, 10, -25, 25, -90, 60, 0, 15);
        var e = LocalEuler(id);
        Assert.Equal(-25f, EulerMath.WrapSigned(e.X), 2);
        Assert.Equal(60f, EulerMath.WrapSigned(e.Y), 2);
        Assert.Equal(15f, EulerMath.WrapSigned(e.Z), 2);
    }

    /// <summary>
    /// One value inside the range and one beyond each end, which stops at the nearer bound.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    public void Getlimit(float target, float min, float max, float expected)
        => Assert.Equal(expected, ztransform.getlimit(target, min, max));

    /// <summary>
    /// Accepting such a parent would close a loop in the hierarchy and cut the branch off from top.
    /// The call must therefore leave the parents and the local position as they were.
    /// </summary>
    [Theory]
    [InlineData("self")]
    [InlineData("child")]
    [InlineData("grandchild")]
    public void Setparent_onto_itself_or_a_descendant_changes_nothing(string target)
    {
        var (top, topId) = Make("top");
        var (a, aId) = Make("a", top);
        var (child, childId) = Make("child", a);
        var (_, grandId) = Make("grandchild", child);
        ztransform.setlocalposition(aId, null, 1, 2, 3);

        // The default arm serves "grandchild", the remaining case.
        int parentId = target switch { "self" => aId, "child" => childId, _ => grandId };
        ztransform.setparent(aId, null, parentId, true);

        Assert.Same(top.Transform, a.Transform.Parent);
        Assert.Same(a.Transform, child.Transform.Parent);
        AssertNear(new Vector3(1, 2, 3), LocalPos(aId));
        Assert.Equal(topId, ztransform.getparent_check(aId, null));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Setparent_keeps_world_or_local_placement(bool stayworld)
    {
        var (_, pId) = Make("parent");
        ztransform.setposition(pId, null, 10, 0, 0);
        ztransform.setlocalscale(pId, null, 2, 2, 2);
        var (_, cId) = Make("child");
        ztransform.setposition(cId, null, 12, 4, 0);

        // Keeping the world position (12, 4, 0) under a parent at x = 10 with scale 2 gives the
        // local position ((12 - 10) / 2, 4 / 2, 0) = (1, 2, 0). Otherwise (12, 4, 0) is kept as
        // the local position, and the world position becomes (10 + 12 * 2, 4 * 2, 0) = (34, 8, 0).
        ztransform.setparent(cId, null, pId, stayworld);

        float x = 0, y = 0, z = 0;
        ztransform.getposition(cId, null, ref x, ref y, ref z);
        AssertNear(stayworld ? new Vector3(12, 4, 0) : new Vector3(34, 8, 0), new Vector3(x, y, z));
        AssertNear(stayworld ? new Vector3(1, 2, 0) : new Vector3(12, 4, 0), LocalPos(cId));
    }

    [Fact]
    public void Setparent_with_a_missing_parent_does_nothing()
    {
        var (p, _) = Make("p");
        var (c, cId) = Make("c", p);
        ztransform.setparent(cId, null, UnknownId, true);
        // An id of 0 does not mean "move to the scene root": the child stays under p.
        ztransform.setparent(cId, null, 0, true);
        Assert.Same(p.Transform, c.Transform.Parent);
    }

    /// <summary>
    /// Indexes below 1 put x first and those above 3 put it last. int.MinValue must also end up
    /// first, although subtracting one from it could wrap round to a huge positive index.
    /// </summary>
    [Theory]
    // requested 1-based index -> resulting order
    [InlineData(1, "xab")]
    [InlineData(2, "axb")]
    [InlineData(3, "abx")]
    [InlineData(0, "xab")]
    [InlineData(-7, "xab")]
    [InlineData(int.MinValue, "xab")]
    [InlineData(4, "abx")]
    [InlineData(int.MaxValue, "abx")]
    public void Setsiblingindex_is_one_based_and_clamps_to_the_siblings(int index, string order)
    {
        var (_, id, _) = MakeWithChildren("root", "a", "x", "b");
        int x = ztransform.findchild_check(id, "x");
        Assert.Equal(2, ztransform.getsiblingindex(x, null));

        ztransform.setsiblingindex(x, null, index);

        // The order is rebuilt through getonechild_check, so the child list and the index reported
        // by getsiblingindex are checked against each other.
        var names = string.Concat(Enumerable.Range(1, 3).Select(i => znode.getname(ztransform.getonechild_check(id, null, i), null)));
        Assert.Equal(order, names);
        Assert.Equal(order.IndexOf('x') + 1, ztransform.getsiblingindex(x, null));
    }

    [Fact]
    public void First_and_last_sibling()
    {
        var (_, id, _) = MakeWithChildren("root", "a", "b", "c");
        int b = ztransform.findchild_check(id, "b");
        ztransform.setasfirstsibling(b, null);
        Assert.Equal(1, ztransform.getsiblingindex(b, null));
        // The last of three siblings reports 3, in line with one-based counting.
        ztransform.setaslastsibling(b, null);
        Assert.Equal(3, ztransform.getsiblingindex(b, null));
    }

    [Fact]
    public void World_and_local_points_convert_both_ways_under_a_rotated_scaled_parent()
    {
        var (p, pId) = Make("p");
        ztransform.setposition(pId, null, 5, 0, 0);
        ztransform.seteulerangles(pId, null, 0, 90, 0);
        ztransform.setlocalscale(pId, null, 2, 2, 2);
        var (_, cId) = Make("c", p);

        float wx = 0, wy = 0, wz = 0;
        // The child has no offset of its own, so the parent's placement decides: (1, 0, 0) is
        // scaled to (2, 0, 0), turned to (0, 0, -2) and moved by 5 along x.
        ztransform.localtoworldpos(cId, null, 1, 0, 0, ref wx, ref wy, ref wz);
        // +x turned 90 degrees about y points to -z, doubled by the scale.
        AssertNear(new Vector3(5, 0, -2), new Vector3(wx, wy, wz));

        float lx = 0, ly = 0, lz = 0;
        // The computed world point is fed back in, so the two conversions must undo each other.
        ztransform.worldtolocalpos(cId, null, wx, wy, wz, ref lx, ref ly, ref lz);
        AssertNear(new Vector3(1, 0, 0), new Vector3(lx, ly, lz));

        float rx = 0, ry = 0, rz = 0;
        // A direction follows the rotation but not the scale: its length stays 1 under a parent
        // scaled by 2.
        ztransform.getright(cId, null, ref rx, ref ry, ref rz);
        AssertNear(new Vector3(0, 0, -1), new Vector3(rx, ry, rz));
    }

    [Fact]
    public void Look_functions_turn_the_right_axis()
    {
        var (_, id) = Make("eye");
        ztransform.setposition(id, null, 1, 1, 1);

        // The arguments are a world point, not a direction: from (1, 1, 1) to (1, 1, 5) is
        // straight along +z.
        ztransform.lookatvector(id, null, 1, 1, 5);
        float fx = 0, fy = 0, fz = 0;
        ztransform.getforward(id, null, ref fx, ref fy, ref fz);
        AssertNear(Vector3.UnitZ, new Vector3(fx, fy, fz));

        // At most 30 degrees per call towards a target 90 degrees away.
        ztransform.lookatslerp(id, null, 5, 1, 1, 30);
        ztransform.getforward(id, null, ref fx, ref fy, ref fz);
        // The dot product of two unit vectors gives the cosine of the angle between them. Rounding
        // can push it slightly past 1, where Acos returns NaN, hence the clamp.
        Assert.Equal(30f, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitZ, new Vector3(fx, fy, fz)), -1, 1)) * 180f / MathF.PI, 1);
        // Two of these calls complete the 90 degrees. The third has nothing left to turn and must
        // not overshoot.
        for (int i = 0; i < 3; i++) ztransform.lookatslerp(id, null, 5, 1, 1, 30);
        ztransform.getforward(id, null, ref fx, ref fy, ref fz);
        AssertNear(Vector3.UnitX, new Vector3(fx, fy, fz));

        // This one aims the right axis, not the forward axis, at the point. The target is directly
        // above, so right becomes +y.
        ztransform.setuirotation1(id, null, 1, 4, 1);
        float rx = 0, ry = 0, rz = 0;
        ztransform.getright(id, null, ref rx, ref ry, ref rz);
        AssertNear(Vector3.UnitY, new Vector3(rx, ry, rz));

        var (_, tId) = Make("target");
        // The target is straight below, so the look direction runs parallel to the world's up
        // axis. The roll is not checked, only the forward axis.
        ztransform.setposition(tId, null, 1, -3, 1);
        ztransform.lookattarget(id, null, tId, null);
        ztransform.getforward(id, null, ref fx, ref fy, ref fz);
        AssertNear(-Vector3.UnitY, new Vector3(fx, fy, fz));
    }

    [Fact]
    public void Setuirotation_turns_about_z_only()
    {
        var (_, id) = Make("arrow", ui: true);
        ztransform.setuirotation(id, null, 0, 10, 0);   // straight up from the origin
        float x = 0, y = 0, z = 0;
        ztransform.geteulerangles(id, null, ref x, ref y, ref z);
        Assert.Equal(0f, x, 2);
        Assert.Equal(0f, y, 2);
        // This first half checks that x and y stay at 0 and accepts any turn about z; the exact
        // angle is checked below.
        Assert.InRange(z, 0f, 360f);

        // Towards (3, 4) the right axis ends up pointing at the target: a turn of atan(4/3) about z.
        ztransform.setlocaleulerangles(id, null, 0, 0, 0);
        ztransform.setuirotation(id, null, 3, 4, 0);
        ztransform.geteulerangles(id, null, ref x, ref y, ref z);
        AssertNear(new Vector3(0, 0, 53.1301f), new Vector3(x, y, z), 0.01f);
    }

    [Fact]
    public void Faceuptoscreen_copies_the_camera_rotation()
    {
        // An ordinary object serves as the camera, since the function takes its id and the test
        // needs no more than its rotation.
        var (_, cam) = Make("cam");
        ztransform.seteulerangles(cam, null, 30, 45, 0);
        var (_, id) = Make("sprite");
        ztransform.faceuptoscreen(id, null, cam);
        float x = 0, y = 0, z = 0;
        ztransform.geteulerangles(id, null, ref x, ref y, ref z);
        // The tolerance is in degrees here, and wider than Eps.
        AssertNear(new Vector3(30, 45, 0), new Vector3(x, y, z), 0.05f);
    }

    [Fact]
    public void Translate_moves_along_own_axes_and_rotate_about_world_up()
    {
        var (_, id) = Make("walker");
        ztransform.setlocaleulerangles(id, null, 0, 90, 0);
        // The distance is direction times speed times time: 1 * 2 * 0.5 = 1.
        ztransform.translate(id, null, 0, 0, 1, 2, 0.5f);   // one unit along its forward, which is +x
        AssertNear(new Vector3(1, 0, 0), LocalPos(id));

        ztransform.rotatearound(id, null, 0, 0, 0, 90);     // a quarter turn about world up through the origin
        AssertNear(new Vector3(0, 0, -1), LocalPos(id));

        // The angle is added to the current one. The object started at 90 and the orbit turned it
        // along to 180, so another 90 gives 270.
        ztransform.setrotate(id, null, 0, 90, 0);
        Assert.Equal(270f, LocalEuler(id).Y, 1);
    }
}
