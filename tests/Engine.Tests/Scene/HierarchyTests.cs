/*
 * Checks how the scene tree behaves under activation, destruction, name and path search, scene
 * loading and cloning. Each test builds a small tree, mostly by passing parents at construction,
 * changes or queries it, and reads the result back. The engine is reached through static calls, so
 * the constructor resets it before each case. Destroy and LoadScene take effect only when the game
 * is stepped, while DestroyImmediate and LoadSceneNow act within the call.
 */
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Scene;

public class HierarchyTests
{
    /// <summary>
    /// xUnit builds a new instance for each fact and each data row, so this runs before every one;
    /// a leftover "a" or "x" could otherwise answer a name search in a later test.
    /// </summary>
    public HierarchyTests() => Game.Reset();

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", parent: a.Transform);
        var c = new SceneObject("c", parent: b.Transform);
        // Only the inherited state of c goes false; its own flag is untouched by an ancestor's
        // switch.
        a.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
        a.SetActive(true);
        b.SetActive(false);
        Assert.True(a.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);
        // moving c out of the inactive branch activates it
        c.Transform.SetParent(a.Transform);
        Assert.True(c.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_kills_the_subtree()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", parent: a.Transform);
        var comp = b.AddComponent<Recorder>();
        SceneObject.Destroy(a);
        Assert.True(a.IsAlive);
        Game.Step(0.016f);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.False(comp.IsAlive);
        Assert.False(b.Transform.IsAlive);
        Assert.False(SceneObject.IsAliveRef(b));
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void Destroy_after_a_delay_counts_scaled_time()
    {
        var a = new SceneObject("a");
        Time.TimeScale = 0.5f;
        SceneObject.Destroy(a, 1f);
        Game.StepFrames(10, 0.1f); // 0.5 s scaled
        Assert.True(a.IsAlive);
        // In total 21 × 0.1 × 0.5 = 1.05 s of scaled time, one frame past the 1 s delay, so float
        // rounding cannot decide the result.
        Game.StepFrames(11, 0.1f);
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void Destroy_immediate_detaches_at_once()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", parent: a.Transform);
        SceneObject.DestroyImmediate(b);
        Assert.Equal(0, a.Transform.ChildCount);
        Assert.False(b.IsAlive);
    }

    [Theory]
    [InlineData("b", "b")]
    [InlineData("a/b/c", "c")]
    [InlineData("/a/b", "b")]
    [InlineData("hidden", null)]
    [InlineData("a/hidden", null)]
    [InlineData("nope", null)]
    [InlineData("", null)]
    public void Global_find_sees_active_objects_only(string query, string? expected)
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", parent: a.Transform);
        new SceneObject("c", parent: b.Transform);
        // Being inactive hides this one from a bare name and from its full path alike; the null
        // result passes through ?. and equals the null in the data row.
        new SceneObject("hidden", parent: a.Transform).SetActive(false);
        Assert.Equal(expected, SceneObject.Find(query)?.Name);
    }

    [Fact]
    public void Searches_by_name_and_type_take_the_first_in_hierarchy_order()
    {
        // a ─ b ─ x (deeper, but before) and a ─ x: depth first, not level by level
        var a = new SceneObject("a");
        var b = new SceneObject("b", parent: a.Transform);
        var first = new SceneObject("x", parent: b.Transform);
        var second = new SceneObject("x", parent: a.Transform);
        // Added in the order r1, r2, r0, so the expected [r0, r1, r2] has to come from walking the
        // tree, not from the order of creation.
        var r1 = first.AddComponent<Recorder>();
        var r2 = second.AddComponent<Recorder>();
        var r0 = b.AddComponent<Recorder>();
        Assert.Same(first, SceneObject.Find("x"));
        Assert.Same(r0, a.GetComponentInChildren<Recorder>());
        Assert.Equal([r0, r1, r2], a.GetComponentsInChildren<Recorder>());
        // Takes b and the x below it out of the active tree, so both searches fall through to the
        // second x; includeInactive brings the other two recorders back in their old places.
        b.SetActive(false);
        Assert.Same(second, SceneObject.Find("x"));
        Assert.Same(r2, a.GetComponentInChildren<Recorder>());
        Assert.Equal([r0, r1, r2], a.GetComponentsInChildren<Recorder>(includeInactive: true));
    }

    [Theory]
    [InlineData("b", "b")]
    [InlineData("b/c", "c")]
    [InlineData("hidden/deep", "deep")]
    [InlineData("b/x", null)]
    [InlineData("", "a")]
    public void Path_search_below_a_transform_includes_inactive(string path, string? expected)
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", parent: a.Transform);
        new SceneObject("c", parent: b.Transform);
        var hidden = new SceneObject("hidden", parent: a.Transform);
        new SceneObject("deep", parent: hidden.Transform);
        hidden.SetActive(false);
        // An empty path yields the starting transform itself, hence "a", whereas the global search
        // answers null for an empty query.
        Assert.Equal(expected, a.Transform.Find(path)?.SceneObject.Name);
    }

    [Fact]
    public void Scene_load_replaces_roots_but_keeps_persistent_ones()
    {
        SceneManager.Register("one", () => new SceneObject("from-one"));
        SceneManager.Register("two", () => new SceneObject("from-two"));
        SceneManager.LoadSceneNow("one");
        var keep = new SceneObject("keeper");
        new SceneObject("child", parent: keep.Transform);
        // Only the root is marked, yet its child survives with it, as the keeper/child search
        // shows after the switch.
        SceneObject.DontDestroyOnLoad(keep);
        var first = SceneObject.Find("from-one");
        Assert.NotNull(first);

        SceneManager.LoadScene("two");
        Assert.True(first!.IsAlive); // applied at the end of the frame
        Game.Step(0.016f);
        Assert.False(first.IsAlive);
        Assert.True(keep.IsAlive);
        Assert.NotNull(SceneObject.Find("keeper/child"));
        Assert.NotNull(SceneObject.Find("from-two"));
        Assert.Equal("two", SceneManager.ActiveSceneName);
        Assert.False(SceneManager.LoadScene("missing"));
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_tree()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", parent: a.Transform);
        b.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var holder = a.AddComponent<Holder>();
        holder.Target = b;
        holder.Outside = new SceneObject("outside");
        holder.Count = 7;
        // Switched off before cloning so the copy's own flag can be checked; copyB is then
        // inactive too and has to be fetched with Transform.Find, which sees inactive objects.
        b.SetActive(false);

        var copy = SceneObject.Instantiate(a);
        var copyHolder = copy.GetComponent<Holder>()!;
        var copyB = copy.Transform.Find("b")!.SceneObject;
        Assert.NotSame(b, copyB);
        Assert.Same(copyB, copyHolder.Target);
        Assert.Same(holder.Outside, copyHolder.Outside);
        Assert.Equal(7, copyHolder.Count);
        Assert.False(copyB.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copyB.Transform.LocalPosition);
    }

    /// <summary>
    /// Mixes properties with a plain field, and a reference into the cloned tree with one out of
    /// it: the first must point to the copied b, the second stay on the same object.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public SceneObject? Target { get; set; }
        public SceneObject? Outside { get; set; }
        public int Count;
    }
}
