namespace App.Tests;

/// <summary>A packaged game of one start-up module, built into a folder of the test's own.</summary>
public static class TinyGame
{
    public const string StartsAndClearsTheLaunch = "startup = {} function startup.lauchgame() mwlogic.bclearlaunch = true end return startup";

    /// <summary>Builds <paramref name="root"/>/package!assets from a content folder holding zstart/startup.lua; returns its path.</summary>
    public static string Build(string root, string startup, int version = 1)
    {
        string source = Path.Combine(root, "game");
        Directory.CreateDirectory(Path.Combine(source, "lua", "zstart"));
        File.WriteAllText(Path.Combine(source, "version.json"), $$"""{ "ver": {{version}}, "split": false, "canupdate": false, "lanstr": "cn" }""");
        File.WriteAllText(Path.Combine(source, "lua", "zstart", "startup.lua"), startup);
        string package = Path.Combine(root, "package!assets");
        ContentBuild.Builder.Build(source, package);
        return package;
    }
}
