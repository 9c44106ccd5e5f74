/*
 * Runs the content build from the command line: one pass over the arguments fills local variables,
 * checks refuse bad ones, and then the packaged folder is built, signed and published. Signing is
 * handed to the builder as a callback, while publishing is a separate step that copies the
 * finished output, so it has to follow the build. Making a key pair is a mode of its own that
 * returns before any of this. Results go to standard output, warnings and errors to standard
 * error, and the outcome reaches the caller as the exit code.
 */
using Engine.Runtime;

namespace ContentBuild;

public static class Program
{
    /// <summary>
    /// Printed to standard output when asked for, but to standard error after a bad argument. The
    /// exit codes named at its end are the ones Main returns, so change both together.
    /// </summary>
    private const string Usage = """
        ContentBuild - turns a content folder into the packaged folder of the game.

        usage: ContentBuild --source DIR --out DIR [--sign-key FILE] [--version-root DIR] [--schema FILE] [--verbose]
               ContentBuild --new-key DIR

          --source DIR        the content folder (lua/, bundles/, package/, version.json)
          --out DIR           where the packaged folder goes; bundles land in DIR/d7b82c2d74cf/
          --sign-key FILE     sign the version data with this private key (PEM); the signature goes
                              beside it, in z6f00b5c2804cf9f5a727a5367e2f3de.sig
          --version-root DIR  also publish the packaged folder as an update: a copy in DIR/v<ver>/,
                              and its version data (and signature) in DIR/d7b82c2d74cf/
          --schema FILE       check object templates against this schema (default: prefab.schema.json
                              beside the tool, generated from the host's component types)
          --verbose           say what was built, copied, removed and published (quiet by default:
                              only warnings and errors are printed)
          --new-key DIR       make a signing key pair in DIR (content-sign.key, content-sign.pub) and
                              print the public key the host's build takes (-p:ContentPublicKey=...)
          --help              this text

        Only bundles whose sources changed are rebuilt. Exit code 0 on success, 1 on bad content,
        2 on bad arguments.
        """;

    public static int Main(string[] args)
    {
        string? source = null, output = null, signKey = null, versionRoot = null, newKey = null, schema = null;
        bool verbose = false;
        // Options with a value take the next argument by moving i on, whatever it looks like:
        // "--source --out x" makes "--out" the source and then stops at "x" as unknown. When an
        // option is repeated, the last value wins.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Acts as soon as it is reached: an unknown argument before it still ends with 2,
                // and anything after it is not looked at.
                case "--help" or "-h" or "-?":
                    Console.WriteLine(Usage);
                    return 0;
                // The guard keeps args[++i] within the array. An option that stands last without
                // its value fails it and falls to the default case, which is why that message says
                // "incomplete".
                case "--source" when i + 1 < args.Length:
                    source = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--sign-key" when i + 1 < args.Length:
                    signKey = args[++i];
                    break;
                case "--version-root" when i + 1 < args.Length:
                    versionRoot = args[++i];
                    break;
                case "--schema" when i + 1 < args.Length:
                    schema = args[++i];
                    break;
                case "--verbose" or "-v":
                    verbose = true;
                    break;
                case "--new-key" when i + 1 < args.Length:
                    newKey = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"ContentBuild: unknown or incomplete argument '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (newKey != null && source == null && output == null) return MakeKey(newKey);
        if (source == null || output == null)
        {
            Console.Error.WriteLine("ContentBuild: --source and --out are both needed");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // A missing source folder counts as bad content (1), not as a bad argument (2).
        if (!Directory.Exists(source))
        {
            Console.Error.WriteLine($"ContentBuild: error: content folder '{source}' does not exist");
            return 1;
        }
        // Every argument is checked before the build: a refused one leaves the previous output as it was.
        if (FileInTheWay(output) is { } outFile)
        {
            Console.Error.WriteLine($"ContentBuild: --out '{output}': '{outFile}' is a file, not a folder");
            return 2;
        }
        if (versionRoot != null && FileInTheWay(versionRoot) is { } rootFile)
        {
            Console.Error.WriteLine($"ContentBuild: --version-root '{versionRoot}': '{rootFile}' is a file, not a folder");
            return 2;
        }
        if (versionRoot != null && RealPath.IsInside(versionRoot, output))
        {
            Console.Error.WriteLine($"ContentBuild: --version-root '{versionRoot}' lies inside --out '{output}'; publishing would copy the output into itself");
            return 2;
        }
        string? privatePem = null;
        if (signKey != null)
        {
            // ReadSigningKey also makes a trial signature, so a file that is no usable key is
            // refused here. The key text is kept and used for the real signature, so the file is
            // not read again.
            try { privatePem = UpdateRelease.ReadSigningKey(signKey); }
            catch (ContentException e)
            {
                Console.Error.WriteLine("ContentBuild: --sign-key: " + e.Message);
                return 2;
            }
        }
        if (Builder.OutputInsideSource(source, output))
        {
            Console.Error.WriteLine($"ContentBuild: --out '{output}' lies inside --source '{source}'; the build would pack its own output");
            return 2;
        }
        try
        {
            // Without a key the builder gets null instead of a callback. With one, the callback
            // signs the version data in the staging folder, before that folder goes live. Warnings
            // are printed even without --verbose and leave the exit code alone.
            var report = Builder.Build(source, output, privatePem == null ? null : stage => UpdateRelease.SignFolder(stage, privatePem),
                w => Console.Error.WriteLine("ContentBuild: warning: " + w), schema);
            if (verbose) Console.WriteLine(report.ToString());
            if (verbose && signKey != null) Console.WriteLine("version data signed");
            if (versionRoot != null)
            {
                // Publish throws a ContentException when this version is already published with
                // other content. The run then ends with 1, although the build into the output
                // folder has already finished.
                int published = UpdateRelease.Publish(output, versionRoot, w => Console.Error.WriteLine("ContentBuild: warning: " + w));
                if (verbose) Console.WriteLine($"published version {published} in {versionRoot}");
            }
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("ContentBuild: error: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            // A fault of the tool itself: still a failed build with its reason, never a crash dump.
            Console.Error.WriteLine($"ContentBuild: error: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }

    /// <summary>The path itself or the nearest existing folder above it, when that is a file: no folder can be made there.</summary>
    private static string? FileInTheWay(string folder)
    {
        // Climbs from the full path towards the root. For a/b/c where a/b is a file, c does not
        // exist, so the next step finds b and returns it. GetDirectoryName gives null above the
        // root, which ends the loop.
        for (string? p = Path.GetFullPath(folder); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            // An existing folder settles it, since everything above it must be folders too.
            if (Directory.Exists(p)) return null;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// NewKey throws when the folder already holds a private key, which ends here as exit code 1
    /// with that key untouched. Only the path of the private key is printed, while the public key
    /// is printed in full.
    /// </summary>
    private static int MakeKey(string dir)
    {
        try
        {
            var (priv, pub) = UpdateRelease.NewKey(dir);
            Console.WriteLine($"private key: {priv} (keep it out of the repository)");
            Console.WriteLine("public key for the host's build: -p:ContentPublicKey=" + pub);
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("ContentBuild: error: " + e.Message);
            return 1;
        }
    }
}
