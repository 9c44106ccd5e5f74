using System.Collections;
using Basics;
using Engine.Runtime;
using Engine.Scene;
using Managers;

namespace Host;

/// <summary>
/// The service root: one long-lived object "gamecenter", kept across scene loads, carrying every manager
/// in launch order. It keeps the UI adapted to the screen and forwards the late update and the end of
/// each adaptation to the Lua host.
/// </summary>
public class GameCenter : Behaviour
{
    private static GameCenter? _inst;

    private SceneObject? m_RootUI;
    private DownLoadManager? m_DownLoadMgr;
    private HotUpdateManager? m_HotUpdateMgr;
    private HttpManager? m_HttpMgr;
    private LuaManager? m_LuaMgr;
    private PostProcessManager? m_PostProcessMgr;
    private ResManager? m_ResMgr;
    private SdkManager? m_SdkMgr;
    private PointLightManager? m_pointMgr;
    internal int lastWidth;
    internal int lastHeight;
    internal int checkIdx;

    /// <summary>Frames between two comparisons of the screen size: the poll counts in steps of 2 up to 50.</summary>
    internal const int PollLimit = 50;

    private readonly List<SingletonOjbect> _launchList = new(8);

    /// <summary>The service root; created (with its managers) when there is none or it was destroyed.</summary>
    public static GameCenter mIns
    {
        get
        {
            if (_inst != null && _inst.IsAlive) return _inst;
            var obj = new SceneObject("gamecenter");
            _inst = obj.AddComponent<GameCenter>();
            return _inst;
        }
    }

    /// <summary>The service root if one exists, without creating it.</summary>
    public static GameCenter? Current => _inst != null && _inst.IsAlive ? _inst : null;

    public SceneObject? RootUI
    {
        get => SceneObject.IsAliveRef(m_RootUI) ? m_RootUI : null;
        internal set => m_RootUI = value;
    }

    public DownLoadManager DownLoadMgr => m_DownLoadMgr!;
    public HotUpdateManager HotUpdateMgr => m_HotUpdateMgr!;
    public HttpManager HttpMgr => m_HttpMgr!;
    public LuaManager LuaMgr => m_LuaMgr!;
    public PostProcessManager PostProcessMgr => m_PostProcessMgr!;
    public ResManager ResMgr => m_ResMgr!;
    public SdkManager SdkMgr => m_SdkMgr!;
    public PointLightManager PointMgr => m_pointMgr!;

    protected override void Awake()
    {
        if (_inst != null && _inst != this && _inst.IsAlive)
        {
            // A second service root would run every manager twice.
            mwlogger.logwarning("已存在 gamecenter, 忽略重复的实例");
            SceneObject.Destroy(this);
            return;
        }
        _inst = this;
        SceneObject.Name = "gamecenter";
        SceneObject.DontDestroyOnLoad(SceneObject);
        m_DownLoadMgr = Ensure<DownLoadManager>();
        m_HotUpdateMgr = Ensure<HotUpdateManager>();
        m_HttpMgr = Ensure<HttpManager>();
        m_LuaMgr = Ensure<LuaManager>();
        m_PostProcessMgr = Ensure<PostProcessManager>();
        m_ResMgr = Ensure<ResManager>();
        m_SdkMgr = Ensure<SdkManager>();
        m_pointMgr = Ensure<PointLightManager>();
    }

    private T Ensure<T>() where T : Component, new() => SceneObject.GetComponent<T>() ?? SceneObject.AddComponent<T>();

    protected override void OnDestroy()
    {
        if (_inst == this) _inst = null;
    }

    /// <summary>Runs every manager's launch step on this object, in component order, each to its end.</summary>
    public IEnumerator LaunchObjects()
    {
        _launchList.Clear();
        SceneObject.GetComponents(_launchList);
        var managers = _launchList.ToArray();
        foreach (var mgr in managers)
        {
            if (!mgr.IsAlive) continue;
            IEnumerator? step;
            try { step = mgr.LaunchOne(); }
            catch (Exception e)
            {
                mwlogger.logerror(mgr.GetType().Name + " 启动失败: " + e.Message);
                continue;
            }
            if (step != null) yield return Guarded(step, mgr.GetType().Name);
        }
    }

    /// <summary>Runs a launch step; a step that throws is logged and ends, and the launch goes on.</summary>
    internal static IEnumerator Guarded(IEnumerator step, string what)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!step.MoveNext()) yield break;
                current = step.Current;
            }
            catch (Exception e)
            {
                mwlogger.logerror(what + " 启动失败: " + e.Message);
                yield break;
            }
            yield return current;
        }
    }

    protected override void LateUpdate()
    {
        PollScreenSize();
        m_LuaMgr?.RaiseLate();
    }

    // The size is compared every 26th frame: the counter moves by 2 until it passes 50.
    internal void PollScreenSize()
    {
        int c = checkIdx;
        if (c + 1 < PollLimit)
        {
            checkIdx = c + 2;
            return;
        }
        checkIdx = 0;
        if (Screen.Width != lastWidth || Screen.Height != lastHeight) CheckScreenRatio();
    }

    /// <summary>
    /// Recomputes the adapted and usable UI sizes from the screen's aspect ratio and refreshes every
    /// adaptation component below the UI root. Does nothing (and keeps the stored size) without a UI root.
    /// </summary>
    public void CheckScreenRatio()
    {
        var root = RootUI;
        if (root == null) return;
        lastWidth = Screen.Width;
        lastHeight = Screen.Height;
        AdaptedSize.Compute(lastWidth, lastHeight);
        if (mwlogger.enablecsmsg)
            mwlogger.log($"屏幕适配 {lastWidth}x{lastHeight}: 适配尺寸 {mwconfig.adaptwidth}x{mwconfig.adaptheight}, 可用尺寸 {mwconfig.usablewidth}x{mwconfig.usableheight}");
        AdaptRefresh.RefreshAll(root);
        m_LuaMgr?.RaiseAdapt();
    }

    /// <summary>Forgets the instance (tests; the object itself goes with the engine's reset).</summary>
    internal static void ResetState() => _inst = null;
}
