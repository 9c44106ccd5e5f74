using TestKit;
namespace Engine.Tests.Structure;

/// <summary>Inside each test project the folders mirror the source folders, so a test is found where its code lives.</summary>
public class TestFolderTests
{

    /// <summary>Test folders (holding code) that have no source folder of the same path, letter case aside.</summary>
    public static List<string> Unmirrored(string tests, string sources, params string[] testOnly)
    {
        var sourceFolders = Directory.EnumerateDirectories(sources, "*", SearchOption.AllDirectories)
            .Select(d => Path.GetRelativePath(sources, d).Replace('\\', '/'))
            .ToHashSet(StringComparer.OrdinalIgnoreCase);
        var unmirrored = new List<string>();
        foreach (var dir in Directory.EnumerateDirectories(tests, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(tests, dir).Replace('\\', '/');
            if (rel.Split('/') is var parts && (parts[0] is "bin" or "obj" || testOnly.Contains(parts[0]))) continue;
            if (!Directory.EnumerateFiles(dir, "*.cs").Any()) continue;   // fixture data
            if (!sourceFolders.Contains(rel)) unmirrored.Add(rel);
        }
        return unmirrored;
    }

    [Theory]
    [InlineData("tests/Engine.Tests", "src/Engine", "Structure")]
    [InlineData("tests/Host.Tests", "src/Host", "")]
    public void Test_folders_mirror_the_source_folders(string tests, string sources, string testOnly)
    {
        var root = RepoPaths.Root();
        var unmirrored = Unmirrored(Path.Combine(root, tests), Path.Combine(root, sources), testOnly);
        Assert.True(unmirrored.Count == 0, $"folders of {tests} with no folder in {sources}: " + string.Join(", ", unmirrored));
    }
}
