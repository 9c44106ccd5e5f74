/*
 * Builds very deep scene trees and runs activation, destruction, search, copying, drawing, hit
 * testing and layout over them. Chain makes the tree with a loop and returns its last object,
 * where a Recorder or some UI parts show whether a walk got that far. Recorder writes to a static
 * journal, so the constructor clears it along with resetting the engine. The last test turns to
 * templates, whose nesting is limited instead.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Engine.Tests.UI;

namespace Engine.Tests.Scene;

/// <summary>
/// Every walk over the scene tree on a chain 100,000 levels deep, far past what a walk that recursed once
/// per level could take on a thread's stack (a Debug build ends near 16,000).
/// </summary>
public class DeepTreeTests
{
    private const int Depth = 100_000;

    public DeepTreeTests()
    {
        Game.Reset();
        Recorder.Journal.Clear();
    }

    /// <summary>A chain of <see cref="Depth"/> objects named "n" below <paramref name="top"/>; the last one, named "leaf", is returned.</summary>
    private static SceneObject Chain(SceneObject top, bool ui = false)
    {
        // Counting from 1 makes 99,999 objects named "n"; the leaf completes the 100,000 levels
        // below top.
        var t = top.Transform;
        for (int i = 1; i < Depth; i++) t = new SceneObject("n", ui, t).Transform;
        var leaf = new SceneObject("leaf", ui, t);
        return leaf;
    }

    [Fact]
    public void Switching_off_and_on_reaches_the_bottom_and_destroying_takes_it_all()
    {
        var top = new SceneObject("top");
        var leaf = Chain(top);
        leaf.AddComponent<Recorder>();

        top.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        top.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        // Awake appears once: switching back on only enables again.
        Assert.Equal(["leaf.Awake", "leaf.OnEnable", "leaf.OnDisable", "leaf.OnEnable"], Recorder.Journal);

        var middle = leaf.Transform;
        // Climbs 50,000 parents from the leaf, so the cut falls halfway: everything from there
        // down must go, and the parent above must live on without children.
        for (int i = 0; i < Depth / 2; i++) middle = middle.Parent!;
        var above = middle.Parent!;
        SceneObject.DestroyImmediate(middle.SceneObject);
        Assert.False(leaf.IsAlive);
        Assert.True(above.IsAlive);
        Assert.Equal(0, above.ChildCount);

        SceneObject.Destroy(top);
        Game.Step(1f / 60);
        Assert.False(top.IsAlive);
        // The leaf went with the lower half, so destroying the top afterwards must not add a
        // second OnDisable or OnDestroy for it.
        Assert.Equal(["leaf.Awake", "leaf.OnEnable", "leaf.OnDisable", "leaf.OnEnable", "leaf.OnDisable", "leaf.OnDestroy"], Recorder.Journal);
    }

    [Fact]
    public void Searches_and_copies_reach_the_bottom()
    {
        var top = new SceneObject("top");
        var leaf = Chain(top);
        leaf.AddComponent<Recorder>();

        Assert.Same(leaf, SceneObject.Find("leaf"));
        // The path is relative to top and names every level: 99,999 times "n", then the leaf.
        Assert.Same(leaf.Transform, top.Transform.Find(string.Join('/', Enumerable.Repeat("n", Depth - 1)) + "/leaf"));
        Assert.Same(leaf.GetComponent<Recorder>(), top.GetComponentInChildren<Recorder>());
        Assert.Single(top.GetComponentsInChildren<Recorder>());

        var copy = SceneObject.Instantiate(top);
        var copied = copy.GetComponentInChildren<Recorder>()!;
        Assert.NotSame(leaf, copied.SceneObject);
        Assert.True(copied.SceneObject.ActiveInHierarchy);
        Assert.Equal(Depth, Levels(copied.SceneObject));
    }

    /// <summary>
    /// Counts the parents above an object, leaving out the object itself, so a complete copy of the
    /// chain gives exactly Depth for its leaf.
    /// </summary>
    private static int Levels(SceneObject o)
    {
        int n = 0;
        for (var t = o.Transform; t.Parent != null; t = t.Parent) n++;
        return n;
    }

    [Fact]
    public void A_frame_draws_and_hits_the_bottom_of_a_deep_UI_tree_and_its_layout_is_run()
    {
        var f = new UiFixture();
        var leaf = Chain(f.Canvas.SceneObject, ui: true);
        var image = leaf.AddComponent<Image>();
        // at the bottom a row whose group sizes its two children
        var row = leaf.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = true;
        // Without forced expansion the children get just their preferred widths, 20 and 30, and no
        // share of the spare room.
        row.ChildForceExpandWidth = false;
        var kids = new RectTransform[2];
        for (int i = 0; i < 2; i++)
        {
            var kid = new SceneObject("kid" + i, ui: true, parent: leaf.Transform);
            kid.AddComponent<LayoutElement>().PreferredWidth = 20 + 10 * i;
            kids[i] = kid.RectTransform!;
        }

        f.Step();
        Assert.Equal(1, f.List.CommandCount);   // the image, the only graphic
        Assert.Same(image, Engine.UI.Events.EventSystem.RaycastFirst(new Vector2(400, 300)).Graphic);

        // Wipes the sizes the frame may have set, so the widths below can come only from the
        // forced rebuild, which starts at the canvas and has to reach the bottom of the chain.
        foreach (var k in kids) k.SizeDelta = Vector2.Zero;
        LayoutRebuilder.ForceRebuildImmediate(f.Canvas.SceneObject.RectTransform!);
        Assert.Equal([20f, 30f], kids.Select(k => k.Rect.Width));
    }

    [Fact]
    public void A_template_nested_past_what_the_reader_takes_is_refused_with_a_message()
    {
        // a template is built without recursion, and its nesting is bounded by the JSON reader
        string json = string.Concat(Enumerable.Repeat("""{ "name": "n", "children": [""", 40)) + "{}" + string.Concat(Enumerable.Repeat("] }", 40));
        // Each of the 40 repeats opens an object and an array, which makes 80 levels around the
        // innermost object. The message must carry the file name, so that the faulty template can
        // be found.
        var e = Assert.Throws<TemplateException>(() => Template.Parse("deep", json, "deep.prefab"));
        Assert.Contains("deep.prefab", e.Message);
        Assert.Contains("not valid JSON", e.Message);
    }
}
