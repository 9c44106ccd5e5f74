using Engine.Runtime;
using Host.LevelEdit;

namespace Host.LevelEditor;

/// <summary>
/// What the editor keeps when it closes with changes not saved: each changed level's editor file written as
/// "edit_NAME.autosave.json" beside the file it was read from or last saved to (in the file tree's folder, or
/// the data folder's "editor" folder, for a level never saved). The designer's own file is never overwritten;
/// a double click on the autosave in the tree opens it.
/// </summary>
public static class EditorAutosave
{
    public const string Suffix = ".autosave.json";

    /// <summary>The autosave's file name for a level.</summary>
    public static string FileName(LevelData level)
    {
        // a name that is no plain file name (the save refuses it) still gets its changes kept
        var name = (SaveTool.EditFilePrefix + level.Name).ToCharArray();
        var bad = Path.GetInvalidFileNameChars();
        for (int i = 0; i < name.Length; i++)
            if (name[i] == '\\' || Array.IndexOf(bad, name[i]) >= 0) name[i] = '_';
        return new string(name) + Suffix;
    }

    /// <summary>True when the level's editor file would differ from the one it was read from or last saved to.</summary>
    public static bool HasChanges(LevelView level) => level.savedText == null || SaveTool.EditFileText(level.data) != level.savedText;

    /// <summary>The folder a level's autosave goes into.</summary>
    public static string FolderOf(LevelView level)
    {
        if (level.file != null && Path.GetDirectoryName(level.file) is { Length: > 0 } dir) return dir;
        if (UIFileController.loadPath.Length > 0 && Directory.Exists(UIFileController.loadPath)) return UIFileController.loadPath;
        return Path.Combine(Paths.PersistentDataPath, "editor");
    }

    internal static void OnQuit()
    {
        if (EditStart.mIns is { } editor) SaveAll(editor.allLevel);
    }

    /// <summary>Writes the autosave of every changed level; gives the files written.</summary>
    public static List<string> SaveAll(IEnumerable<LevelView> levels)
    {
        var written = new List<string>();
        foreach (var level in levels)
        {
            if (!HasChanges(level)) continue;
            string folder = FolderOf(level);
            string path = Path.Combine(folder, FileName(level.data));
            try
            {
                Directory.CreateDirectory(folder);
                AtomicFile.WriteAllText(path, SaveTool.EditFileText(level.data));
                written.Add(path);
                Log.Warning($"level editor: \"{level.data.Name}\" had changes not saved; they are kept in {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or LevelFileException)
            {
                Log.Error($"level editor: the changes of \"{level.data.Name}\" could not be kept in {path}: {e.Message}");
            }
        }
        return written;
    }
}
