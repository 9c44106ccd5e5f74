using Engine.Scene;

namespace Host.LevelEditor;

/// <summary>
/// The editor's own file and folder chooser ("mid/choosewnd"): a path field over a tree of the folder it names.
/// A click in the tree puts the node's path in the field, "上级" goes one folder up, Enter in the field shows the
/// folder typed; "确定" hands the path on (a file must exist; a folder is made by whatever writes into it),
/// "取消" hands on nothing.
/// </summary>
public static class FileChooser
{
    private static Transform? s_wnd;
    private static TreeView? s_tree;
    private static Action<string>? s_done;
    private static bool s_folders;
    private static string[]? s_extensions;

    public static bool IsOpen => s_wnd != null && s_wnd.SceneObject.IsAlive && s_wnd.SceneObject.ActiveSelf;

    /// <summary>The folder the tree shows.</summary>
    public static string Folder { get; private set; } = "";

    public static void Start(Transform? wnd)
    {
        s_wnd = wnd;
        s_done = null;
        if (wnd == null) return;
        var treeObj = UIController.GetChild(wnd, "wnd/UITree")?.SceneObject;
        if (treeObj != null)
        {
            s_tree = treeObj.GetComponent<TreeView>() ?? treeObj.AddComponent<TreeView>();
            s_tree.NodeClicked += node => UIController.SetInputText(s_wnd, "wnd/path/input", node.Path);
            s_tree.NodeDoubleClicked += node =>
            {
                if (!node.IsFolder && !s_folders) Confirm();
            };
        }
        UIController.OnClick(wnd, "wnd/btn_yes", Confirm);
        UIController.OnClick(wnd, "wnd/btn_close", () => Close(null));
        UIController.OnClick(wnd, "wnd/btn_up", () =>
        {
            if (Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Folder)) is { Length: > 0 } up) Show(up);
        });
        UIController.AddInputListener(wnd, "wnd/path/input", text =>
        {
            if (Directory.Exists(text)) Show(text);
        }, ignore: true);
    }

    /// <summary>Asks for a folder, starting at <paramref name="start"/>; <paramref name="done"/> hears the chosen one.</summary>
    public static void ChooseFolder(string title, string start, Action<string> done) => Open(title, start, true, null, done);

    /// <summary>Asks for an existing file whose name ends in one of the extensions.</summary>
    public static void ChooseFile(string title, string start, string[] extensions, Action<string> done) => Open(title, start, false, extensions, done);

    private static void Open(string title, string start, bool folders, string[]? extensions, Action<string> done)
    {
        if (s_wnd == null) return;
        s_done = done;
        s_folders = folders;
        s_extensions = extensions;
        UIController.SetText(s_wnd, "wnd/title", title);
        string folder = Directory.Exists(start) ? start : Home();
        UIController.SetInputText(s_wnd, "wnd/path/input", folders ? folder : "");
        s_wnd.SceneObject.SetActive(true);
        Show(folder);
    }

    private static string Home()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Directory.Exists(home) ? home : Directory.GetCurrentDirectory();
    }

    /// <summary>The tree shows the folder.</summary>
    private static void Show(string folder)
    {
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (s_tree == null) return;
        var ext = s_extensions;
        var root = new TreeNode(Folder, Folder, isFolder: true) { LoadChildren = n => UIFileController.ListFolder(n, ext) };
        s_tree.SetRoot(root);
    }

    /// <summary>Hands on the path in the field: an existing file (or a folder in folder mode); otherwise says what is wrong.</summary>
    public static void Confirm()
    {
        if (s_wnd == null) return;
        string path = UIController.GetInputText(s_wnd, "wnd/path/input").Trim();
        if (path.Length == 0) return;
        if (s_folders)
        {
            if (File.Exists(path))
            {
                UIController.ShowEroor("这是一个文件，不是文件夹：" + path);
                return;
            }
        }
        else if (!File.Exists(path))
        {
            UIController.ShowEroor("没有这个文件：" + path);
            return;
        }
        Close(path);
    }

    private static void Close(string? chosen)
    {
        var done = s_done;
        s_done = null;
        s_wnd?.SceneObject.SetActive(false);
        if (chosen != null) done?.Invoke(chosen);
    }
}
