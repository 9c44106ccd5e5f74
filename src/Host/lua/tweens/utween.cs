using Engine.Scene;
using Engine.Tweening;
using Host.Lua;

namespace Host;

/// <summary>
/// Numbered animation slots of one scene object. A script starts a slot with <c>utween.playone(id, slot)</c>
/// and chains tweens, settings and callbacks on the handle it gets back (this component); the tweens of a
/// slot play one after another, slots play independently, and starting a slot again replaces it. The
/// handle is a host object in Lua: <c>utween.playone(id, 1):domovex(100, 1, false):oncomplete(f)</c>.
/// </summary>
[LuaClass("utween")]
public sealed partial class utween : Behaviour, ILuaObject
{
    /// <summary>The last callbacks registered per sequence: bookkeeping only, cleared by stops and disabling.</summary>
    [LuaHidden] public Dictionary<Sequence, LuaFunction?>? stepcalls, completecalls, updatecalls;

    [LuaHidden] public readonly Dictionary<int, Sequence> seqDict = new();

    /// <summary>The sequence chained calls add to and configure; none after <see cref="StopAll"/>.</summary>
    [LuaHidden] public Sequence? curSeq;

    private static bool s_sized;
    private double _standInSince = -1;

    /// <summary>A stand-in for a missing object: destroyed once nothing plays on it any more (at the earliest after a second).</summary>
    [LuaHidden]
    public bool DestroyWhenDone
    {
        get => _standInSince >= 0;
        set => _standInSince = value ? Engine.Runtime.Time.UnscaledTimeAsDouble : -1;
    }

    protected override void Update()
    {
        if (_standInSince < 0 || Engine.Runtime.Time.UnscaledTimeAsDouble - _standInSince < 1) return;
        foreach (var s in seqDict.Values)
            if (s.IsActive) return;
        SceneObject.Destroy(SceneObject);
        _standInSince = -1;
    }

    string ILuaObject.LuaClassName => "utween";

    /// <summary>Sizes the tween library once, when the class is first used.</summary>
    internal static void EnsureCapacity()
    {
        if (s_sized) return;
        s_sized = true;
        Tweens.SetCapacity(200, 200);
    }

    /// <summary>Starts slot <paramref name="key"/> afresh: an old sequence still alive there is killed without completing.</summary>
    [LuaHidden]
    public void Play(int key)
    {
        if (seqDict.TryGetValue(key, out var old)) Drop(old);
        var s = Tweens.Sequence().SetTarget(this);
        s.OnKill(() => Forget(s));
        curSeq = s;
        seqDict[key] = s;
    }

    /// <summary>Stops slot <paramref name="key"/>; the slot keeps its (dead) entry.</summary>
    [LuaHidden]
    public void Stop(int key)
    {
        if (!seqDict.TryGetValue(key, out var s)) return;
        Drop(s);
    }

    /// <summary>Stops every slot and forgets them; chained calls then have no sequence until the next start.</summary>
    [LuaHidden]
    public void StopAll()
    {
        foreach (var s in seqDict.Values) Drop(s);
        seqDict.Clear();
        curSeq = null;
    }

    private void Drop(Sequence s)
    {
        ClearRecords(s);
        if (s.IsActive) s.Kill(); // also a finished one kept alive by setautokill(false)
        if (curSeq == s) curSeq = null;
    }

    private void ClearRecords(Sequence s)
    {
        stepcalls?.Remove(s);
        completecalls?.Remove(s);
        updatecalls?.Remove(s);
    }

    /// <summary>A dead sequence lets go of its callbacks and its records.</summary>
    private void Forget(Sequence s)
    {
        if (_calls.Remove(s, out var held)) held.Release();
        if (_stopped != null && _stopped.Remove(s, out var stopped) && !s.IsComplete) stopped();
        ClearRecords(s);
        if (curSeq == s) curSeq = null;
    }

    protected override void OnDisable()
    {
        stepcalls?.Clear();
        completecalls?.Clear();
        updatecalls?.Clear();
    }

    protected override void OnDestroy()
    {
        StopAll();
        foreach (var held in _calls.Values) held.Release();
        _calls.Clear();
        LuaBridge.ReleaseLuaObject(this);
    }

    // ---- callbacks handed to the sequences ----

    /// <summary>The Lua functions a sequence calls; released when the sequence dies.</summary>
    private sealed class SequenceCalls
    {
        public LuaFunction? Step, Complete, Update;

