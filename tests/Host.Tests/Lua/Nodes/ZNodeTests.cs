/*
 * Calls the node and rectangle functions directly from C#, without a script between. The tests
 * create objects through the base class helpers, act on them by id and optional path, and then
 * check both the API's answers and the scene objects themselves. Deletion tests also step the game
 * loop, since delayed deletes happen as frames pass. Unknown ids are expected to give neutral
 * answers (false, 0 or an empty name) or to leave the caller's values alone, not to throw.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;

namespace Host.Tests.Lua.Nodes;

public class ZNodeTests : LuaApiTestBase
{
    [Fact]
    public void Delchildrenimmediate_removes_every_child_and_their_ids_resolve_to_absent()
    {
        var (root, id, kids) = MakeWithChildren("root", "a", "b", "c");
        // ToArray takes the ids now, while the children are alive. A lazy sequence would ask for
        // them only in the assertions, after the deletion.
        var ids = kids.Select(GameNode.CheckId).ToArray();

        znode.delchildrenimmediate(id, null);

        Assert.Equal(0, ztransform.getcountoflistchild(id, null));
        Assert.All(ids, i => Assert.False(znode.isvalid(i)));
        Assert.All(ids, i => Assert.Equal("", znode.getname(i, null)));
        Assert.True(znode.isvalid(id));
        Assert.True(root.IsAlive);
    }

    [Fact]
    public void Delayed_deletes_wait_for_the_delay_then_the_end_of_the_frame()
    {
        var (_, id, kids) = MakeWithChildren("root", "a", "b");
        var (_, lone) = Make("lone");
        // The children are due at 0.5 s. The first step of 0.1 s removes only lone; five more
        // bring the total to 0.6 s, past the delay with a margin for rounding.
        znode.delchildrendelay(id, null, 0.5f);
        znode.deldelay(lone, null, 0f);

        Game.Step(0.1f);
        Assert.False(znode.isvalid(lone));            // no delay: gone at the end of this frame
        Assert.All(kids, k => Assert.True(k.IsAlive));

        Game.StepFrames(5, 0.1f);
        Assert.All(kids, k => Assert.False(k.IsAlive));
        Assert.True(znode.isvalid(id));
    }

    [Fact]
    public void Active_flags_of_the_object_and_its_children()
    {
        var (_, id, kids) = MakeWithChildren("root", "a", "b");
        int a = GameNode.CheckId(kids[0]);

        // Switching the parent off leaves the child's own flag on; only its state in the hierarchy
        // turns false.
        znode.setactive(id, null, false);
        Assert.False(znode.activeself(id, null));
        Assert.True(znode.activeself(a, null));
        Assert.False(znode.activeinhierarchy(a, null));

        znode.setactive(id, null, true);
        // This sets the flags of the children and leaves that of the parent alone.
        znode.setlistchildactive(id, null, false);
        Assert.All(kids, k => Assert.False(k.ActiveSelf));
        Assert.True(znode.activeself(id, null));

        Assert.False(znode.activeself(UnknownId, null));
        Assert.False(znode.activeinhierarchy(UnknownId, null));
    }

    [Fact]
    public void Names_and_layers()
    {
        var (root, id, kids) = MakeWithChildren("root", "shown", "hidden");
        // This grandchild's own flag stays on, but its parent is inactive. It shows that the layer
        // change goes by the state in the hierarchy, not by the object's own flag.
        new SceneObject("under_hidden", parent: kids[1].Transform);
        kids[1].SetActive(false);

        znode.setname(id, null, "renamed");
        Assert.Equal("renamed", znode.getname(id, null));
        Assert.Equal("", znode.getname(UnknownId, null));

        // The object itself gets the layer too, along with the descendants that are active in the
        // hierarchy.
        znode.setchildrenlayer(id, null, 5);
        Assert.Equal(5, root.Layer);
        Assert.Equal(5, kids[0].Layer);
        Assert.Equal(0, kids[1].Layer);                                // inactive in the hierarchy
        Assert.Equal(0, kids[1].Transform.GetChild(0).SceneObject.Layer);

        // Layers run from 0 to 31, so 32 and -1 are the nearest values outside and must leave 5 in
        // place.
        znode.setlayer(id, null, 32);                                  // not a layer: ignored
        znode.setlayer(id, null, -1);
        Assert.Equal(5, root.Layer);
        znode.setlayer(id, null, 31);
        Assert.Equal(31, root.Layer);
    }

    [Fact]
    public void Findabsolute_check_finds_active_objects_by_name_or_path()
    {
        var (root, id, kids) = MakeWithChildren("uiroot", "panel");
        new SceneObject("button", parent: kids[0].Transform);

        // A full path and a bare name must lead to the same id, even though the button lies two
        // levels down.
        int button = znode.findabsolute_check("uiroot/panel/button");
        Assert.Equal("button", znode.getname(button, null));
        Assert.Equal(button, znode.findabsolute_check("button"));
        Assert.Equal(id, znode.findabsolute_check("uiroot"));
        Assert.Equal(0, znode.findabsolute_check("nothing"));
        Assert.Equal(0, znode.findabsolute_check(null));

        // The button's own flag is still on; an inactive ancestor is enough to hide it from the
        // search.
        root.SetActive(false);
        Assert.Equal(0, znode.findabsolute_check("button"));
    }

    [Fact]
    public void Isvalid_takes_an_id_only()
    {
        var (o, id) = Make("x");
        Assert.True(znode.isvalid(id));
        Assert.False(znode.isvalid(0));
        Assert.False(znode.isvalid(UnknownId));
        // No frame is stepped here: the id stops resolving as soon as the object is destroyed.
        SceneObject.DestroyImmediate(o);
        Assert.False(znode.isvalid(id));
    }
}

public class ZRectTransformTests : LuaApiTestBase
{
    [Fact]
    public void Rectangle_values_round_trip()
    {
        var (parent, _) = Make("canvas", ui: true);
        parent.RectTransform!.SizeDelta = new Vector2(800, 600);
        var (_, id) = Make("panel", parent, ui: true);

        // The anchors span the parent's full width and none of its height, so the size delta is
        // added to 800 across and to 0 upwards. That gives a width of 800 - 100 = 700 and a height
        // of 0 + 50 = 50. With the pivot at (0, 0) the rectangle starts at its own origin.
        zrecttransform.setanchormin(id, null, 0, 0);
        zrecttransform.setanchormax(id, null, 1, 0);
        zrecttransform.setpivot(id, null, 0, 0);
        zrecttransform.setsizedelta(id, null, -100, 50);
        zrecttransform.setanchoredpos2d(id, null, 10, 20);

        float x = 0, y = 0, w = 0, h = 0;
        zrecttransform.getsizedelta(id, null, ref x, ref y);
        Assert.Equal((-100f, 50f), (x, y));
        zrecttransform.getanchoredpos2d(id, null, ref x, ref y);
        Assert.Equal((10f, 20f), (x, y));
        zrecttransform.getrect(id, null, ref x, ref y, ref w, ref h);
        Assert.Equal((0f, 0f, 700f, 50f), (x, y, w, h));

        // The third value lands in the local z position, while the first two replace the anchored
        // position of (10, 20).
        zrecttransform.setanchoredpos3d(id, null, 1, 2, 3);
        float lx = 0, ly = 0, lz = 0;
        ztransform.getlocalposition(id, null, ref lx, ref ly, ref lz);
        Assert.Equal(3f, lz);
        zrecttransform.getanchoredpos2d(id, null, ref x, ref y);
        Assert.Equal((1f, 2f), (x, y));
    }

    [Fact]
    public void Objects_without_a_rectangle_leave_in_out_values_as_passed()
    {
        var (_, plain) = Make("plain");
        foreach (var id in new[] { plain, UnknownId })
        {
            // Four different values, so that a write to any of them, or a swap, would show in the
            // comparison.
            float x = 7, y = 8, w = 9, h = 10;
            zrecttransform.getanchoredpos2d(id, null, ref x, ref y);
            zrecttransform.getsizedelta(id, null, ref x, ref y);
            zrecttransform.getrect(id, null, ref x, ref y, ref w, ref h);
            Assert.Equal((7f, 8f, 9f, 10f), (x, y, w, h));
            // The setter must not add a rectangle either, which the null component confirms.
            zrecttransform.setsizedelta(id, null, 1, 1);
            Assert.Null(zrecttransform.getcomponent(id, null));
        }
    }

    /// <summary>A layout group that only counts its passes.</summary>
    private sealed class CountingGroup : Behaviour, Engine.UI.ILayoutGroup
    {
        /// <summary>
        /// Both directions add to the same counter, so one full layout run counts as 2.
        /// </summary>
        public int Passes;
        public void SetLayoutHorizontal() => Passes++;
        public void SetLayoutVertical() => Passes++;
    }

    [Fact]
    public void Forcerebuildimmediate_runs_the_layout_below_the_rectangle_at_once()
    {
        var (panel, id) = Make("panel", ui: true);
        var (_, plain) = Make("plain");
        var inner = new SceneObject("inner", ui: true, parent: panel.Transform).AddComponent<CountingGroup>();

        // No frame is stepped before the check, so the passes must come from this call. The group
        // sits on a child, which shows that the rebuild reaches below the given rectangle.
        zrecttransform.forcerebuildimmediate(id, null);
        zrecttransform.forcerebuildimmediate(plain, null);       // no rectangle: nothing
        zrecttransform.forcerebuildimmediate(UnknownId, null);

        Assert.Equal(2, inner.Passes);
    }
}
