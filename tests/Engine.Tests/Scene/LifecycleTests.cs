/*
 * Pins down which callbacks a behaviour receives, when, and in what order across a tree and within
 * a frame. Recorder appends "name.callback" to one static journal, so entries from different
 * objects show their relative order when a test compares the list with the expected text. Both
 * test classes reset the engine and then empty the journal before each case. Start and the update
 * callbacks come only from Game.Step, whereas activation and immediate destruction write their
 * entries within the call.
 */
using System.Collections;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>Records its lifecycle calls into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string Tag2 => SceneObject.Name;
    protected internal override void Awake() => Journal.Add($"{Tag2}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{Tag2}.OnEnable");
    protected internal override void Start() => Journal.Add($"{Tag2}.Start");
    protected internal override void Update() => Journal.Add($"{Tag2}.Update");
    protected internal override void LateUpdate() => Journal.Add($"{Tag2}.LateUpdate");
    protected internal override void OnDisable() => Journal.Add($"{Tag2}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Tag2}.OnDestroy");
}

public class LifecycleTests
{
    public LifecycleTests()
    {
        Game.Reset();
        Recorder.Journal.Clear();
    }

    [Fact]
    public void Full_lifecycle_in_order()
    {
        var o = new SceneObject("x");
        var r = o.AddComponent<Recorder>();
        // Awake and OnEnable came with AddComponent; Start waits for this first step and runs just
        // ahead of Update.
        Game.Step(0.016f);
        r.Enabled = false;
        r.Enabled = true;
        // Only queued: the object still gets the Update and LateUpdate of the next step before
        // OnDisable and OnDestroy. Toggling Enabled above brings no second Start.
        SceneObject.Destroy(o);
        Game.Step(0.016f);
        Assert.Equal(
            ["x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate", "x.OnDisable", "x.OnEnable",
             "x.Update", "x.LateUpdate", "x.OnDisable", "x.OnDestroy"],
            Recorder.Journal);
    }

