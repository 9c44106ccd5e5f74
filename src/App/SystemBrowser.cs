using System.Diagnostics;

namespace App;

/// <summary>Opens a web address in the desktop's browser (the web view hands it only http and https addresses).</summary>
public static class SystemBrowser
{
    public static void Open(string url)
    {
        if (!Engine.UI.WebView.Accepts(url)) return;
        // the address is one argument of its own: nothing in it reaches a shell
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { url }, UseShellExecute = false };
        using var p = Process.Start(start);
    }
}
