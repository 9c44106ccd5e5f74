namespace App;

/// <summary>
/// What the App starts once the engine is up. This is the one place to change it: the host's own
/// start-up scene runs from here; --engine-screen shows the engine's own start-up screen instead, --engine-3d its 3D scene, --editor the level editor.
/// </summary>
public static class Startup
{
    /// <summary>Window title.</summary>
    public const string Title = "GameHost";

    public static void Begin(AppOptions options, Engine.Raylib.RaylibBackend? window = null)
    {
        Engine.UI.WebView.Browser = SystemBrowser.Open;
        Engine.UI.WebView.OpenInSystemBrowser = options.WebBrowser;
        if (options.Gizmos) Host.GizmosHelper.Enabled = true;
        if (options.EngineScreen)
        {
            StartupScreen.Show();
            return;
        }
        if (options.Engine3D)
        {
            EngineScene3D.Show();
            return;
        }
        if (options.Editor)
        {
            if (Host.LevelEditor.EditorScene.Open(options.EditorFile) == null) Engine.Game.Quit();
            return;
        }
        Host.HostStartup.Start(new Host.HostStartupOptions
        {
            ClearLaunchAfterSeconds = options.ClearLaunchAfter,
            ResolutionHandler = window == null ? null : window.Window.RequestResolution,
            PlatformSdk = options.Sdk,
        });
    }
}
