/*
 * Exercises the static table that gives scene objects integer ids. CheckId registers an object or
 * returns the id it already has, GetGameObject and GetChildGameObject turn an id back into an
 * object, and UpdateCheck drops destroyed objects on every sixtieth call. Launch empties the table
 * and restarts the ids at one, so the ids a test expects follow from its order of registration.
 */
using Engine.Scene;

namespace Host.Tests.Core;

public sealed class GameNodeTests : CoreTestBase
{
    [Fact]
    public void Ids_start_at_one_and_an_object_keeps_its_id()
    {
        GameNode.Launch();
        var a = new SceneObject("a");
        var b = new SceneObject("b");

        Assert.Equal(1, GameNode.CheckId(a));
        Assert.Equal(2, GameNode.CheckId(b));
        Assert.Equal(1, GameNode.CheckId(a));
        Assert.Same(a, GameNode.GetGameObject(1));
        Assert.Same(b, GameNode.GetGameObject(2));
        // totalCnt is the next id to hand out, not the number of objects: two registrations leave
        // it at 3.
        Assert.Equal(3, GameNode.totalCnt);
    }

    [Fact]
    public void Missing_or_destroyed_objects_get_no_id()
    {
        GameNode.Launch();
        var dead = new SceneObject("dead");
        SceneObject.DestroyImmediate(dead);

        Assert.Equal(0, GameNode.CheckId(null));
        Assert.Equal(0, GameNode.CheckId(dead));
        // A refused object uses up no id, so the counter stays at 1.
        Assert.Equal(1, GameNode.totalCnt);
        Assert.Null(GameNode.GetGameObject(0));
    }

    [Fact]
    public void Registering_before_the_first_launch_never_hands_out_id_zero()
    {
        // No Launch comes first, so CheckId itself has to keep 0 free as the answer for "no
        // object".
        Assert.Equal(1, GameNode.CheckId(new SceneObject("early")));
    }

    /// <summary>
    /// 59 calls are one short of a purge, 60 reach it, and 119 still hold only one, as the second
    /// would come at 120.
    /// </summary>
    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    [InlineData(119, true)]
    public void Destroyed_objects_are_purged_on_the_sixtieth_check(int checks, bool purged)
    {
        GameNode.Launch();
        var a = new SceneObject("a");
        var keep = new SceneObject("keep");
        int id = GameNode.CheckId(a);
        int keepId = GameNode.CheckId(keep);
        SceneObject.DestroyImmediate(a);

        for (int i = 0; i < checks; i++) GameNode.UpdateCheck();

        var stale = GameNode.GetGameObject(id);
        if (purged)
        {
            Assert.Null(stale);
            Assert.False(GameNode.dictNode.ContainsKey(a));
        }
        else
        {
            // Until the purge the id still resolves to the destroyed object, so a caller can get a
            // non-null reference whose IsAlive is false.
            Assert.NotNull(stale);
            Assert.False(stale!.IsAlive);
        }
        Assert.Same(keep, GameNode.GetGameObject(keepId));
        Assert.Equal(GameNode.registeredCount, GameNode.dictNode.Count);
        Assert.Empty(GameNode.listSeq);
        Assert.Empty(GameNode.listNode);
    }

    [Fact]
    public void A_second_purge_happens_sixty_checks_after_the_first_and_ids_are_not_reused()
    {
        GameNode.Launch();
        for (int i = 0; i < 60; i++) GameNode.UpdateCheck();
        var b = new SceneObject("b");
        int idB = GameNode.CheckId(b);
        SceneObject.DestroyImmediate(b);
        // b was registered right after a purge, so it outlasts 59 checks and goes on the sixtieth.
        // Its id 1 is then skipped and "c" gets 2.
        for (int i = 0; i < 59; i++) GameNode.UpdateCheck();
        Assert.NotNull(GameNode.GetGameObject(idB));
        GameNode.UpdateCheck();
        Assert.Null(GameNode.GetGameObject(idB));

        Assert.Equal(idB + 1, GameNode.CheckId(new SceneObject("c")));
    }

    [Fact]
    public void Ids_far_apart_resolve_and_purges_free_whole_pages()
    {
        GameNode.Launch();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 3000; i++)
        {
            var o = new SceneObject("n" + i);
            objects.Add(o);
            Assert.Equal(i + 1, GameNode.CheckId(o));
        }
        // Ids count from one and the list from zero, hence id - 1. Some picks lie on or next to
        // multiples of 1024. Ids that were not handed out give null instead of throwing.
        foreach (int id in new[] { 1, 1023, 1024, 1025, 2048, 3000 }) Assert.Same(objects[id - 1], GameNode.GetGameObject(id));
        foreach (int id in new[] { 0, -1, 3001, int.MaxValue, int.MinValue }) Assert.Null(GameNode.GetGameObject(id));

        // Leaves only id 3000 alive; one round of checks must drop the other 2999, and the next id
        // is still 3001.
        for (int i = 0; i < 2999; i++) SceneObject.DestroyImmediate(objects[i]);
        for (int i = 0; i < GameNode.PurgeInterval; i++) GameNode.UpdateCheck();
        Assert.Equal(1, GameNode.registeredCount);
        Assert.Null(GameNode.GetGameObject(5));
        Assert.Same(objects[2999], GameNode.GetGameObject(3000));
        Assert.Equal(3001, GameNode.CheckId(new SceneObject("next")));
        Assert.Equal(2, GameNode.registeredCount);
    }

    /// <summary>
    /// A null path means the node itself. A path starts at the node's direct children, so "grand"
    /// alone finds nothing, while the inactive "hidden" is found. Id 99 is not registered.
    /// </summary>
    public static TheoryData<int, string?, string?> ChildCases => new()
    {
        { 1, null, "root" },
        { 1, "child", "child" },
        { 1, "child/grand", "grand" },
        { 1, "child/hidden", "hidden" },
        { 1, "missing/grand", null },
        { 1, "child/missing", null },
        { 1, "grand", null },
        { 99, null, null },
        { 99, "child", null },
    };

    [Theory]
    [MemberData(nameof(ChildCases))]
    public void Child_paths_resolve_below_the_node(int id, string? path, string? expected)
    {
        GameNode.Launch();
        var root = new SceneObject("root");
        var child = new SceneObject("child", parent: root.Transform);
        _ = new SceneObject("grand", parent: child.Transform);
        var hidden = new SceneObject("hidden", parent: child.Transform);
        hidden.SetActive(false);
        Assert.Equal(1, GameNode.CheckId(root));

        Assert.Equal(expected, GameNode.GetChildGameObject(id, path)?.Name);
    }

    [Fact]
    public void A_new_launch_forgets_every_id()
    {
        GameNode.Launch();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        GameNode.CheckId(a);
        GameNode.CheckId(b);

        GameNode.Launch();

        Assert.Null(GameNode.GetGameObject(1));
        Assert.Null(GameNode.GetGameObject(2));
        Assert.Equal(1, GameNode.CheckId(b));
    }
}
