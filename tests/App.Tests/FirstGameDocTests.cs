using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// docs/first-game.md holds as written: every command of its shell blocks runs, in order, in a fresh folder,
/// and does what the page says. The App and the content build run from this build (the page's `dotnet run
/// --project ...` builds them first); a run of the game gets `--headless --frames 240 --fixed-step`, so it
/// ends by itself once the game has started.
/// </summary>
public sealed partial class FirstGameDocTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gh-firstgame-").FullName;
    private readonly ITestOutputHelper _output;

    public FirstGameDocTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>The commands of the page's ```sh blocks, in order.</summary>
    private static List<string> Commands(string page)
    {
        var commands = new List<string>();
        foreach (Match block in ShellBlock().Matches(page))
            foreach (var line in block.Groups[1].Value.Split('\n'))
            {
                string l = line.Trim();
                if (l.Length > 0 && !l.StartsWith('#')) commands.Add(l);
            }
        return commands;
    }

    /// <summary>The command as this test runs it: the App and the content build of this build, and game runs that end by themselves.</summary>
    private static string AsRun(string command)
    {
        string app = $"\"{Dotnet}\" \"{typeof(Program).Assembly.Location}\"";
        string build = $"\"{Dotnet}\" \"{typeof(ContentBuild.Builder).Assembly.Location}\"";
        string c = command
            .Replace("dotnet run --project src/App --", app, StringComparison.Ordinal)
            .Replace("dotnet run --project tools/ContentBuild --", build, StringComparison.Ordinal)
            .Replace("dotnet publish src/App", $"\"{Dotnet}\" publish \"{Path.Combine(RepoPaths.Root(), "src", "App")}\"", StringComparison.Ordinal);
        bool runsGame = (c.StartsWith(app, StringComparison.Ordinal) || Regex.IsMatch(c, @"(^|/)App(\s|$)"))
            && !c.Contains("--new-game") && !c.Contains("--test ");
        return runsGame ? c + " --headless --frames 240 --fixed-step" : c;
    }

    private (int Code, string Output) Run(string command)
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = _root };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(command);
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";   // a publish leaves no build server behind
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        // The user's data folder of these runs: the shipped game's own data lands here, not in the tester's.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "share");
        using var p = GatheredProcess.Start(start);
        int code = p.WaitForExit(600_000);
        return (code, p.Output);
    }

    [Fact]
    public void Every_command_of_the_first_game_page_runs_and_does_what_it_says()
    {
        string page = File.ReadAllText(Path.Combine(RepoPaths.Root(), "docs", "first-game.md"));
        var commands = Commands(page);
        Assert.True(commands.Count >= 6, string.Join("\n", commands));
        var said = new Dictionary<string, string>();
        foreach (var command in commands)
        {
            var watch = Stopwatch.StartNew();
            var (code, output) = Run(AsRun(command));
            _output.WriteLine($"$ {command}  ({watch.Elapsed.TotalSeconds:0.0} s, exit {code})");
            Assert.True(code == 0, $"{command}\nexit {code}:\n{output}");
            Assert.DoesNotContain("[error]", output);
            said[command] = output;
        }

        string game = Path.Combine(_root, "mygame");
        // What the page says the new folder holds.
        foreach (var file in new[] { "content/version.json", "content/lua/zstart/startup.lua", "content/lua/zstart/screen.lua",
                     "content/bundles/ui_game/screen.prefab", "content/package/channelcfg.txt", "tests/screen_test.lua", ".luarc.json", "README.md", ".gitignore" })
            Assert.True(File.Exists(Path.Combine(game, file)), file);
        Assert.Contains("\"$schema\"", File.ReadAllText(Path.Combine(game, "content/bundles/ui_game/screen.prefab")));
        Assert.Contains("docs/lua-api", File.ReadAllText(Path.Combine(game, ".luarc.json")));

        string Output(string part) => said.Single(kv => kv.Key.Contains(part, StringComparison.Ordinal)).Value;
        Assert.Contains("watch: built", Output("--watch mygame/content"));
        Assert.Contains("ui_game.dat", Output("--watch mygame/content"));
        Assert.Contains("3 passed, 0 failed", Output("--test mygame/tests"));
        Assert.Contains("ui_game.dat", Output("out/mygame/App"));
        Assert.True(File.Exists(Path.Combine(_root, "out", "mygame", "package!assets", "d7b82c2d74cf", "z6f00b5c2804cf9f5a727a5367e2f3de")));
        // The shipped game keeps its data in a folder of its own name, apart from the sample's.
        Assert.Contains("\"game\": \"mygame\"", File.ReadAllText(Path.Combine(game, "content/version.json")));
        Assert.True(Directory.Exists(Path.Combine(_root, "share", "mygame")), "the shipped game has no data folder of its own");
        Assert.False(Directory.Exists(Path.Combine(_root, "share", "gamehost")), "the shipped game wrote into the sample's data folder");
    }

    [Fact]
    public void A_new_game_goes_only_into_a_folder_that_holds_nothing()
    {
        string taken = Path.Combine(_root, "taken");
        Directory.CreateDirectory(taken);
        File.WriteAllText(Path.Combine(taken, "notes.txt"), "mine");
        var error = new StringWriter();
        Assert.Equal(1, NewGame.NewGame.Write(taken, TextWriter.Null, error, null));
        Assert.Contains("is not empty", error.ToString());
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(taken).Select(Path.GetFileName));

        string empty = Path.Combine(_root, "empty");
        Directory.CreateDirectory(empty);
        Assert.Equal(0, NewGame.NewGame.Write(empty, TextWriter.Null, TextWriter.Null, null));
        Assert.True(File.Exists(Path.Combine(empty, "content", "lua", "zstart", "startup.lua")));
        Assert.False(File.Exists(Path.Combine(empty, ".luarc.json")), "without the reference there is nothing to point the editor at");
        // Nothing is left beside the folders made.
        Assert.Equal(["empty", "taken"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName).Order());
    }

    [GeneratedRegex(@"```sh\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex ShellBlock();
}
