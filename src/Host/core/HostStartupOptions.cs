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

    /// <summary>The platform SDK the game talks to (the desktop's stand-in read from --sdk FILE); null: none.</summary>
    public IPlatformSdk? PlatformSdk { get; set; }
}
