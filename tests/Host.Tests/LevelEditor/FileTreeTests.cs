/*
 * Drives the level editor's file tree and file chooser through a simulated UI, against a real
 * folder tree in the temp directory. The constructor builds that folder tree and Dispose deletes
 * it; xUnit makes a new instance for each test, so no test sees another's files. A test usually
 * prepares extra files or links, opens an EditorHarness on a folder, then clicks by panel path or
 * at the position RowAt computes. Results are read from the visible rows and from state outside
 * the tree: UIFileController, Settings, FileChooser and the editor's list of levels.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Host.LevelEditor;
using Host.Tests.LevelEdit;

namespace Host.Tests.LevelEditor;

/// <summary>The file tree of level files and the editor's file chooser.</summary>
public class FileTreeTests : IDisposable
{
    /// <summary>
    /// The GUID gives every test instance its own folder, so leftovers from an earlier run cannot
    /// change the expected rows.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "editor-tree-" + Guid.NewGuid().ToString("N"));

    public FileTreeTests()
    {
        // b_folder is created before a_folder, so the a-then-b order expected below cannot come
        // from creation order.
        Directory.CreateDirectory(Path.Combine(_root, "levels", "b_folder"));
        Directory.CreateDirectory(Path.Combine(_root, "levels", "a_folder", "deep"));
        File.Copy(SampleLevel.FixturePath("edit_sample.json"), Path.Combine(_root, "levels", "edit_sample.json"));
        File.WriteAllText(Path.Combine(_root, "levels", "notes.txt"), "x");
        // No expected row list contains this name, so those lists also check that the tree leaves
        // it out.
        File.WriteAllText(Path.Combine(_root, "levels", ".DS_Store"), "");
        File.WriteAllText(Path.Combine(_root, "levels", "a_folder", "deep", "edit_x.json"), "{}");
    }

    public void Dispose()
    {
        // A folder that cannot be deleted stays in the temp directory instead of failing a test
        // whose assertions passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Levels => Path.Combine(_root, "levels");

    /// <summary>The editor started with the tree's folder remembered in the settings.</summary>
    private EditorHarness Open(string? remembered) =>
        new(beforeOpen: () => { if (remembered != null) Settings.SetString(UIFileController.SettingKey, remembered); });

    private static TreeView Tree(EditorHarness h) => h.Editor.uiTree!;

    /// <summary>
    /// Reads the row texts in child order, which the tests take as the order from top to bottom.
    /// </summary>
    private static List<string> Rows(TreeView tree)
    {
        var content = tree.Transform.Find("Viewport/Content")!;
        var rows = new List<string>();
        for (int i = 0; i < content.ChildCount; i++)
        {
            var row = content.GetChild(i).SceneObject;
            // Skipping inactive rows keeps the result to what a user sees, whether a closed
            // folder's rows are hidden or destroyed.
            if (!row.ActiveSelf) continue;
            rows.Add(row.Transform.Find("Text")!.SceneObject.GetComponent<Engine.UI.Text>()!.Content);
        }
        return rows;
    }

    /// <summary>
    /// The node must already have a row, so its parent folder has to be open. Corners 0 and 2 are
    /// diagonal, and their average is the centre: (10, 20) and (110, 40) give (60, 30). The result
    /// serves directly as a pointer position.
    /// </summary>
    private static Vector2 RowAt(TreeView tree, string path)
    {
        var rt = (RectTransform)tree.Find(path)!.Row!.Transform;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>
    /// Nothing waits between the two presses, unlike the 30 steps the import test puts between two
    /// single clicks.
    /// </summary>
    private static void DoubleClick(EditorHarness h, Vector2 p)
    {
        h.Move(p);
        h.Press(p);
        h.Release();
        h.Press(p);
        h.Release();
        h.Step();
    }

    [Fact]
    public void A_folder_that_does_not_exist_hides_the_tree_and_is_not_remembered()
    {
        using var h = Open(Path.Combine(_root, "gone"));
        Assert.False(Tree(h).SceneObject.ActiveSelf);
        UIFileController.RecreateFileTree(Path.Combine(_root, "missing"));
        Assert.False(Tree(h).SceneObject.ActiveSelf);
        // The remembered path stays although its folder is missing too; the failed
        // RecreateFileTree does not replace it.
        Assert.Equal(Path.Combine(_root, "gone"), UIFileController.loadPath);
    }

    [Fact]
    public void The_remembered_folder_shows_folders_before_files_and_opens_a_folder_only_when_clicked()
    {
        using var h = Open(Levels + "/");
        var tree = Tree(h);
        Assert.True(tree.SceneObject.ActiveSelf);
        Assert.Equal(Levels, UIFileController.loadPath);                    // without the slash
        // Open stored the path with its slash, so this passes only if opening the tree writes the
        // trimmed path back.
        Assert.Equal(Levels, Settings.GetString(UIFileController.SettingKey));
        Assert.Equal(["levels", "a_folder", "b_folder", "edit_sample.json", "notes.txt"], Rows(tree));
        var a = tree.Find(Path.Combine(Levels, "a_folder"))!;
        Assert.Null(a.Children);                                              // not listed until opened

        h.Click(RowAt(tree, a.Path));
        Assert.Equal(["levels", "a_folder", "deep", "b_folder", "edit_sample.json", "notes.txt"], Rows(tree));
        Assert.Equal(a.Path, UIFileController.selectPath);
        Assert.True(a.Row!.Transform.Find("select")!.SceneObject.ActiveSelf);
        // Positions are computed anew for each click, because opening a_folder moved the rows
        // below it down.
        h.Click(RowAt(tree, Path.Combine(Levels, "notes.txt")));
        Assert.False(a.Row!.Transform.Find("select")!.SceneObject.ActiveSelf);
        h.Click(RowAt(tree, a.Path));                                         // and closed again
        Assert.Equal(["levels", "a_folder", "b_folder", "edit_sample.json", "notes.txt"], Rows(tree));
    }

    [Fact]
    public void A_double_click_on_an_editor_file_imports_it_and_on_any_other_file_does_nothing()
    {
        using var h = Open(Levels);
        var tree = Tree(h);
        DoubleClick(h, RowAt(tree, Path.Combine(Levels, "notes.txt")));
        Assert.Empty(h.Editor.allLevel);
        h.Click(RowAt(tree, Path.Combine(Levels, "edit_sample.json")));
        h.Step(30);                                                           // half a second: two single clicks
        h.Click(RowAt(tree, Path.Combine(Levels, "edit_sample.json")));
        Assert.Empty(h.Editor.allLevel);
        DoubleClick(h, RowAt(tree, Path.Combine(Levels, "edit_sample.json")));
        // With the single click just before, three presses came in a row; Single requires that
        // they import the level once.
        Assert.Equal("样例关卡", Assert.Single(h.Editor.allLevel).data.Name);
        Assert.Same(h.Editor.allLevel[0], h.Editor.nowLevel);
    }

    [Fact]
    public void A_link_back_to_a_folder_above_is_shown_but_does_not_open()
    {
        // One link leads to an ancestor and the other to its own containing folder, the two shapes
        // of loop that would make a full walk endless.
        string loop = Path.Combine(Levels, "a_folder", "deep", "up");
        Directory.CreateSymbolicLink(loop, Levels);
        Directory.CreateSymbolicLink(Path.Combine(Levels, "b_folder", "self"), Path.Combine(Levels, "b_folder"));
        using var h = Open(Levels);
        var tree = Tree(h);
        // open everything that opens: the walk ends
        var pending = new Stack<TreeNode>();
        pending.Push(tree.Root!);
        int opened = 0;
        // The cap turns an endless walk into a failed count below instead of a hanging test.
        while (pending.Count > 0 && opened < 100)
        {
            var n = pending.Pop();
            // The root is already open, so Expand must leave an open node open, not toggle it.
            // Files and refused links stay unexpanded and are skipped.
            tree.Expand(n);
            if (!n.Expanded) continue;
            opened++;
            foreach (var c in n.Children!) pending.Push(c);
        }
        Assert.Equal(4, opened);   // levels, a_folder, deep, b_folder
        Assert.False(tree.Find(loop)!.CanExpand);
        Assert.False(tree.Find(Path.Combine(Levels, "b_folder", "self"))!.CanExpand);
    }

    [Fact]
    public void A_folder_of_many_files_shows_its_first_rows_and_says_how_many_more()
    {
        string big = Path.Combine(Levels, "b_folder");
        // Going 25 over the limit makes the remainder in the note 25 whatever MaxRowsPerFolder is.
        for (int i = 0; i < TreeView.MaxRowsPerFolder + 25; i++) File.WriteAllText(Path.Combine(big, $"f{i:D5}.json"), "");
        using var h = Open(Levels);
        var tree = Tree(h);
        tree.Expand(tree.Find(big)!);
        var rows = Rows(tree);
        Assert.Equal(1 + 2 + TreeView.MaxRowsPerFolder + 1 + 2, rows.Count);   // root, two folders, b_folder's rows and the note, two files
        Assert.Contains("… 还有 25 项", rows);
    }

    [Fact]
    public void The_folder_button_asks_for_a_folder_and_the_tree_shows_and_remembers_it()
    {
        using var h = Open(null);
        Assert.False(Tree(h).SceneObject.ActiveSelf);
        h.Click("left/btn_floder");
        Assert.True(h.Shown("mid/choosewnd"));
        h.TypeInto("mid/choosewnd/wnd/path/input", Path.Combine(Levels, "a_folder"));   // Enter shows the folder typed
        Assert.Equal(Path.Combine(Levels, "a_folder"), FileChooser.Folder);
        h.Click("mid/choosewnd/wnd/btn_up");
        Assert.Equal(Levels, FileChooser.Folder);
        UIController.SetInputText(h.Ui, "mid/choosewnd/wnd/path/input", Levels);
        h.Click("mid/choosewnd/wnd/btn_yes");
        Assert.False(h.Shown("mid/choosewnd"));
        Assert.True(Tree(h).SceneObject.ActiveSelf);
        Assert.Equal(Levels, Settings.GetString(UIFileController.SettingKey));

        // Written after the tree was listed, so the row can appear only if the refresh button
        // reads the folder again.
        File.WriteAllText(Path.Combine(Levels, "edit_new.json"), "{}");
        h.Click("left/btn_ref");
        Assert.Contains("edit_new.json", Rows(Tree(h)));
    }

    [Fact]
    public void The_chooser_takes_an_existing_file_for_a_file_and_no_file_for_a_folder()
    {
        using var h = Open(Levels);
        string? chosen = null;
        FileChooser.ChooseFile("t", Levels, [".json"], p => chosen = p);
        var shown = Rows(FileChooserTree(h));
        Assert.DoesNotContain("notes.txt", shown);                              // only the files asked for
        UIController.SetInputText(h.Ui, "mid/choosewnd/wnd/path/input", Path.Combine(Levels, "none.json"));
        h.Click("mid/choosewnd/wnd/btn_yes");
        // The refusal leaves the chooser open: the next path goes into the same window once the
        // error is dismissed.
        Assert.StartsWith("没有这个文件", h.Error);
        Assert.Null(chosen);
        h.Click("mid/errorwnd/wnd/btn_yes");
        UIController.SetInputText(h.Ui, "mid/choosewnd/wnd/path/input", Path.Combine(Levels, "edit_sample.json"));
        h.Click("mid/choosewnd/wnd/btn_yes");
        Assert.Equal(Path.Combine(Levels, "edit_sample.json"), chosen);

        // Cleared so that the last assertion sees only the folder chooser's callback, which
        // neither the refused file nor closing the window may call.
        chosen = null;
        FileChooser.ChooseFolder("t", Levels, p => chosen = p);
        UIController.SetInputText(h.Ui, "mid/choosewnd/wnd/path/input", Path.Combine(Levels, "notes.txt"));
        h.Click("mid/choosewnd/wnd/btn_yes");
        Assert.StartsWith("这是一个文件", h.Error);
        h.Click("mid/errorwnd/wnd/btn_yes");
        h.Click("mid/choosewnd/wnd/btn_close");
        Assert.Null(chosen);
    }

    /// <summary>
    /// The chooser has a TreeView of its own, separate from the editor's tree that Tree returns.
    /// </summary>
    private static TreeView FileChooserTree(EditorHarness h) => h.Ui.Find("mid/choosewnd/wnd/UITree")!.SceneObject.GetComponent<TreeView>()!;
}
