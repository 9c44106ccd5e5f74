using System.Collections;
using System.Text.Json.Nodes;
using Basics;
using Engine.Assets;
using Engine.Runtime;
using Host.Lua;
using Engine.Assets.Bundles;

namespace Host;

/// <summary>
/// The Lua host: owns the one Lua state, loads the Lua bundles, runs the entry module and forwards the
/// frame tick, touches, the escape key and the application events to the callbacks the scripts register
/// through <see cref="luamgr"/>.
/// </summary>
public partial class LuaManager : SingletonOjbect
{
    public LuaFunction? coroutineEvent;
    public LuaFunction? updateEvent;
    public LuaFunction? onefingerEvent;
    public LuaFunction? morefingerEvent;
    public LuaFunction? lateEvent;
    public LuaFunction? adaptEvent;
    public LuaFunction? escapeEvent;
    public LuaFunction? focusEvent;
    public LuaFunction? pauseEvent;
    public LuaFunction? quitEvent;

    public const int MAX_FINGER = TouchMachine.MAX_FINGER;

    public ResManager? m_resManager;
    public LuaState? m_luaEnv;
    public LuaTable? m_luaMoreTab;
    public readonly List<LuaTable> m_luaListTab = new(MAX_FINGER);
    /// <summary>The one-finger state and the four finger records.</summary>
    public readonly TouchMachine m_touch = new();
    public TouchRecord[] m_recordList => m_touch.m_recordList;
    /// <summary>This frame's touches (reused; only grows).</summary>
    public Touch[] m_realList = new Touch[MAX_FINGER * 2];
    public int _deltaMillisecond;
    public LuaMemorySnapshot? mMemoryData;
    public float m_lastGCTime;
    public const float m_GCInterval = 1.0f;

    /// <summary>Entry module and start function of the scripts.</summary>
    public const string EntryChunk = "require 'zstart.startup'";
    public const string StartFunction = "startup.lauchgame";

    private FrameTask? _frameTask;
    private bool _started;

    // A frame callback stopped again and again is unhooked (see RunawayWatch).
    private RunawayWatch _updateWatch, _coroutineWatch, _lateWatch, _oneFingerWatch, _moreFingerWatch;

    /// <summary>The live Lua host (the service root's), or null.</summary>
    public static LuaManager? Instance { get; private set; }

    /// <summary>Loads the named Lua bundles one after the other, then calls back with the error text.</summary>
    internal Action<string[], Action<string>>? BundleLoader { get; set; }

    /// <summary>Loads one asset synchronously from a bundle (bundle name without suffix, full asset name).</summary>
    internal Func<string, string, Asset?>? AssetLoader { get; set; }

    /// <summary>Extra registration after the host's classes (tests).</summary>
    internal Action<LuaState>? ExtraRegistration { get; set; }

    /// <summary>True once the per-frame task that raises <see cref="coroutineEvent"/> runs.</summary>
    public bool IsFrameTaskRunning => _frameTask is { IsRunning: true };

    protected override void Awake()
    {
        Instance = this;
        Game.FocusChanged += OnApplicationFocus;
        Game.PauseChanged += OnApplicationPause;
        Game.ApplicationQuitting += OnApplicationQuit;
    }

    protected override void Start()
    {
        _started = true;
        OnApplicationFocus(true);
        EnsureFrameTask();
    }

    protected override void OnDestroy()
    {
        Game.FocusChanged -= OnApplicationFocus;
        Game.PauseChanged -= OnApplicationPause;
        Game.ApplicationQuitting -= OnApplicationQuit;
        ShutDownLuaEnv();
        ReleaseAllCallbacks();
        if (Instance == this) Instance = null;
    }

    public override IEnumerator LaunchOne()
    {
        ResetScriptFacingState();
        yield break;
    }

    /// <summary>
    /// At every launch, what the last run's scripts set up goes with them: their frame and lifecycle
    /// callbacks (the touch callbacks stay until the new scripts replace them), the host state they drive
    /// outside the managers (a recording the microphone may still be making, and its settings) and what
    /// the host told them once. The new scripts start from nothing; the classes of the run state keep
    /// their values.
    /// </summary>
    private void ResetScriptFacingState()
    {
        ClearFrameAndLifecycleCallbacks();
        zvoicedata.Reset();
        MissedNodes.Reset();
    }

    /// <summary>Every callback but the two touch callbacks, which stay set across launches.</summary>
    private void ClearFrameAndLifecycleCallbacks()
    {
        SetCallback(ref coroutineEvent, null);
        SetCallback(ref updateEvent, null);
        SetCallback(ref lateEvent, null);
        SetCallback(ref adaptEvent, null);
        SetCallback(ref escapeEvent, null);
        SetCallback(ref focusEvent, null);
        SetCallback(ref pauseEvent, null);
        SetCallback(ref quitEvent, null);
    }

    /// <summary>Stores a callback, letting go of the one it replaces.</summary>
    internal static void SetCallback(ref LuaFunction? slot, LuaFunction? f)
    {
        var old = slot;
        slot = f;
        if (old != null && !ReferenceEquals(old, f)) old.Release();
    }

