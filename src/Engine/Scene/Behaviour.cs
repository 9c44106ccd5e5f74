using System.Collections;
using Engine.Runtime;

namespace Engine.Scene;

/// <summary>
/// A component with a lifecycle: Awake when first active, OnEnable/OnDisable as it becomes active and
/// enabled or stops being so, Start before its first Update, Update and LateUpdate every frame,
/// FixedUpdate on every physics step (<see cref="Time.FixedDeltaTime"/> apart, before the frame's Update),
/// OnDestroy at destruction. Owns its frame tasks.
/// </summary>
public abstract class Behaviour : Component, IFrameTaskOwner
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool PendingStart;     // listed to start before its first update (a flag, not a search of the list)
    internal bool IsRunningEnabled; // OnEnable has been called without a matching OnDisable
    internal bool Destroying;       // its destruction has begun: a callback that destroys it again changes nothing
    internal List<FrameTask>? Tasks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive) World.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => IsAlive && _enabled && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a frame task owned by this component; its first step runs at once.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(this, routine);
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"frame task not started: {this} is inactive or destroyed");
            task.Finish();
            return task;
        }
        (Tasks ??= new List<FrameTask>()).Add(task);
        FrameTasks.Start(task);
        return task;
    }

    public void StopTask(FrameTask? task)
    {
        if (task != null && task.Owner == this) task.Stop();
    }

    public void StopAllTasks()
    {
        if (Tasks == null) return;
        for (int i = Tasks.Count - 1; i >= 0; i--) Tasks[i].Stop();
        Tasks.Clear();
    }

    void IFrameTaskOwner.ForgetTask(FrameTask task) => Tasks?.Remove(task);

    internal override void DestroyNow() => World.DestroyBehaviour(this);
}
