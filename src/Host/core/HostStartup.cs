using Engine.Runtime;
using Engine.Scene;

namespace Host;

/// <summary>How the App starts the host.</summary>
public sealed class HostStartupOptions
{
    /// <summary>
    /// Seconds after which the start-up screen is told it may go (as the scripts do with
    /// <c>mwlogic.bclearlaunch</c>); null leaves it to the scripts.
    /// </summary>
    public float? ClearLaunchAfterSeconds { get; set; }

    /// <summary>How the platform applies a resolution the scripts ask for (the desktop window); null resizes the screen.</summary>
    public Action<int, int, bool>? ResolutionHandler { get; set; }
}

/// <summary>The host's start: registers the start-up scene "launchpackage" and opens it.</summary>
public static class HostStartup
{
    /// <summary>Registers the start-up scene, so that a reload can open it again.</summary>
    public static void RegisterScenes()
    {
        SceneManager.Register(mwconfig.launchscene, BuildLaunchScene);
    }

    private static void BuildLaunchScene()
    {
        var obj = new SceneObject("launchpackage");
        obj.AddComponent<GameLaunch>();
    }

    /// <summary>
    /// Starts the host once the screen and folders are set: fresh configuration from the screen, the
    /// start-up scene registered and opened at once.
    /// </summary>
    public static void Start(HostStartupOptions? options = null)
    {
        HostState.Reset();
        mwlogic.ResolutionHandler = options?.ResolutionHandler;
        RegisterScenes();
        mwlogger.log("启动场景 " + mwconfig.launchscene + " (" + Screen.Width + "x" + Screen.Height + ")");
        SceneManager.LoadSceneNow(mwconfig.launchscene);
        if (options?.ClearLaunchAfterSeconds is { } seconds)
        {
            var obj = new SceneObject("launchclearer");
            SceneObject.DontDestroyOnLoad(obj);
            obj.AddComponent<LaunchClearer>().Seconds = Math.Max(0f, seconds);
        }
    }
}

/// <summary>Stands in for the scripts until they run: lets each launch's start-up screen go after a while.</summary>
public sealed class LaunchClearer : Behaviour
{
    public float Seconds = 3f;
    private GameLaunch? _launch;
    private float _since;

    protected override void Update()
    {
        var launch = GameLaunch.Current;
        if (launch == null) return;
        if (launch != _launch)
        {
            _launch = launch;
            _since = Time.UnscaledTime;
        }
        if (!mwlogic.bclearlaunch && launch.mStepIndex < 3 && Time.UnscaledTime - _since >= Seconds)
        {
            mwlogger.log("启动界面可以结束 (--clear-launch-after)");
            mwlogic.bclearlaunch = true;
            _since = float.MaxValue;
        }
    }
}