    private void ReleaseAllCallbacks()
    {
        ClearFrameAndLifecycleCallbacks();
        SetCallback(ref onefingerEvent, null);
        SetCallback(ref morefingerEvent, null);
    }

    // ------------------------------------------------------------------ start

    /// <summary>Loads the Lua bundles named by the version data, then starts a fresh Lua state.</summary>
    public void StartLua()
    {
        var names = LuaBundleNames(mwversion.lualistjson);
        var loader = BundleLoader ?? DefaultBundleLoader;
        loader(names, _ => OnLuaBundlesLoaded());
    }

    /// <summary>Element 0 of every element of the Lua bundle list, as text.</summary>
    internal static string[] LuaBundleNames(JsonNode? list)
    {
        if (list is not JsonArray arr) return [];
        var names = new List<string>(arr.Count);
        foreach (var item in arr)
        {
            if (item is JsonArray { Count: > 0 } entry && entry[0] is JsonValue v)
                names.Add(v.TryGetValue(out string? s) ? s : v.ToJsonString());
        }
        return names.ToArray();
    }

    private void OnLuaBundlesLoaded()
    {
        if (m_luaEnv != null) ShutDownLuaEnv();
        var env = LuaState.Create();
        m_luaEnv = env;
        _updateWatch = _coroutineWatch = _lateWatch = _oneFingerWatch = _moreFingerWatch = default;
        LuaRegistry.RegisterAll(env);
        ExtraRegistration?.Invoke(env);
        env.SetModuleLoader(LoadLuaModule);
        m_lastGCTime = Time.UnscaledTime;
        // A repeatable run (replay, script test) draws the same random numbers every time.
        if (Determinism.Enabled) env.DoString("math.randomseed(" + Determinism.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")", "=seed");

        bool entryRan = env.DoString(EntryChunk, "LuaManager");
        if (m_luaEnv != env) return; // the entry module shut the state down again

        CreateTouchTables(env);
        // The per-frame task stops with the old state; the new scripts need their frame-task tick too.
        if (_started) EnsureFrameTask();

        var start = env.GetFunction(StartFunction);
        bool startRan = true;
        if (start != null)
        {
            startRan = start.Call();
            start.Release();
        }
        if (m_luaEnv != env) return;
        StartedStates++;
        LastStartFailed = !entryRan || !startRan;
    }

    /// <summary>Lua states whose start function has run (one more after each launch); a script test waits on it.</summary>
    public static int StartedStates { get; private set; }

    /// <summary>
    /// The last start of the scripts raised an error: the entry module did not load or its start function
    /// failed (both logged with their stack). The game runs on, as a player would see it; the App's exit code says so.
    /// </summary>
    public static bool LastStartFailed { get; private set; }

    internal static void ResetState() => LastStartFailed = false;

    private void CreateTouchTables(LuaState env)
    {
        m_luaMoreTab?.Release();
        foreach (var t in m_luaListTab) t.Release();
        m_luaListTab.Clear();
        m_touch.Reset();
        m_luaMoreTab = env.NewTable(MAX_FINGER, 0);
        for (int i = 0; i < MAX_FINGER; i++)
        {
            var t = env.NewTable(0, 5)!;
            m_luaListTab.Add(t);
            m_luaMoreTab!.Set(i + 1, t);
        }
    }

    // ------------------------------------------------------------------ script loader

