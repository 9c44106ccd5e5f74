using Engine.Runtime;
using Host.LevelEdit;

namespace Host.LevelEditor;

/// <summary>
/// The file tree on the left: the folder of level files the designer works in (remembered under
/// "editLevelCfgPath"), opened folder by folder; a double click on an editor file imports it.
/// </summary>
public static class UIFileController
{
    public const string SettingKey = "editLevelCfgPath";

    /// <summary>The folder the tree shows; from the settings at start-up, empty when none was chosen yet.</summary>
    public static string loadPath = "";

    /// <summary>The path of the highlighted node.</summary>
    public static string selectPath = "";

    /// <summary>Reads the remembered folder; once, at start-up.</summary>
    public static void Start()
    {
        loadPath = Settings.GetString(SettingKey, "");
        selectPath = "";
    }

    /// <summary>
    /// Shows the folder (<see cref="loadPath"/> for none) in the tree and remembers it; a folder that does not
    /// exist hides the tree and changes nothing.
    /// </summary>
    public static void CreateFileTree(TreeView tree, string? path)
    {
        if (string.IsNullOrEmpty(path)) path = loadPath;
        if (string.IsNullOrEmpty(path) || !pathtool.exists(path))
        {
            tree.SceneObject.SetActive(false);
            return;
        }
        if (path.Length > 1) path = path.TrimEnd('/');
        tree.SceneObject.SetActive(true);
        var root = new TreeNode(Path.GetFileName(path) is { Length: > 0 } n ? n : path, path, isFolder: true) { LoadChildren = ListFolder };
        tree.NodeClicked += node => selectPath = node.Path;
        tree.NodeDoubleClicked += OnDoubleClick;
        tree.SetRoot(root);
        loadPath = path;
        Settings.SetString(SettingKey, path);
    }

    /// <summary>A new tree object in place of the old one, showing the folder.</summary>
    public static void RecreateFileTree(string? path)
    {
        if (EditStart.mIns is not { } editor) return;
        CreateFileTree(editor.ReCreateUITreeObj(), path);
    }

    private static void OnDoubleClick(TreeNode node)
    {
        if (!node.IsFolder && node.Path.EndsWith(SaveTool.EditFileSuffix, StringComparison.OrdinalIgnoreCase))
            UIController.ImportLevelData(node.Path);
    }

    /// <summary>
    /// A folder's children: its folders, then its files (".DS_Store" left out), each by name. A folder that leads
    /// back to itself or a folder above it (through a link) is shown but does not open, so no walk can loop.
    /// </summary>
    public static IReadOnlyList<TreeNode> ListFolder(TreeNode folder) => ListFolder(folder, null);

    /// <summary>As <see cref="ListFolder(TreeNode)"/>, keeping only the files whose name ends in one of the extensions (all for none).</summary>
    public static IReadOnlyList<TreeNode> ListFolder(TreeNode folder, string[]? extensions)
    {
        var list = new List<TreeNode>();
        var dirs = pathtool.getalldirectorys(folder.Path) ?? [];
        var files = pathtool.getdirectoryfiles(folder.Path) ?? [];
        Array.Sort(dirs, StringComparer.Ordinal);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var d in dirs)
        {
            var node = new TreeNode(Path.GetFileName(d), d, isFolder: true, folder) { LoadChildren = folder.LoadChildren };
            node.CanExpand = !LinksAbove(d, folder);
            list.Add(node);
        }
        foreach (var f in files)
        {
            string name = Path.GetFileName(f);
            if (name.EndsWith(".DS_Store", StringComparison.Ordinal)) continue;
            if (extensions is { Length: > 0 } && !extensions.Any(e => name.EndsWith(e, StringComparison.OrdinalIgnoreCase))) continue;
            list.Add(new TreeNode(name, f, isFolder: false, folder));
        }
        return list;
    }

    /// <summary>True when the folder leads (through links on the way) to the folder it is listed in or one above.</summary>
    private static bool LinksAbove(string dir, TreeNode listedIn)
    {
        string? real = RealPath.Of(dir);
        if (real == null) return true;   // a broken link or a loop of links
        for (var n = listedIn; n != null; n = n.Parent)
            if (string.Equals(RealPath.Of(n.Path) ?? n.Path, real, StringComparison.Ordinal)) return true;
        return false;
    }
}
