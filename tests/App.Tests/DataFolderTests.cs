using System.Diagnostics;

namespace App.Tests;

/// <summary>
/// Without --data the App keeps its data below the user's data folder. When that cannot be made, it says
/// so and stops, rather than falling back to a fixed folder in the shared temporary folder, which another
/// user of the machine could make first and fill with "downloads" of their choosing.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gh-data-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_stops_the_App_with_a_hint()
    {
        // A home below a file: no one, root included, can make a folder there.
        string blocker = Path.Combine(_root, "a-file");
        File.WriteAllText(blocker, "");
        string home = Path.Combine(blocker, "home");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["HOME"] = home;
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment["DOTNET_CLI_HOME"] = _root;
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--headless", "--frames", "2" }) start.ArgumentList.Add(a);
        using var app = Process.Start(start)!;
        var stdout = app.StandardOutput.ReadToEndAsync();
        var stderr = app.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(60_000);
        await app.WaitForExitAsync(limit.Token);
        string said = await stderr;
        await stdout;

        Assert.Equal(2, app.ExitCode);
        Assert.Contains($"App: cannot create the data folder '{Path.Combine(home, ".local", "share", "gamehost")}'", said);
        Assert.Contains("give one with --data DIR", said);
    }
}
