/*
 * Carries out the level tool's export, check and new commands. Export and Check take the distinct
 * files one by one, turn each into a level through Read, and count failures instead of stopping,
 * so one run reports on the whole list. New builds an empty level from the options and writes it
 * as an editor file. Problems go to the error writer, verbose progress to the output writer, and
 * each command returns 0 or 1 as the exit code. The options must have passed ToolOptions.Parse,
 * since Export and New rely on Out being set.
 */
using System.Text;
using Host.LevelEdit;

namespace LevelTool;

/// <summary>The three commands; every problem is printed as FILE:LINE: message.</summary>
internal sealed class LevelCommands
{
    private readonly ToolOptions _o;
    private readonly TextWriter _out;
    private readonly TextWriter _err;

    public LevelCommands(ToolOptions o, TextWriter stdout, TextWriter stderr)
    {
        _o = o;
        _out = stdout;
        _err = stderr;
    }

    public int Export()
    {
        int failed = 0;
        // Two editor files with one ID would write one map file; the second is refused.
        var written = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Distinct(_o.Files))
        {
            var level = Read(file);
            if (level == null) { failed++; continue; }
            string name = SaveTool.MapFileName(level);
            if (written.TryGetValue(name, out var first))
            {
                Problem(file, 0, $"{name} was already written from {first} (both levels have ID {level.ID})");
                failed++;
                continue;
            }
            try
            {
                string path = SaveTool.WriteMapFile(level, _o.Out!);
                // Recorded only after the write succeeded, so a level whose export failed does not
                // block a later file with the same map name.
                written[name] = file;
                if (_o.Verbose) _out.WriteLine($"{file}: wrote {path} ({level.allCell.Count} cells)");
            }
            catch (Exception e) when (e is LevelFileException or IOException or UnauthorizedAccessException)
            {
                // Only a LevelFileException carries a line; for the others 0 makes Problem leave
                // the number out.
                Problem(file, e is LevelFileException l ? l.Line : 0, e.Message);
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }

    public int Check()
    {
        int failed = 0;
        foreach (var file in Distinct(_o.Files))
        {
            var level = Read(file);
            if (level == null) { failed++; continue; }
            try
            {
                // What the export would refuse (waves, object states, numbers) shows only when the map is built.
                SaveTool.CheckMapFile(level);
                if (_o.Verbose)
                    _out.WriteLine($"{file}: ok, level {level.ID} \"{level.Name}\", {level.width} x {level.hight}, {level.allCell.Count} cells, {level.paths.Count} paths");
            }
            catch (LevelFileException e)
            {
                Problem(file, e.Line, e.Message);
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }

    public int New()
    {
        var level = new LevelData(_o.Width, _o.Height, _o.Name) { ID = _o.Id };
        // The name comes from the level rather than the options, because the Name option is null
        // when --name was not given.
        string target = Path.Combine(_o.Out!, SaveTool.EditFileName(level));
        try
        {
            // Has to come before the write, which is what would replace the existing file.
            if (!_o.Force && File.Exists(target))
            {
                Problem(target, 0, "exists already; give --force to replace it");
                return 1;
            }
            string path = SaveTool.WriteEditFile(level, _o.Out!);
            if (_o.Verbose) _out.WriteLine($"wrote {path} ({level.width} x {level.hight}, ID {level.ID})");
            return 0;
        }
        catch (Exception e) when (e is LevelFileException or IOException or UnauthorizedAccessException)
        {
            Problem(target, 0, e.Message);
            return 1;
        }
    }

    // One file named twice (overlapping globs of a build script) is one level, read once.
    private static IEnumerable<string> Distinct(IEnumerable<string> files)
    {
        // Full paths are compared, so a.json and ./a.json count as one file, but the name is
        // returned as it was typed and messages show that. The comparison is ordinal: paths that
        // differ in case are two files.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
            if (seen.Add(Path.GetFullPath(file))) yield return file;
    }

    /// <summary>The level of an editor file, or null after printing why not.</summary>
    private LevelData? Read(string file)
    {
        try
        {
            // Tested before reading so that a folder gets a message saying what to name instead of
            // a plain read error.
            if (Directory.Exists(file))
            {
                Problem(file, 0, "is a folder; name the editor files in it");
                return null;
            }
            // ReadText has already printed the reason when it returns null, so nothing is added
            // here.
            if (ReadText(file) is not { } text) return null;
            // Warnings are printed through Problem but do not make the result null, so a file with
            // nothing worse still counts as read and does not raise the exit code.
            var level = SaveTool.JsonToLevelData(LevelJson.Parse(text), null, w => Problem(file, w.Line, "warning: " + w.Message));
            if (_o.Verbose) _out.WriteLine($"{file}: read level {level.ID} \"{level.Name}\"");
            return level;
        }
        catch (LevelFileException e)
        {
            Problem(file, e.Line, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem(file, 0, "cannot read: " + e.Message);
        }
        // Reached only from the catch blocks, after the problem was printed; callers just count
        // the failure.
        return null;
    }

    /// <summary>
    /// Handles only errors in the file's content. I/O and access errors pass through to Read, which
    /// reports them as "cannot read".
    /// </summary>
    private string? ReadText(string file)
    {
        try { return SaveTool.ReadEditText(file); }
        catch (LevelFileException e)
        {
            Problem(file, e.Line, e.Message);
            return null;
        }
    }

    /// <summary>
    /// A line of 0 means that no line is known: 12 gives FILE:12: message, 0 gives FILE: message.
    /// </summary>
    private void Problem(string file, int line, string message) =>
        _err.WriteLine(line > 0 ? $"{file}:{line}: {message}" : $"{file}: {message}");
}
