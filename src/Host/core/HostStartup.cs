using Engine.Runtime;
using Engine.Scene;

namespace Host;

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
        if (options?.PlatformSdk is { } sdk) SdkManager.PlatformSdk = sdk;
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
