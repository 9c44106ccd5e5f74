using System.Runtime.InteropServices;

namespace Engine.Runtime;

/// <summary>What the platform says about the device the game runs on.</summary>
public static class SystemInfo
{
    private static string? s_os;

    /// <summary>
    /// The operating system's description ("Android OS 13 / API-33 (...)" on a phone); on the desktop the
    /// machine's own unless the App is told another (so phone-only rules can be tried there).
    /// </summary>
    public static string OperatingSystem
    {
        get => s_os ??= RuntimeInformation.OSDescription;
        set => s_os = value ?? "";
    }

    /// <summary>Whether the backend draws many copies of one mesh in one GPU call (the window does; the CPU renderer does not).</summary>
    public static bool SupportsInstancing { get; set; }

    internal static void Reset()
    {
        s_os = null;
        SupportsInstancing = false;
    }
}
