/*
 * Reads the level tool's command line into one object and checks that it is complete for the
 * chosen command. Parse works in two steps: a loop takes options and plain words in any order and
 * rejects bad values at once, then a switch on the command checks what that command requires. Any
 * failure returns null with a message, so a returned object either asks for help or has what its
 * command needs.
 */
using System.Globalization;
using Host.LevelEdit;

namespace LevelTool;

/// <summary>The command line of the level tool.</summary>
internal sealed class ToolOptions
{
    public string Command = "";
    public readonly List<string> Files = new();
    /// <summary>
    /// Null until --out is given. Export and new require it; check accepts it without using it.
    /// </summary>
    public string? Out;
    public int Width;
    public int Height;
    public int Id;
    /// <summary>
    /// Null when --name was absent, which is passed on as it is to the new level.
    /// </summary>
    public string? Name;
    public bool Force;
    public bool Verbose;
    public bool Help;

    /// <summary>
    /// The side limit is written out in this text, while the error messages take it from
    /// CellTools.MaxSide, so a change of that constant means editing here as well.
    /// </summary>
    public const string Usage = """
        Usage: LevelTool <command> [options]

        Exports, checks and creates the level editor's files.

          export EDITFILE... --out DIR
                         writes the map file (map_<ID>.txt) of each editor file into DIR
          check EDITFILE...
                         reads each editor file and checks that it exports; prints what is wrong,
                         with the line where it shows
          new --width W --height H [--id N] [--name NAME] --out DIR [--force]
                         writes an empty level as DIR/edit_<NAME>.json (sides 1 to 9999; the
                         name defaults to the editor's name for a new level, the id to 0); an
                         existing file is kept unless --force is given

          --verbose      say what was read and written (quiet by default: only problems are printed)
          --help         show this text

        Problems go to standard error as FILE:LINE: message. Cells outside the grid and a cell
        listed twice are skipped with a warning. Exit codes: 0 done, 1 a file failed, 2 bad options.
        """;

    /// <summary>The options, or null and the message naming the bad one.</summary>
    public static ToolOptions? Parse(string[] args, out string error)
    {
        var o = new ToolOptions();
        error = "";
        // The command may come after its options, so whether both sides were given is noted here
        // and judged once the loop is done.
        bool sawWidth = false, sawHeight = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Only arguments with two dashes are split, so a file name containing an equals sign
            // stays whole. The first equals sign counts: --name=a=b gives the name a=b.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = a[(eq + 1)..]; a = a[..eq]; }
            // Falls back to the next argument and moves the loop past it, so each case calls this
            // once. It returns null when nothing follows.
            string? Value() => inline ?? (i + 1 < args.Length ? args[++i] : null);
            switch (a)
            {
                case "--help" or "-h" or "-?": o.Help = true; break;
                case "--verbose" or "-v": o.Verbose = true; break;
                case "--force": o.Force = true; break;
                case "--out":
                    o.Out = Value();
                    // Also catches --out= with nothing after it, which yields an empty text rather
                    // than null.
                    if (string.IsNullOrEmpty(o.Out)) { error = "--out needs a folder"; return null; }
                    break;
                case "--width":
                    if (!Side(Value(), out o.Width)) { error = $"--width needs a whole number from 1 to {CellTools.MaxSide}"; return null; }
                    sawWidth = true;
                    break;
                case "--height":
                    if (!Side(Value(), out o.Height)) { error = $"--height needs a whole number from 1 to {CellTools.MaxSide}"; return null; }
                    sawHeight = true;
                    break;
                case "--id":
                    // A sign is allowed, so negative IDs parse; text that is no number or does not
                    // fit an int is refused.
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out o.Id)) { error = "--id needs a whole number"; return null; }
                    break;
                case "--name":
                    o.Name = Value();
                    if (string.IsNullOrEmpty(o.Name)) { error = "--name needs a text"; return null; }
                    break;
                default:
                    // A lone dash is not treated as an option and falls through to the plain
                    // words.
                    if (a.StartsWith('-') && a.Length > 1) { error = "unknown option " + a; return null; }
                    // The first plain word is the command and later ones are files: export a.json
                    // b.json gives the command export and two files. An unknown command is noticed
                    // only after the loop.
                    if (o.Command.Length == 0) o.Command = a;
                    else o.Files.Add(a);
                    break;
            }
        }
        // Help skips the checks below, so --help works without a command. A bad option anywhere on
        // the line has still failed before this point.
        if (o.Help) return o;
        switch (o.Command)
        {
            case "":
                error = "name a command: export, check or new";
                return null;
            case "export" or "check":
                if (o.Files.Count == 0) { error = o.Command + " needs at least one editor file"; return null; }
                if (o.Command == "export" && o.Out == null) { error = "export needs --out DIR"; return null; }
                break;
            case "new":
                // Plain words after new would otherwise be dropped silently, so the first one is
                // named in the message.
                if (o.Files.Count > 0) { error = "new takes no files, only options (found " + o.Files[0] + ")"; return null; }
                if (!sawWidth || !sawHeight) { error = "new needs --width and --height"; return null; }
                if (o.Out == null) { error = "new needs --out DIR"; return null; }
                break;
            default:
                error = "unknown command " + o.Command + " (export, check or new)";
                return null;
        }
        return o;
    }

    /// <summary>
    /// TryParse must run first because it sets side, which the range check then reads. With
    /// NumberStyles.None only digits pass, so null, +5, 1.5 and numbers too large for an int all
    /// give false.
    /// </summary>
    private static bool Side(string? text, out int side) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out side) && CellTools.IsValidSide(side);
}
