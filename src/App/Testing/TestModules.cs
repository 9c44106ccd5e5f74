namespace App.Testing;

/// <summary>Finds the test modules a --test path names: the file itself, or every .lua file below a folder.</summary>
public static class TestModules
{
    /// <summary>(name shown in reports, full path) in a stable order; empty when there are none.</summary>
    public static List<(string Name, string Path)> Find(string path)
    {
        var found = new List<(string, string)>();
        if (File.Exists(path))
        {
            found.Add((System.IO.Path.GetFileName(path), path));
            return found;
        }
        if (!Directory.Exists(path)) return found;
        string root = System.IO.Path.TrimEndingDirectorySeparator(path);
        string shownRoot = System.IO.Path.GetFileName(root);
        var files = Directory.GetFiles(root, "*.lua", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            string rel = System.IO.Path.GetRelativePath(root, f).Replace('\\', '/');
            found.Add((shownRoot + "/" + rel, f));
        }
        return found;
    }
}
