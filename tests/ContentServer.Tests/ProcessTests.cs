using System.Diagnostics;
using System.Text.RegularExpressions;

namespace ContentServer.Tests;

/// <summary>The server as a team runs it: its own process, stopped the way scripts, CI and service managers stop one.</summary>
public class ProcessTests
{
    [Fact]
    public async Task A_terminate_signal_ends_the_server_with_exit_code_0()
    {
        string root = Directory.CreateTempSubdirectory("gh-cs-proc-").FullName;
        string dll = Path.Combine(AppContext.BaseDirectory, "ContentServer.dll");
        var info = new ProcessStartInfo("dotnet", [dll, "--root", root, "--port", "0"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var server = Process.Start(info)!;
        try
        {
            string? first = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Matches(new Regex(@"127\.0\.0\.1:\d+"), first ?? "");
            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString()])!) await kill.WaitForExitAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await server.WaitForExitAsync(limit.Token); // throws when the server still runs after SIGTERM
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            Directory.Delete(root, true);
        }
    }
}
