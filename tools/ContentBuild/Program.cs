namespace ContentBuild;

public static class Program
{
    private const string Usage = """
        ContentBuild - turns a content folder into the packaged folder of the game.

        usage: ContentBuild --source DIR --out DIR

          --source DIR   the content folder (lua/, bundles/, package/, version.json)
          --out DIR      where the packaged folder goes; bundles land in DIR/d7b82c2d74cf/
          --help         this text

        Only bundles whose sources changed are rebuilt. Exit code 0 on success, 1 on bad content,
        2 on bad arguments.
        """;

    public static int Main(string[] args)
    {
        string? source = null, output = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h" or "-?":
                    Console.WriteLine(Usage);
                    return 0;
                case "--source" when i + 1 < args.Length:
                    source = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"ContentBuild: unknown or incomplete argument '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (source == null || output == null)
        {
            Console.Error.WriteLine("ContentBuild: --source and --out are both needed");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var report = Builder.Build(source, output);
            Console.WriteLine(report.ToString());
            return 0;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("ContentBuild: error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("ContentBuild: error: " + e.Message);
            return 1;
        }
    }
}
