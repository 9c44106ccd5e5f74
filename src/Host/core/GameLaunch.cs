using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Host;

/// <summary>
/// The launch component of the start-up scene: loads the start-up UI, shows the logo sequence, and, beside
/// it, restarts the node registry, reads the version data, runs every manager's launch step, reads the
/// channel text and starts the Lua host. It leaves once the logos are over and the scripts set
/// <see cref="mwlogic.bclearlaunch"/>.
/// </summary>
public class GameLaunch : Behaviour
{
    public const string LaunchObjTemplate = "[launchobj]";
    public const string UiRootTemplate = "[uiroot]";
    public const float FadeSeconds = 0.5f;

    /// <summary>The full-screen image that shows the logos.</summary>
    public RawImage? mDefaultBG;
    public GameCenter? mCenter;
    /// <summary>0 nothing shown yet, 1 a logo is on screen, 2 logo sequence over, 3 leaving.</summary>
    public int mStepIndex;
    /// <summary>Seconds each logo stays.</summary>
    public float lofoshowtime = 2f;
    public bool isshowlogo;

    /// <summary>The launch running now; a newer one replaces it.</summary>
    public static GameLaunch? Current => s_current != null && s_current.IsAlive ? s_current : null;
    private static GameLaunch? s_current;

    /// <summary>True once the Lua host was started by this launch.</summary>
    public bool LuaStarted { get; private set; }
    /// <summary>True once the logo sequence ended (or was skipped).</summary>
    public bool LogosDone => mStepIndex >= 2;
    /// <summary>Logos put on screen by this launch, in order.</summary>
    public IReadOnlyList<Texture2D> ShownLogos => _shown;

    private readonly List<Texture2D> _shown = new();

    protected override void Awake()
    {
        // A reload while an earlier launch is still running: only the newest launch may go on.
        var previous = Current;
        if (previous != null && previous != this)
        {
            previous.StopAllTasks();
            previous.KillFades();
            SceneObject.Destroy(previous.SceneObject);
        }
        s_current = this;
        mCenter = GameCenter.mIns;
    }

    protected override void Start() => StartTask(StartRoutine());

    protected override void OnDestroy()
    {
        KillFades();
        if (s_current == this) s_current = null;
    }

    private IEnumerator StartRoutine()
    {
        LoadBuiltinTemplate(LaunchObjTemplate, Transform);
        var uiRoot = LoadBuiltinTemplate(UiRootTemplate, null);
        var center = mCenter!;
        if (uiRoot != null)
        {
            uiRoot.Transform.SetAsFirstSibling();
            center.RootUI = uiRoot;
        }
        mDefaultBG = SceneObject.GetComponentInChildren<RawImage>(true);
        if (mDefaultBG == null) mwlogger.logwarning(LaunchObjTemplate + " 中没有全屏图片, 不显示启动图");
        center.CheckScreenRatio();
        StartTask(LaunchLua());

        if (mwlogic.logincount != 1)
        {
            mStepIndex = 2;
            yield break;
        }
        yield return LogoSequence();
    }

    /// <summary>Instantiates a built-in template below the parent (or as a root); null with a log line when missing.</summary>
    internal SceneObject? LoadBuiltinTemplate(string path, Transform? parent)
    {
        if (!BuiltinResources.Exists(path, typeof(Template)))
        {
            mwlogger.logerror("内置资源 " + path + " 不存在");
            return null;
        }
        SceneObject? obj = null;
        try
        {
            var res = mCenter!.ResMgr;
            obj = parent == null ? res.LoadRootResourcePrefab(path) : res.LoadResourcePrefab(parent.SceneObject, path);
        }
        catch (Exception e)
        {
            mwlogger.logerror("内置资源 " + path + " 无法实例化: " + e.Message);
            return null;
        }
        if (obj == null) mwlogger.logerror("内置资源 " + path + " 无法读取");
        return obj;
    }

    // ---- logos ----

    private IEnumerator LogoSequence()
    {
        int index = 1;
        // Packaged logos first; only when there is not even a first one, the built-in ones.
        while (true)
        {
            var url = pathtool.combine(new[] { pathtool.reqabpackpath, mwconfig.logoname + index + ".png" });
            // The picture is decoded on the request's thread; a file that is there but is no picture answers 200.
            var req = WebRequest.GetTexture(url).SendWebRequest();
            while (!req.IsDone) yield return null;
            Texture2D? tex = req.Error == null ? req.Texture : null;
            if (req.Error != null && req.ResponseCode == 200)
                mwlogger.logerror("启动图 " + url + " 不是图片: " + req.Error);
            req.Dispose();
            if (tex == null)
            {
                if (index == 1) break;
                mStepIndex = 2;
                yield break;
            }
            index++;
            ShowLogo(tex);
            yield return new WaitSeconds(lofoshowtime);
        }

        while (true)
        {
            var name = mwconfig.logoname + index;
            var tex = BuiltinResources.Load<Texture2D>(name);
            if (tex == null)
            {
                if (BuiltinResources.Exists(name, typeof(Texture2D))) mwlogger.logerror("内置启动图 " + name + " 不是图片");
                mStepIndex = 2;
                yield break;
            }
            index++;
            ShowLogo(tex);
            yield return new WaitSeconds(lofoshowtime);
        }
    }

