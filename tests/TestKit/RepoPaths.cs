namespace TestKit;

/// <summary>Where the repository's own files are, seen from a test's output folder.</summary>
public static class RepoPaths
{
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository (GameHost.slnx) is not above " + AppContext.BaseDirectory);
    }

    public static string SampleContent => Path.Combine(Root(), "content");
}