        public void Release()
        {
            Step?.Release();
            Complete?.Release();
            Update?.Release();
            Step = Complete = Update = null;
        }
    }

    private readonly Dictionary<Sequence, SequenceCalls> _calls = new(ReferenceEqualityComparer.Instance);

    private enum CallKind { Step, Complete, Update }

    private void Register(CallKind kind, LuaFunction? f)
    {
        var s = curSeq;
        if (s == null || !s.IsActive)
        {
            f?.Release();
            return;
        }
        if (!_calls.TryGetValue(s, out var held)) _calls[s] = held = new SequenceCalls();
        switch (kind)
        {
            case CallKind.Step:
                Replace(ref held.Step, f);
                (stepcalls ??= new())[s] = f;
                s.OnStepComplete(f == null ? null : CallOf(held, kind));
                break;
            case CallKind.Complete:
                Replace(ref held.Complete, f);
                (completecalls ??= new())[s] = f;
                s.OnComplete(f == null ? null : CallOf(held, kind));
                break;
            default:
                Replace(ref held.Update, f);
                (updatecalls ??= new())[s] = f;
                s.OnUpdate(f == null ? null : CallOf(held, kind));
                break;
        }
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? f)
    {
        if (slot != null && !ReferenceEquals(slot, f)) slot.Release();
        slot = f;
    }

    private static Action CallOf(SequenceCalls held, CallKind kind) => kind switch
    {
        CallKind.Step => () => held.Step?.Call(),
        CallKind.Complete => () => held.Complete?.Call(),
        _ => () => held.Update?.Call(),
    };

    // ---- host code's face: the same slots, with C# callbacks ----

    /// <summary>Host code's completion call for the current sequence (scripts use <c>oncomplete</c>).</summary>
    [LuaHidden]
    public utween OnCompleteDo(Action done)
    {
        curSeq?.OnComplete(done);
        return this;
    }

    /// <summary>Host code's call on every update of the current sequence (scripts use <c>onupdate</c>).</summary>
    [LuaHidden]
    public utween OnUpdateDo(Action update)
    {
        curSeq?.OnUpdate(update);
        return this;
    }

    private Dictionary<Sequence, Action>? _stopped;

    /// <summary>
    /// Host code's call when the current sequence is stopped before it completed (a restart of its slot, a
    /// script's <c>stopone</c> or <c>stopall</c>, the object's end), so an animation left half-way can settle.
    /// </summary>
    [LuaHidden]
    public utween OnStopDo(Action stopped)
    {
        if (curSeq is { IsActive: true } s) (_stopped ??= new(ReferenceEqualityComparer.Instance))[s] = stopped;
        return this;
    }

    /// <summary>Appends a tween host code made to the current sequence, as the chained tween calls do.</summary>
    [LuaHidden]
    public utween Append(Tween? t)
    {
        Add(t);
        return this;
    }

    /// <summary>Plays the current sequence in unscaled time, independent of the game's time scale (scripts use <c>setupdate</c>).</summary>
    [LuaHidden]
    public utween Unscaled()
    {
        curSeq?.SetUpdate(true);
        return this;
    }

    /// <summary>
    /// A counter from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>, in
    /// the library's default ease: every value the library writes is reported, and the first write of the
    /// end value is reported twice (once as a value, once as the end), any later one once. Scripts reach it
    /// through <c>playrisenum</c>; the UI animations drive their progress with it.
    /// </summary>
    [LuaHidden]
    public static Tweener<int> Counter(int from, int to, float seconds, Action<int> report)
    {
        ArgumentNullException.ThrowIfNull(report);
        int counter = from;
        bool finished = false;
        float time = float.IsFinite(seconds) ? Math.Clamp(seconds, 0f, MaxCounterSeconds) : 0f;
        return Tweens.To(() => counter, v =>
        {
            counter = v;
            if (!finished) report(v);
            if (v != to) return;
            finished = true;
            report(v);
        }, to, time);
    }

    /// <summary>A counter's longest run: an hour (a script's huge or endless time would hold the slot for good).</summary>
    private const float MaxCounterSeconds = 3600f;

    /// <summary>Puts a new tween at the end of the current sequence; without one it plays by itself.</summary>
    private void Add(Tween? t)
    {
        if (t == null) return;
        var s = curSeq;
        if (s != null && s.IsActive) s.Append(t);
    }
}
