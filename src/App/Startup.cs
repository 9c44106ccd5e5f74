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
            Host.LevelEditor.PlayTest.Launcher = (map, data) => EditorPlay.Launch(options, map, data);
            if (Host.LevelEditor.EditorScene.Open(options.EditorFile, play: options.EditorPlay) == null) Engine.Game.Quit();
            return;
        }
        // The map file a play-test hands the scripts is theirs for this run only.
        if (options.PlayMap != null) Host.datatool.setstring(Host.LevelEditor.PlayTest.SettingKey, options.PlayMap);
        else if (Host.datatool.haskey(Host.LevelEditor.PlayTest.SettingKey)) Host.datatool.cleardata(Host.LevelEditor.PlayTest.SettingKey);
        Host.HostStartup.Start(new Host.HostStartupOptions
        {
            ClearLaunchAfterSeconds = options.ClearLaunchAfter,
            ResolutionHandler = window == null ? null : window.Window.RequestResolution,
            PlatformSdk = options.Sdk,
        });
    }
}