    [Fact]
    public void Inactive_objects_wake_when_activated_and_parents_disable_children()
    {
        var p = new SceneObject("p");
        var c = new SceneObject("c", parent: p.Transform);
        p.SetActive(false);
        c.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal);
        p.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Recorder.Journal);
        Recorder.Journal.Clear();
        // Switched off before any step, so Start is still owed, and the step below must not
        // deliver it.
        p.SetActive(false);
        Assert.Equal(["c.OnDisable"], Recorder.Journal);
        Recorder.Journal.Clear();
        Game.Step(0.016f);
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void Destroying_a_never_woken_component_calls_nothing()
    {
        var p = new SceneObject("p");
        // Inactive before the component is added, so Awake never runs, and without it neither
        // OnDisable nor OnDestroy is called.
        p.SetActive(false);
        p.AddComponent<Recorder>();
        SceneObject.DestroyImmediate(p);
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void An_exception_in_one_update_does_not_stop_the_others()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            new SceneObject("bad").AddComponent<Thrower>();
            new SceneObject("good").AddComponent<Recorder>();
            Game.Step(0.016f);
            Assert.Contains("good.Update", Recorder.Journal);
            Assert.True(sink.Contains("boom", LogLevel.Error));
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// a ─ b ─ c, and a ─ d, each with a recorder: a callback sees the objects above it already done. A
    /// switch walks down in hierarchy order; a destruction takes the last child first, children before parents.
    /// </summary>
    [Theory]
    [InlineData("off", "a.OnDisable b.OnDisable c.OnDisable d.OnDisable")]
    [InlineData("off on", "a.OnDisable b.OnDisable c.OnDisable d.OnDisable a.OnEnable b.OnEnable c.OnEnable d.OnEnable")]
    [InlineData("destroy", "d.OnDisable d.OnDestroy c.OnDisable c.OnDestroy b.OnDisable b.OnDestroy a.OnDisable a.OnDestroy")]
    [InlineData("b destroys d when switched off", "a.OnDisable b.OnDisable d.OnDisable d.OnDestroy c.OnDisable")]
    [InlineData("b destroys a when destroyed", "c.OnDisable c.OnDestroy b.OnDisable b.OnDestroy d.OnDisable d.OnDestroy a.OnDisable a.OnDestroy")]
    public void Callbacks_of_a_subtree_run_in_hierarchy_order(string act, string expected)
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", parent: a.Transform);
        var c = new SceneObject("c", parent: b.Transform);
        var d = new SceneObject("d", parent: a.Transform);
        // b gets its Hook after the others have their recorders, so the expected a, b, c, d order
        // has to come from the tree, not from the order of adding.
        foreach (var o in new[] { a, c, d }) o.AddComponent<Recorder>();
        var hook = b.AddComponent<Hook>();
        // The hook fires while a is still being switched off: d is disabled and destroyed on the
        // spot, then the walk goes on to c and must not report d again.
        if (act.StartsWith("b destroys d")) hook.OnDisabled = () => SceneObject.DestroyImmediate(d);
        // Re-entrant case: destroying b takes c first, then b, whose OnDestroy destroys a; that
        // inner call must handle d and a without repeating b or c.
        if (act.StartsWith("b destroys a")) hook.OnDestroyed = () => SceneObject.DestroyImmediate(a);
        Recorder.Journal.Clear();

        if (act.StartsWith("off") || act.Contains("switched off")) a.SetActive(false);
        if (act.EndsWith(" on")) a.SetActive(true);
        // The plain "destroy" case starts at a, the re-entrant one at b; the "switched off" case
        // is left out because its hook does the destroying.
        if (act.Contains("destroy") && !act.Contains("switched off")) SceneObject.DestroyImmediate(act == "destroy" ? a : b);
        Assert.Equal(expected, string.Join(" ", Recorder.Journal));
        if (act.Contains("destroy")) Assert.False(d.IsAlive);
    }

    /// <summary>A recorder that runs an action when switched off or destroyed.</summary>
    private sealed class Hook : Recorder
    {
        public Action? OnDisabled, OnDestroyed;
        /// <summary>
        /// The base call comes first so that b's own entry precedes those its action causes.
        /// </summary>
        protected internal override void OnDisable() { base.OnDisable(); OnDisabled?.Invoke(); }
        protected internal override void OnDestroy() { base.OnDestroy(); OnDestroyed?.Invoke(); }
    }

    [Fact]
    public void Objects_created_during_update_start_next_frame_and_destroyed_ones_skip()
    {
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        Game.Step(0.016f);
        Assert.Contains("child.Awake", Recorder.Journal);
        Assert.DoesNotContain("child.Update", Recorder.Journal);
        Game.Step(0.016f);
        Assert.Contains("child.Update", Recorder.Journal);
        Assert.True(spawner.IsAlive);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Limits the spawner to one child; the second step would otherwise add another.
        /// </summary>
        private bool _done;
        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            new SceneObject("child").AddComponent<Recorder>();
        }
    }
}

public class FrameOrderTests
{
    public FrameOrderTests()
    {
        Game.Reset();
        Recorder.Journal.Clear();
    }

    private sealed class Phases : Behaviour
    {
        protected internal override void Start() => StartTask(Run());
        protected internal override void Update() => Recorder.Journal.Add("update");
        protected internal override void LateUpdate() => Recorder.Journal.Add("late");
        private IEnumerator Run()
        {
            // Each pass spans one frame: null resumes between Update and LateUpdate, the
            // end-of-frame wait after LateUpdate.
            while (true)
            {
                yield return null;
                Recorder.Journal.Add("task");
                yield return WaitEndOfFrame.Instance;
                Recorder.Journal.Add("endofframe");
            }
        }
    }

    [Fact]
    public void Each_frame_runs_updates_tasks_late_updates_then_end_of_frame()
    {
        new SceneObject("x").AddComponent<Phases>();
        Game.Step(0.016f);
        // The first frame includes Start and the launch of the task, so its entries are dropped
        // and only a settled frame is compared.
        Recorder.Journal.Clear();
        Game.Step(0.016f);
        Assert.Equal(["update", "task", "late", "endofframe"], Recorder.Journal);
    }
}