    // The first logo fades in; every later one replaces the shown one after it faded out, then fades in.
    private void ShowLogo(Texture2D tex)
    {
        if (!isshowlogo || mDefaultBG == null)
        {
            ChangeLogo(tex);
            return;
        }
        FadeTo(0f, () =>
        {
            ChangeLogo(tex);
            FadeTo(1f, null);
        });
    }

    /// <summary>Puts a logo on screen, sized to cover the screen (cut at the sides or at top and bottom).</summary>
    public void ChangeLogo(Texture2D texture)
    {
        _shown.Add(texture);
        if (mDefaultBG != null && mDefaultBG.IsAlive)
        {
            mDefaultBG.Texture = texture;
            var (w, h) = LogoSize(texture.Width, texture.Height, Screen.Width, Screen.Height, mwconfig.designwidth);
            mDefaultBG.RectTransform?.SetSizeWithCurrentAnchors(RectAxis.Horizontal, w);
            mDefaultBG.RectTransform?.SetSizeWithCurrentAnchors(RectAxis.Vertical, h);
        }
        if (mStepIndex == 0)
        {
            mStepIndex = 1;
            FadeTo(1f, null);
        }
        isshowlogo = true;
    }

    /// <summary>The logo's size in UI units for a picture of a x b pixels on a W x H screen with design width D.</summary>
    public static (int Width, int Height) LogoSize(int a, int b, int screenW, int screenH, int designW)
    {
        if (a <= 0 || b <= 0 || screenW <= 0 || screenH <= 0) return (designW, 0);
        if (screenW < screenH * a / b)
        {
            int h = (int)MathF.Ceiling((float)screenH * designW / screenW);
            int w = (int)MathF.Ceiling((float)a * h / b);
            return (w, h);
        }
        return (designW, (int)MathF.Ceiling((float)b * designW / a));
    }

    private void FadeTo(float alpha, Action? done)
    {
        var bg = mDefaultBG;
        if (bg == null || !bg.IsAlive)
        {
            done?.Invoke();
            return;
        }
        // the logo's own tween slot, as scripts animate: a new fade replaces a running one
        var u = ucstween.playgameobject(bg.SceneObject, FadeSlot);
        utween.dorawimagefade(u, alpha * 255f, FadeSeconds);
        utween.setease(u, (int)Ease.Linear);
        if (done != null) u.OnCompleteDo(done);
    }

    private const int FadeSlot = 1;

    private void KillFades()
    {
        if (mDefaultBG != null && mDefaultBG.IsAlive) ucstween.stopid(mDefaultBG.SceneObject, FadeSlot);
    }

    // ---- exit ----

    protected override void Update()
    {
        // Leaving destroys this object and with it the launch steps' frame task: the start-up screen
        // goes only once the Lua host has started, or a reload could end with no scripts running.
        if (mStepIndex != 2 || !LuaStarted || !mwlogic.bclearlaunch) return;
        mStepIndex = 3;
        if (isshowlogo && mDefaultBG != null && mDefaultBG.IsAlive) FadeTo(0f, Leave);
        else Leave();
    }

    private void Leave()
    {
        if (IsAlive) SceneObject.Destroy(SceneObject);
        mwlogic.bclearlaunch = false;
        mwlogger.log("启动界面结束");
    }

    // ---- launch steps ----

    /// <summary>The launch steps, each waiting for the one before; ends in starting the Lua host.</summary>
    public IEnumerator LaunchLua()
    {
        mwlogger.log("启动: 节点表");
        GameNode.Launch();

        mwlogger.log("启动: 版本数据");
        yield return GameCenter.Guarded(LaunchSteps.LoadVersionData(mCenter!), "版本数据");

        mwlogger.log("启动: 管理器");
        yield return mCenter!.LaunchObjects();

        mwlogger.log("启动: 渠道");
        mwconfig.channelstr = "";
        var url = pathtool.combine(new[] { pathtool.reqabpackpath, mwconfig.channelpath });
        var req = WebRequest.Get(url).SendWebRequest();
        while (!req.IsDone) yield return null;
        if (req.Error == null) mwconfig.channelstr = req.Text;
        else mwlogger.logwarning("渠道文件 " + url + " 读取失败: " + req.Error);
        req.Dispose();

        mwlogger.log("启动: Lua");
        // After a reload the flag can only come from the previous run's scripts, which may set it after
        // asking for the reload: the new run's scripts ask for the start-up screen to go themselves.
        if (mwlogic.logincount != 1) mwlogic.bclearlaunch = false;
        yield return GameCenter.Guarded(LaunchSteps.StartLua(mCenter!), "Lua");
        LuaStarted = true;
        mwlogger.log("启动完成");
    }
}