    /// <summary>
    /// Finds a module in the Lua bundles: "ui.main.panel" is asset "Assets/allzclua/ui/main/panel.bytes" of
    /// bundle "allzclua_ui"; a name ending in ".txt" keeps that extension. The name handed back is the
    /// rewritten one ("ui/main/panel").
    /// </summary>
    internal byte[]? LoadLuaModule(ref string name)
    {
        bool txt = name.EndsWith(".txt", StringComparison.Ordinal);
        name = name.Replace(".txt", "", StringComparison.Ordinal).Replace('.', '/');
        string assetName = PackageLayout.LuaAssetPath(name + (txt ? ".txt" : ".bytes"));
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            string bundle = PackageLayout.LuaBundleName(name.Substring(0, slash));
            var loader = AssetLoader ?? DefaultAssetLoader;
            if (loader(bundle, assetName) is TextAsset text) return text.Bytes;
        }
        mwlogger.lualogerror(string.Format("文件加载失败, {0}", name));
        return null;
    }

    // ------------------------------------------------------------------ frame

    protected override void Update()
    {
        var env = m_luaEnv;
        if (env == null || env.IsClosed) return;

        float now = Time.UnscaledTime;
        if (now - m_lastGCTime > m_GCInterval)
        {
            env.Tick();
            m_lastGCTime = now;
        }

        _deltaMillisecond = FrameMilliseconds(Time.DeltaTime);
        if (updateEvent is { } update) Watch(update.Call(_deltaMillisecond), update, ref updateEvent, ref _updateWatch, "the update callback");

        if (onefingerEvent != null || morefingerEvent != null)
        {
            var touches = CopyTouches();
            if (onefingerEvent is { } one) Watch(one.Call(_deltaMillisecond, m_touch.UpdateOneFinger(touches)), one, ref onefingerEvent, ref _oneFingerWatch, "the one-finger callback");
            if (morefingerEvent != null) UpdateMoreFinger(touches);
        }

        if (Input.GetKeyDown(Key.Escape)) escapeEvent?.Call();
    }

    /// <summary>The frame time in whole milliseconds, at most 1000.</summary>
    public static int FrameMilliseconds(float deltaSeconds)
    {
        float ms = deltaSeconds * 1000f;
        if (!(ms > 0)) return 0; // also NaN
        return ms >= 1000f ? 1000 : (int)ms;
    }

    private ReadOnlySpan<Touch> CopyTouches()
    {
        var src = Input.Touches;
        if (src.Length > m_realList.Length) m_realList = new Touch[src.Length * 2];
        src.CopyTo(m_realList);
        return new ReadOnlySpan<Touch>(m_realList, 0, src.Length);
    }

    private void UpdateMoreFinger(ReadOnlySpan<Touch> touches)
    {
        m_touch.UpdateMoreFinger(touches);
        var records = m_touch.m_recordList;
        for (int i = 0; i < MAX_FINGER && i < m_luaListTab.Count; i++)
        {
            var r = records[i];
            var t = m_luaListTab[i];
            t.Set("finger", r.finger);
            t.Set("isui", r.isui);
            t.Set("state", r.state);
            t.Set("touchx", r.touchx);
            t.Set("touchy", r.touchy);
        }
        var more = morefingerEvent!;
        Watch(more.Call(_deltaMillisecond, m_luaMoreTab), more, ref morefingerEvent, ref _moreFingerWatch, "the multi-finger callback");
    }

    /// <summary>After a frame callback ran: unhooks it when it is a runaway (see <see cref="RunawayWatch"/>).</summary>
    private static void Watch(bool ran, LuaFunction called, ref LuaFunction? slot, ref RunawayWatch watch, string what)
    {
        if (watch.ShouldUnhook(ran, called, slot, what)) SetCallback(ref slot, null);
    }

    private void EnsureFrameTask()
    {
        if (_frameTask is { IsRunning: true }) return;
        if (!IsAlive || !SceneObject.ActiveInHierarchy) return;
        _frameTask = StartTask(FrameTick());
    }

    private IEnumerator FrameTick()
    {
        while (true)
        {
            if (coroutineEvent is { } tick) Watch(tick.Call(), tick, ref coroutineEvent, ref _coroutineWatch, "the frame-task callback");
            yield return null;
        }
    }

    /// <summary>The service root's late update.</summary>
    public void RaiseLate()
    {
        if (lateEvent is { } late) Watch(late.Call(), late, ref lateEvent, ref _lateWatch, "the late-update callback");
    }

    /// <summary>The service root finished adapting the UI to the screen.</summary>
    public void RaiseAdapt() => adaptEvent?.Call();

    // ------------------------------------------------------------------ lifecycle

    /// <summary>Focus gained (true) or lost.</summary>
    public void OnApplicationFocus(bool focus)
    {
        // The desktop screen has no sleep timeout to switch; the scripts still hear of it.
        focusEvent?.Call(focus);
    }

    public void OnApplicationPause(bool pause) => pauseEvent?.Call(pause);

    public void OnApplicationQuit() => quitEvent?.Call();

    // ------------------------------------------------------------------ host API

    /// <summary>A new empty Lua table, or null without a Lua state.</summary>
    public LuaTable? newTable() => m_luaEnv?.NewTable();

    /// <summary>Compiles a chunk without running it; null without a Lua state or on a syntax error.</summary>
    public LuaFunction? LoadString(string? chunkFunc, string? chunkName)
    {
        if (m_luaEnv == null || chunkFunc == null) return null;
        return m_luaEnv.LoadString(chunkFunc, chunkName ?? "chunk");
    }

    /// <summary>Full Lua garbage collection, if a state exists.</summary>
    public void DoLuaGC() => m_luaEnv?.FullGC();

    public void StartMemoryCheck()
    {
        if (m_luaEnv == null) return;
        mMemoryData = LuaMemorySnapshot.Take(m_luaEnv);
    }

    public void DoMemoryCheck()
    {
        if (m_luaEnv == null) return;
        mMemoryData = LuaMemorySnapshot.Check(m_luaEnv, mMemoryData);
    }

    public void MomoryReport()
    {
        if (m_luaEnv == null || mMemoryData == null) return;
        mwlogger.logerror(mMemoryData.Report(LuaMemorySnapshot.DefaultDepth));
    }

    /// <summary>Stops the frame tasks and drops the Lua state after the bridge's release steps.</summary>
    public void ShutDownLuaEnv()
    {
        StopAllTasks();
        _frameTask = null;
        var env = m_luaEnv;
        if (env == null) return;
        m_luaEnv = null;
        m_luaMoreTab?.Release();
        m_luaMoreTab = null;
        foreach (var t in m_luaListTab) t.Release();
        m_luaListTab.Clear();
        mMemoryData = null;
        env.ReleaseGlobals();
        env.Tick();
        env.FullGC();
        env.Dispose();
    }
}
