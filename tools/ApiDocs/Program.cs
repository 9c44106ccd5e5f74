/*
 * Turns the command line into one run that either refreshes the generated documents or only
 * compares them with the code. Main reads the arguments, settles the documents folder, has
 * GeneratedDocs build every text in memory, then hands the same set to Differences or Write. The
 * exit code carries the outcome, so a script can act on it without reading the output.
 */
namespace ApiDocs;

public static class Program
{
    private const string Usage = """
        ApiDocs - writes the generated documents of the host from its code.

        usage: ApiDocs [--out DIR] [--check]

          --out DIR   the documents folder (default: docs/ of the repository this is run in)
          --check     write nothing; list the files that differ from what the code gives and exit 1
                      when any does
          --help      this text

        Writes DIR/lua-api/: a Markdown page per family of script tables, README.md (the index), the
        language-server definitions gamehost.lua, the template schema prefab.schema.json and the
        page templates.md. Run it after adding or changing script functions or component fields.
        Exit code 0 done, 1 files differ (--check) or cannot be written, 2 bad arguments.
        """;

    public static int Main(string[] args)
    {
        string? output = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h" or "-?":
                    Console.WriteLine(Usage);
                    return 0;
                // The guard needs a following argument, so a trailing "--out" falls to the default
                // case and exits with 2.
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--check":
                    check = true;
                    break;
                default:
                    Console.Error.WriteLine($"ApiDocs: unknown or incomplete argument '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Searches upward from the current directory, not from the program's own folder, and only
        // when no --out was given.
        output ??= GeneratedDocs.RepositoryDocs(Directory.GetCurrentDirectory());
        if (output == null)
        {
            Console.Error.WriteLine("ApiDocs: not inside the repository (no GameHost.slnx above this folder); give --out DIR");
            return 2;
        }
        // Every text is complete before the folder is touched, so an exception here leaves the
        // documents as they were.
        var files = GeneratedDocs.Generate();
        try
        {
            if (check)
            {
                var stale = GeneratedDocs.Differences(files, output);
                foreach (var s in stale) Console.Error.WriteLine($"ApiDocs: {s}");
                if (stale.Count > 0) Console.Error.WriteLine($"ApiDocs: regenerate with: {GeneratedDocs.Command}");
                return stale.Count == 0 ? 0 : 1;
            }
            // Counts new and rewritten files only; deleted leftovers are not included.
            int written = GeneratedDocs.Write(files, output);
            Console.WriteLine($"{files.Count} files in {Path.GetFullPath(output)}, {written} changed");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("ApiDocs: error: " + e.Message);
            return 1;
        }
    }
}
