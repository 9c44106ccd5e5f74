namespace App.Tests;

/// <summary>A packaged game of one start-up module, built into a folder of the test's own.</summary>
public static class TinyGame
{
    public const string StartsAndClearsTheLaunch = "startup = {} function startup.lauchgame() mwlogic.bclearlaunch = true end return startup";

    /// <summary>
    /// Builds <paramref name="root"/>/package!assets (or <paramref name="folder"/>!assets) from a content folder
    /// holding zstart/startup.lua, naming the game <paramref name="game"/> when given; returns its path.
    /// </summary>
    public static string Build(string root, string startup, int version = 1, string? game = null, string folder = "package")
    {
        string source = Path.Combine(root, folder + "-content");
        Directory.CreateDirectory(Path.Combine(source, "lua", "zstart"));
        string name = game == null ? "" : $$""", "game": "{{game}}" """;
        File.WriteAllText(Path.Combine(source, "version.json"), $$"""{ "ver": {{version}}, "split": false, "canupdate": false, "lanstr": "cn"{{name}} }""");
        File.WriteAllText(Path.Combine(source, "lua", "zstart", "startup.lua"), startup);
        string package = Path.Combine(root, folder + "!assets");
        ContentBuild.Builder.Build(source, package);
        return package;
    }
}
