using TestKit;
namespace Engine.Tests.Structure;

/// <summary>The README's folder list names every source, tool and bench folder, and only folders that exist.</summary>
public class ReadmeFolderTests
{

    /// <summary>
    /// The folders of the list under "## Folders": a line that starts (after two spaces per level) with a
    /// name ending in "/" is a folder below the last folder one level up.
    /// </summary>
    public static List<string> ListedFolders(string readme)
    {
        int start = readme.IndexOf("## Folders", StringComparison.Ordinal);
        Assert.True(start >= 0, "README has no \"## Folders\" section");
        int open = readme.IndexOf("```", start, StringComparison.Ordinal) + 3;
        int close = readme.IndexOf("```", open, StringComparison.Ordinal);
        var folders = new List<string>();
        var stack = new List<string>();
        foreach (var line in readme[open..close].Split('\n'))
        {
            int indent = line.Length - line.TrimStart(' ').Length;
            var name = line.Trim().Split(' ', 2)[0];
            if (indent % 2 != 0 || !name.EndsWith('/') || indent > 2 * stack.Count) continue;
            int level = indent / 2;
            stack.RemoveRange(level, stack.Count - level);
            stack.Add(name.TrimEnd('/'));
            folders.Add(string.Join('/', stack));
        }
        return folders;
    }

    private static IEnumerable<string> SourceFolders(string root)
    {
        foreach (var top in new[] { "src", "tools", "bench" })
            foreach (var dir in Directory.EnumerateDirectories(Path.Combine(root, top), "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, dir).Replace('\\', '/');
                // build and run output, ignored by git (a bench run from its own folder leaves its results there)
                if (rel.Split('/').Any(p => p is "bin" or "obj" or "BenchmarkDotNet.Artifacts" or "TestResults")) continue;
                if (Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Any()) yield return rel;
            }
    }

    [Fact]
    public void The_folder_list_matches_the_tree()
    {
        var root = RepoPaths.Root();
        var listed = ListedFolders(File.ReadAllText(Path.Combine(root, "README.md")));
        Assert.True(listed.Count > 10, "the folder list was not read");
        var missing = listed.Where(f => !Directory.Exists(Path.Combine(root, f))).ToList();
        Assert.True(missing.Count == 0, "listed but not in the tree: " + string.Join(", ", missing));
        var unlisted = SourceFolders(root).Where(f => !listed.Contains(f)).Order().ToList();
        Assert.True(unlisted.Count == 0, "in the tree but not listed: " + string.Join(", ", unlisted));
    }

    [Fact]
    public void Nested_lines_name_folders_below_the_one_above()
    {
        var readme = "## Folders\n\n```\nsrc/Engine/      engine\n  Frame/         frame\n    Deep/        deep\n"
                     + "                 a wrapped line/ of text\n  UI/            ui\ntools/X/         tool\n```\n";
        Assert.Equal(["src/Engine", "src/Engine/Frame", "src/Engine/Frame/Deep", "src/Engine/UI", "tools/X"], ListedFolders(readme));
    }
}
