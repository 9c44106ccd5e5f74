using System.Text;

namespace ApiDocs;

/// <summary>Every generated document, by its path below docs/, and how they are compared and written.</summary>
public static class GeneratedDocs
{
    /// <summary>The one command that brings the checked-in documents up to date.</summary>
    public const string Command = "dotnet run --project tools/ApiDocs";

    /// <summary>The folder below docs/ that belongs to the generator: files there that it no longer writes are removed.</summary>
    public const string Folder = "lua-api";

    public static SortedDictionary<string, string> Generate()
    {
        var api = ApiModel.Host();
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, text) in new ReferenceWriter(api).Pages()) files[$"{Folder}/{name}"] = text;
        files[$"{Folder}/{DefinitionWriter.FileName}"] = new DefinitionWriter(api).Write();
        var components = ComponentCatalog.Load();
        files[$"{Folder}/{TemplateSchemaWriter.FileName}"] = TemplateSchemaWriter.Write(components);
        files[$"{Folder}/{TemplatesPage.FileName}"] = TemplatesPage.Write(components);
        return files;
    }

    /// <summary>docs/ of the repository that holds <paramref name="start"/>, or null outside one.</summary>
    public static string? RepositoryDocs(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return Path.Combine(d.FullName, "docs");
        return null;
    }

    /// <summary>What differs between the generated files and the folder: one line per file, empty when none.</summary>
    public static List<string> Differences(IReadOnlyDictionary<string, string> files, string docs)
    {
        var lines = new List<string>();
        foreach (var (rel, text) in files)
        {
            string path = Path.Combine(docs, rel);
            if (!File.Exists(path)) lines.Add($"{rel} is missing");
            else if (Normalise(File.ReadAllText(path)) != text) lines.Add($"{rel} differs from what the code gives{FirstDifference(Normalise(File.ReadAllText(path)), text)}");
        }
        foreach (var rel in Owned(docs))
            if (!files.ContainsKey(rel)) lines.Add($"{rel} is no longer generated");
        return lines;
    }

    /// <summary>Writes the files that changed (each through a temporary file) and removes the ones no longer made; the count written.</summary>
    public static int Write(IReadOnlyDictionary<string, string> files, string docs)
    {
        int written = 0;
        foreach (var (rel, text) in files)
        {
            string path = Path.Combine(docs, rel);
            if (File.Exists(path) && Normalise(File.ReadAllText(path)) == text) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, text, new UTF8Encoding(false));
            File.Move(tmp, path, true);
            written++;
        }
        foreach (var rel in Owned(docs))
            if (!files.ContainsKey(rel)) File.Delete(Path.Combine(docs, rel));
        return written;
    }

    private static IEnumerable<string> Owned(string docs)
    {
        string dir = Path.Combine(docs, Folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir).Select(f => $"{Folder}/{Path.GetFileName(f)}").Order(StringComparer.Ordinal).ToList();
    }

    // A checkout on Windows may turn line ends into CR LF.
    private static string Normalise(string text) => text.Replace("\r\n", "\n");

    private static string FirstDifference(string had, string wanted)
    {
        var a = had.Split('\n');
        var b = wanted.Split('\n');
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            string x = i < a.Length ? a[i] : "(end of file)";
            string y = i < b.Length ? b[i] : "(end of file)";
            if (x != y) return $" (line {i + 1}: has \"{Clip(x)}\", the code gives \"{Clip(y)}\")";
        }
        return "";
    }

    private static string Clip(string s) => s.Length <= 100 ? s : s[..100] + "...";
}
