namespace App;

/// <summary>
/// What the App starts once the engine is up. This is the one place to change it: the host's own
/// start-up scene replaces the built-in start-up screen here.
/// </summary>
public static class Startup
{
    /// <summary>Window title.</summary>
    public const string Title = "GameHost";

    public static void Begin(AppOptions options)
    {
        Host.HostStartup.Start(new Host.HostStartupOptions { ClearLaunchAfterSeconds = options.ClearLaunchAfter });
    }
}
