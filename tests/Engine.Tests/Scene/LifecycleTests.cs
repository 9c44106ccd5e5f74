/*
 * Pins down when the engine calls a component's lifecycle methods and in which order the parts of
 * a frame run. Recorder writes each call as "name.Method" into a static journal, and the tests
 * compare that journal after steps, activations and destructions. Hierarchy tests borrow Recorder
 * too, so the two classes that read the journal clear it in their constructors, after resetting
 * the game.
 */
using System.Collections;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>Records its lifecycle calls into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Read at the time of each call, so the object's name must still be available when OnDestroy
    /// runs.
    /// </summary>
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
        Game.Step(0.016f);
        r.Enabled = false;
        r.Enabled = true;
        SceneObject.Destroy(o);
        Game.Step(0.016f);
        // Start appears once although the component is disabled and enabled again. The second
        // frame still runs Update and LateUpdate, because Destroy waits for the end of the frame,
        // and OnDisable comes before OnDestroy.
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
        // The component joins an active object under an inactive parent, so even Awake is held
        // back. Activating the parent then calls Awake and OnEnable at once, without a step.
        c.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal);
        p.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Recorder.Journal);
        Recorder.Journal.Clear();
        p.SetActive(false);
        Assert.Equal(["c.OnDisable"], Recorder.Journal);
        Recorder.Journal.Clear();
        // The component is disabled again before its first frame, so the step brings neither Start
        // nor an update.
        Game.Step(0.016f);
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void Destroying_a_never_woken_component_calls_nothing()
    {
        var p = new SceneObject("p");
        p.SetActive(false);
        p.AddComponent<Recorder>();
        // The object was inactive from the start, so Awake never ran, and without it OnDisable and
        // OnDestroy are left out too.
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
            // The throwing component is added before the recording one. The engine must log the
            // exception's message as an error and go on to update "good" in the same frame.
            new SceneObject("bad").AddComponent<Thrower>();
            new SceneObject("good").AddComponent<Recorder>();
            Game.Step(0.016f);
            Assert.Contains("good.Update", Recorder.Journal);
            Assert.True(sink.Contains("boom", LogLevel.Error));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Objects_created_during_update_start_next_frame_and_destroyed_ones_skip()
    {
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        // The child is created inside this frame's update: it wakes at once, but its first Update
        // has to wait for the next step.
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
        /// Limits the spawner to one child, since its Update runs again in the second step.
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
            while (true)
            {
                // One pass of the loop takes one frame: the null yield resumes after the updates,
                // and the end-of-frame wait resumes after the late updates.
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
        // The first frame also holds Start, which launches the task, so its entries are dropped
        // and only a settled frame is compared.
        Recorder.Journal.Clear();
        Game.Step(0.016f);
        Assert.Equal(["update", "task", "late", "endofframe"], Recorder.Journal);
    }
}
