/*
 * Checks the placement maths of the scene tree, first for plain transforms and then for UI
 * rectangles laid out by anchors. The plain tests set local values and compare world positions,
 * directions and angles within a tolerance, because rotations leave rounding errors. The rectangle
 * tests size a parent, anchor children to it and compare exact results. Chain and Change serve the
 * caching test, which applies the same change to a tree that was already read and to a fresh one
 * and expects equal results.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class TransformTests
{
    public TransformTests() => Game.Reset();

    /// <summary>
    /// Compares by distance, so angles are held against each other as plain numbers: 359.99 and 0
    /// would not count as near. For angles the tolerance is in degrees.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The second row turns the child's (1, 0, 0) into (0, 1, 0) and adds the parent's offset,
    /// giving (10, 1, 0). The third doubles it, turns it to (0, 0, -2) and ends at (0, 5, -2). The
    /// last row combines three angles with an uneven scale.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[]> WorldLocalCases => new()
    {
        // parent pos, parent euler, parent scale, child local pos
        { [0, 0, 0], [0, 0, 0], [1, 1, 1], [1, 2, 3] },
        { [10, 0, 0], [0, 0, 90], [1, 1, 1], [1, 0, 0] },
        { [0, 5, 0], [0, 90, 0], [2, 2, 2], [1, 0, 0] },
        { [-3, 2, 7], [30, 45, 60], [1, 3, 0.5f], [4, -1, 2] },
    };

    [Theory]
    [MemberData(nameof(WorldLocalCases))]
    public void World_and_local_round_trip(float[] pp, float[] pe, float[] ps, float[] cl)
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(pp[0], pp[1], pp[2]);
        parent.LocalEulerAngles = new Vector3(pe[0], pe[1], pe[2]);
        parent.LocalScale = new Vector3(ps[0], ps[1], ps[2]);
        var child = new SceneObject("c", parent: parent).Transform;
        child.LocalPosition = new Vector3(cl[0], cl[1], cl[2]);

        var world = child.Position;
        // Position and TransformPoint must agree on the way out, and InverseTransformPoint must
        // lead back to the local value.
        Near(parent.TransformPoint(child.LocalPosition), world);
        Near(child.LocalPosition, parent.InverseTransformPoint(world));

        // Assigning a world position has to be converted into the parent's space; reading it back
        // shows that the conversion undoes rotation, scale and offset.
        child.Position = world + new Vector3(1, 1, 1);
        Near(world + new Vector3(1, 1, 1), child.Position);
    }

    [Fact]
    public void Rotations_follow_the_right_hand_convention()
    {
        var t = new SceneObject("t").Transform;
        // A positive quarter turn carries X to Y about the Z axis, Z to X about Y (so X goes to
        // -Z), and Y to Z about X.
        t.LocalEulerAngles = new Vector3(0, 0, 90);
        Near(new Vector3(0, 1, 0), t.TransformDirection(Vector3.UnitX));
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(0, 0, -1), t.TransformDirection(Vector3.UnitX));
        t.LocalEulerAngles = new Vector3(90, 0, 0);
        Near(new Vector3(0, 0, 1), t.TransformDirection(Vector3.UnitY));
    }

    /// <summary>
    /// Angles come back wrapped into one turn: -10 reads as 350, 370 as 10, 450 as 90 and -30 as
    /// 330.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 0, 370, 0, 0, 10)]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(0, 450, -30, 0, 90, 330)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(ex, ey, ez), t.LocalEulerAngles, 0.05f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_values(bool worldStays)
    {
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(5, 0, 0);
        a.LocalEulerAngles = new Vector3(0, 0, 90);
        a.LocalScale = new Vector3(2, 2, 2);
        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(1, 1, 0);
        var worldBefore = b.Position;
        var localBefore = b.LocalPosition;

        Assert.True(b.SetParent(a, worldStays));
        if (worldStays)
        {
            // The parent doubles everything below it, so keeping the world scale at one means that
            // b's local scale has to shrink to a half.
            Near(worldBefore, b.Position);
            Near(Vector3.One, b.LossyScale);
        }
        else
        {
            // The local (1, 1, 0) is kept and read in the new parent's space: doubled to (2, 2,
            // 0), turned to (-2, 2, 0) and shifted to (3, 2, 0).
            Near(localBefore, b.LocalPosition);
            Near(a.TransformPoint(localBefore), b.Position);
        }

        // and back to the root
        var w = b.Position;
        Assert.True(b.SetParent(null, true));
        Near(w, b.Position);
        Assert.Null(b.Parent);
    }

    [Fact]
    public void Cycles_are_refused()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b", parent: a).Transform;
        var c = new SceneObject("c", parent: b).Transform;
        // Hanging a below its own grandchild, or below itself, returns false and must leave every
        // link as it was.
        Assert.False(a.SetParent(c));
        Assert.False(a.SetParent(a));
        Assert.Null(a.Parent);
        Assert.Same(b, c.Parent);
    }

    [Fact]
    public void Sibling_order_and_clamping()
    {
        var p = new SceneObject("p").Transform;
        var kids = Enumerable.Range(0, 4).Select(i => new SceneObject("k" + i, parent: p).Transform).ToArray();
        kids[3].SetAsFirstSibling();
        Assert.Equal(["k3", "k0", "k1", "k2"], Enumerable.Range(0, 4).Select(i => p.GetChild(i).SceneObject.Name));
        // An index past the end is clamped to the last place, 3 of four children, and a negative
        // one to 0.
        kids[3].SetSiblingIndex(99);
        Assert.Equal(3, kids[3].GetSiblingIndex());
        kids[3].SetSiblingIndex(-5);
        Assert.Equal(0, kids[3].GetSiblingIndex());
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        // The target differs from the position only in Z, so forward becomes +Z; the next one
        // differs only in X. Both lie at the same height, so up stays +Y.
        t.LookAt(new Vector3(1, 2, 10));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(5, 2, 3));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Rotate_around_moves_and_turns()
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(2, 0, 0);
        // The object circles the origin from (2, 0, 0) to (0, 2, 0) and also turns itself by the
        // same 90 degrees.
        t.RotateAround(Vector3.Zero, Vector3.UnitZ, 90);
        Near(new Vector3(0, 2, 0), t.Position);
        Near(new Vector3(0, 0, 90), t.EulerAngles, 0.05f);
    }

    [Fact]
    public void Moving_a_parent_changes_the_versions_below_it()
    {
        var p = new SceneObject("p").Transform;
        var c = new SceneObject("c", parent: p).Transform;
        // The position is read before the move, so a world value kept from that read would show up
        // as a wrong result at the end.
        _ = c.Position;
        int v = c.Version;
        p.LocalPosition = new Vector3(3, 0, 0);
        Assert.NotEqual(v, c.Version);
        Near(new Vector3(3, 0, 0), c.Position);
    }
}

public class RectTransformTests
{
    public RectTransformTests() => Game.Reset();

    /// <summary>
    /// Each side is the anchor span times the parent's 400x200 plus the size delta, and the corner
    /// is minus pivot times size. In the last row the width is 0.5 x 400 + 10 = 210 and x is -0.5 x
    /// 210 = -105, while the height has no span and stays 40.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta -> expected rect (x, y, w, h) in local space
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [0, 0], [100, 50], [-50, -25, 100, 50] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 0], [-200, -100, 400, 200] },
        { [0, 0], [1, 1], [0, 0], [0, 0], [-20, -10], [0, 0, 380, 190] },
        { [0, 1], [1, 1], [0.5f, 1], [0, 0], [0, 30], [-200, -30, 400, 30] },
        { [0.25f, 0], [0.75f, 0], [0.5f, 0], [0, 0], [10, 40], [-105, 0, 210, 40] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_follows_anchors_and_size_delta(float[] amin, float[] amax, float[] pivot, float[] ap, float[] sd, float[] expected)
    {
        var parent = new SceneObject("parent", ui: true).RectTransform!;
        parent.SizeDelta = new Vector2(400, 200);
        var child = new SceneObject("child", ui: true, parent: parent).RectTransform!;
        child.AnchorMin = new Vector2(amin[0], amin[1]);
        child.AnchorMax = new Vector2(amax[0], amax[1]);
        child.Pivot = new Vector2(pivot[0], pivot[1]);
        child.AnchoredPosition = new Vector2(ap[0], ap[1]);
        child.SizeDelta = new Vector2(sd[0], sd[1]);
        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), child.Rect);
    }

    [Fact]
    public void Anchored_children_follow_a_parent_resize()
    {
        var parent = new SceneObject("parent", ui: true).RectTransform!;
        parent.SizeDelta = new Vector2(400, 200);
        var corner = new SceneObject("corner", ui: true, parent: parent).RectTransform!;
        // Both anchors and the pivot sit at the upper right, so the position is the parent's
        // corner. Measured from the parent's centre that is (200, 100), and (400, 100) once the
        // width doubles.
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
        corner.Pivot = new Vector2(1, 1);
        corner.SizeDelta = new Vector2(10, 10);
        Assert.Equal(new Vector3(200, 100, 0), corner.Position);
        parent.SizeDelta = new Vector2(800, 200);
        Assert.Equal(new Vector3(400, 100, 0), corner.Position);
    }

    [Fact]
    public void Offsets_and_size_with_anchors()
    {
        var parent = new SceneObject("parent", ui: true).RectTransform!;
        parent.SizeDelta = new Vector2(400, 200);
        var c = new SceneObject("c", ui: true, parent: parent).RectTransform!;
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.SizeDelta = Vector2.Zero;
        // The stretched area runs from (-200, -100) to (200, 100). The offsets move its corners to
        // (-190, -80) and (170, 60), a size of 360x140, and the rectangle is given around its own
        // central pivot, hence (-180, -70).
        c.OffsetMin = new Vector2(10, 20);
        c.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(-180, -70, 360, 140), c.Rect);
        // The anchors still span the full 400, so a width of 100 can only come from a negative
        // size delta, -300 by the rule above.
        c.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(100, c.Rect.Width);
    }

    /// <summary>Four stretched levels under a 400x200 root and a leaf of 20x10 anchored to the upper-right quarter.</summary>
    private static RectTransform[] Chain()
    {
        // Index 0 is the root, 1 to 4 are the levels and 5 is the leaf. Each level depends on the
        // one above: the first is 0.8 x 400 - 10 = 310 wide, the second 0.8 x 310 - 10 = 238.
        var root = new SceneObject("root", ui: true).RectTransform!;
        root.SizeDelta = new Vector2(400, 200);
        var chain = new List<RectTransform> { root };
        for (int i = 1; i <= 4; i++)
        {
            var rt = new SceneObject("level" + i, ui: true, parent: chain[^1]).RectTransform!;
            rt.AnchorMin = new Vector2(0.1f, 0);
            rt.AnchorMax = new Vector2(0.9f, 1);
            rt.SizeDelta = new Vector2(-10, -4);
            chain.Add(rt);
        }
        var leaf = new SceneObject("leaf", ui: true, parent: chain[^1]).RectTransform!;
        leaf.AnchorMin = new Vector2(0.5f, 0.5f);
        leaf.AnchorMax = new Vector2(1, 1);
        leaf.SizeDelta = new Vector2(20, 10);
        chain.Add(leaf);
        return chain.ToArray();
    }

    /// <summary>
    /// Each text has to match a case in Change. A text without one would leave the tree as it was,
    /// and the test's check that the leaf moved would fail.
    /// </summary>
    public static TheoryData<string> AncestorChanges => new()
    {
        "root resized", "middle anchors", "middle pivot", "parent resized", "parent pivot", "reparented",
        "reparented to a plain object", "moved to the roots", "leaf anchors", "leaf pivot", "leaf copied from another", "leaf moved by position",
    };

    /// <summary>
    /// Applies one named change to a tree built by Chain, where c[^1] is the leaf and c[^2] its
    /// parent. It is called once per tree, so helper objects such as "plain" and "model" are
    /// created anew for each.
    /// </summary>
    private static void Change(string change, RectTransform[] c)
    {
        switch (change)
        {
            case "root resized": c[0].SizeDelta = new Vector2(900, 300); break;
            case "middle anchors": c[2].AnchorMax = new Vector2(0.5f, 0.5f); break;
            case "middle pivot": c[3].Pivot = new Vector2(0, 1); break;
            case "parent resized": c[^2].SizeDelta = new Vector2(30, 40); break;
            case "parent pivot": c[^2].Pivot = new Vector2(1, 0); break;
            case "reparented": c[^1].SetParent(c[1], worldPositionStays: false); break;
            case "reparented to a plain object":
                var plain = new SceneObject("plain").Transform;
                plain.LocalPosition = new Vector3(1, 2, 0);
                // The new parent has no rectangle to anchor to, so the leaf's placement must stop
                // depending on the size of its old parent.
                c[^1].SetParent(plain, worldPositionStays: false);
                break;
            case "moved to the roots": c[^1].SetParent(null, worldPositionStays: false); break;
            case "leaf anchors": c[^1].AnchorMin = new Vector2(0, 0.25f); break;
            case "leaf pivot": c[^1].Pivot = new Vector2(0, 0); break;
            case "leaf copied from another":
                var model = new SceneObject("model", ui: true).RectTransform!;
                model.AnchorMin = Vector2.Zero;
                model.AnchorMax = new Vector2(0.5f, 1);
                model.Pivot = new Vector2(0.25f, 0.75f);
                c[^1].CopyLocalFrom(model);
                break;
            case "leaf moved by position": c[^1].LocalPosition = new Vector3(7, 8, 0); break;
        }
    }

    [Theory]
    [MemberData(nameof(AncestorChanges))]
    public void Cached_rectangles_follow_a_change_above_them(string change)
    {
        // read everything once so each rectangle is cached, change the tree, and compare against the same
        // tree built afresh with the change already made (nothing cached there)
        var warm = Chain();
        foreach (var rt in warm) { _ = rt.Rect; _ = rt.LocalPosition; _ = rt.Position; }
        Change(change, warm);
        var fresh = Chain();
        Change(change, fresh);
        for (int i = 0; i < warm.Length; i++)
        {
            // Exact equality is fair here, since both trees go through the same construction and
            // the same change; a difference points to a value kept from before it.
            Assert.Equal(fresh[i].Rect, warm[i].Rect);
            Assert.Equal(fresh[i].LocalPosition, warm[i].LocalPosition);
            Assert.Equal(fresh[i].Position, warm[i].Position);
        }
        // Without this check, a change with no effect on the leaf would let both trees agree and
        // prove nothing.
        Assert.NotEqual(Chain()[^1].Position, warm[^1].Position); // the change did move the leaf

        // setting a local position after the change measures it from the changed parent
        var target = new Vector3(5, 6, 0);
        warm[^1].LocalPosition = target;
        fresh[^1].LocalPosition = target;
        // The local position is turned into an anchored one by way of the parent's rectangle, so a
        // stale parent would show here even if the position itself reads back correctly.
        Assert.Equal(fresh[^1].AnchoredPosition, warm[^1].AnchoredPosition);
    }

    [Fact]
    public void World_corners_include_parent_placement()
    {
        var root = new SceneObject("root", ui: true).RectTransform!;
        root.SizeDelta = new Vector2(100, 100);
        root.LocalPosition = new Vector3(50, 50, 0);
        // The method fills four corners; index 0 is the lower left and index 2 the upper right. A
        // 100x100 square centred on (50, 50) reaches from the origin to (100, 100).
        Span<Vector3> corners = stackalloc Vector3[4];
        root.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(100, 100, 0), corners[2]);
    }
}
