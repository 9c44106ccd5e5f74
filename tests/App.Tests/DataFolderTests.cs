using System.Diagnostics;
using TestKit;

namespace App.Tests;

/// <summary>
/// Without --data the App keeps its data below the user's data folder, in the folder of the game its package
/// names. When that cannot be made, it says so and stops, rather than falling back to a fixed folder in the
/// shared temporary folder, which another user of the machine could make first and fill with "downloads" of
/// their choosing.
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

    // Each run counts itself in the settings, leaves a file in its download folder and says what it found.
    private const string CountsAndLeavesADownload = """
        startup = {}
        function startup.lauchgame()
            mwlogic.bclearlaunch = true
            local found = {}
            for _, game in ipairs({ "alpha", "beta", "unnamed" }) do
                if filetool.exists(pathtool.loadabrespath .. "/" .. game .. ".txt") then found[#found + 1] = game end
            end
            local runs = datatool.getdefaultint("runs")
            print(string.format("GAME %s: run %d, downloads [%s]", NAME, runs + 1, table.concat(found, " ")))
            datatool.setint("runs", runs + 1)
            pathtool.checkdirectory(pathtool.loadabrespath)
            filetool.writealltext(pathtool.loadabrespath .. "/" .. NAME .. ".txt", "downloaded")
            sdkmgr.exitgame()
        end
        return startup
        """;

    [Fact]
    public void Two_games_without_a_data_folder_keep_their_settings_and_downloads_apart()
    {
        string home = Path.Combine(_root, "home");
        Directory.CreateDirectory(home);
        string Package(string name, string? game) =>
            TinyGame.Build(_root, $"NAME = \"{name}\"\n" + CountsAndLeavesADownload, game: game, folder: name);
        var packages = new Dictionary<string, string>
        {
            ["alpha"] = Package("alpha", "alpha"),
            ["beta"] = Package("beta", "beta"),
            ["unnamed"] = Package("unnamed", null),
        };
        string Run(string name)
        {
            var start = GatheredProcess.Dotnet(typeof(Program).Assembly.Location, "--headless", "--frames", "3000", "--package", packages[name]);
            start.Environment["HOME"] = home;
            start.Environment.Remove("XDG_DATA_HOME");
            start.Environment["DOTNET_CLI_HOME"] = _root;
            using var app = GatheredProcess.Start(start);
            Assert.True(app.WaitForExit(60_000) == 0, app.Output);
            var said = app.Output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("GAME ", StringComparison.Ordinal));
            Assert.True(said != null, app.Output);
            return said;
        }

        Assert.Equal("GAME alpha: run 1, downloads []", Run("alpha"));
        Assert.Equal("GAME beta: run 1, downloads []", Run("beta"));
        Assert.Equal("GAME alpha: run 2, downloads [alpha]", Run("alpha"));
        // A package without a name keeps to the sample's folder, as every package did before names.
        Assert.Equal("GAME unnamed: run 1, downloads []", Run("unnamed"));
        Assert.Equal("GAME beta: run 2, downloads [beta]", Run("beta"));
        string share = Path.Combine(home, ".local", "share");
        Assert.Equal(["alpha", "beta", "gamehost"], Directory.GetDirectories(share).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("\"../sample\"", "names its game \"../sample\": the name must start with a letter or a digit")]
    [InlineData("12", "names its game 12 is not a text")]
    public void A_package_whose_game_name_is_no_folder_name_is_refused(string name, string says)
    {
        // Only a package changed after its build can say so: the build refuses such a name.
        string package = TinyGame.Build(_root, TinyGame.StartsAndClearsTheLaunch, game: "fine");
        string data = Path.Combine(package, Engine.Assets.Bundles.PackageLayout.BundleFolder, Engine.Assets.Bundles.PackageLayout.VersionDataName);
        string text = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(data)).Replace("\"fine\"", name);
        File.WriteAllText(data, text);
        var start = GatheredProcess.Dotnet(typeof(Program).Assembly.Location, "--headless", "--frames", "2", "--package", package);
        start.Environment["HOME"] = Path.Combine(_root, "home");
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment["DOTNET_CLI_HOME"] = _root;
        using var app = GatheredProcess.Start(start);
        Assert.Equal(2, app.WaitForExit(60_000));
        Assert.Contains(says, app.Output);
        Assert.False(Directory.Exists(Path.Combine(_root, "home", ".local", "share")), "the refused run made a data folder");
    }
}
