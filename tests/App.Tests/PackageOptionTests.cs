using Engine.Runtime;

namespace App.Tests;

/// <summary>The App runs a game team's own packaged content, not only the built-in sample.</summary>
public class PackageOptionTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"app-package-{Guid.NewGuid():N}");

    public PackageOptionTests() => Game.Reset();

    public void Dispose()
    {
        Game.Reset();
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    [Fact]
    public void The_scripts_of_the_given_package_run()
    {
        string package = TinyGame.Build(_root, """
            startup = {}
            function startup.lauchgame()
                mwlogger.lualoginfo("other game here, content version " .. mwversion.packageversion)
                mwlogic.bclearlaunch = true
            end
            return startup
            """, version: 3);

        var log = new MemoryLogSink();
        var quitter = new QuitWhenLogged("other game here");
        Log.AddSink(log);
        Log.AddSink(quitter);
        try
        {
            // The Lua bundle loads on a worker thread: run until the script has spoken (at most ~10 s).
            Time.TargetFrameRate = 1000;
            int rc = Program.Main(["--headless", "--frames", "10000", "--package", package, "--data", Path.Combine(_root, "data")]);
            Assert.Equal(0, rc);
            Assert.True(log.Contains("other game here, content version 3"), string.Join("\n", log.Lines.Select(l => l.Message)));
            Assert.False(log.Contains("startup.lauchgame, login")); // the built-in sample did not run
        }
        finally
        {
            Log.RemoveSink(log);
            Log.RemoveSink(quitter);
        }
    }

    private sealed class QuitWhenLogged(string fragment) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (message.Contains(fragment, StringComparison.Ordinal)) Game.Quit();
        }
    }
}
