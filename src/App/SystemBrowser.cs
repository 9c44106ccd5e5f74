using System.Diagnostics;

namespace App;

/// <summary>Opens a web address in the desktop's browser (the web view hands it only http and https addresses).</summary>
public static class SystemBrowser
{
    public static void Open(string url)
    {
        // the address as the web view writes it, one argument of its own: nothing in it reaches a shell, and it
        // starts with its scheme, so the opener cannot take it for a file
        if (Engine.UI.WebView.Address(url) is not { } address) return;
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(address) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { address }, UseShellExecute = false };
        using var p = Process.Start(start);
    }
}
