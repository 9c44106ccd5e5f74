using System.Globalization;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Host.LevelEdit;

namespace Host.LevelEditor;

/// <summary>
/// The editor's screen but the cell panel: every widget looked up and bound by its path, the level list, the
/// level window and its checks, the file window (new, import, save, export), the events window, the error,
/// copy and input windows, the camera slider and the background controls. No window holds state of its own:
/// each is filled when opened and applied by its confirm button.
/// </summary>
public static partial class UIController
{
    public static SceneObject? wavePrefab, monsterPrefab, levelprefab;
    public static Transform? cellRoot, myroot;
    public static List<SceneObject> waveItemActives = new(), waveItemCaches = new(), objstatelist = new();
    public static Transform? leveleidtwnd, filewnd, errorwnd, addwave, copywnd, inputwnd, insertwnd;
    public static SceneObject? selectLevel;
    public static Transform? btn_create;

    /// <summary>The level of each item of the level list.</summary>
    private static readonly Dictionary<SceneObject, LevelView> s_items = new();

    private static EditStart Editor => EditStart.mIns ?? throw new InvalidOperationException("the editor scene has not started");

    /// <summary>Resolves the screen's nodes below the root and binds its buttons and value listeners; once, at start-up.</summary>
    public static void Start(Transform rootui)
    {
        waveItemActives = new();
        waveItemCaches = new();
        objstatelist = new();
        s_items.Clear();
        listenerLock = false;
        myroot = rootui;
        wavePrefab = GetChild(rootui, "right/sv/v/wave")?.SceneObject;
        monsterPrefab = GetChild(rootui, "right/sv/v/monster")?.SceneObject;
        levelprefab = GetChild(rootui, "down/levelitem")?.SceneObject;
        cellRoot = GetChild(rootui, "right/sv/v/c");
        addwave = GetChild(cellRoot, "addwave");
        leveleidtwnd = GetChild(rootui, "mid/leveledit");
        filewnd = GetChild(rootui, "mid/filewnd");
        errorwnd = GetChild(rootui, "mid/errorwnd");
        copywnd = GetChild(rootui, "mid/copywnd");
        inputwnd = GetChild(rootui, "mid/inputwnd");
        insertwnd = GetChild(rootui, "mid/insertwnd");
        btn_create = GetChild(rootui, "up/btn_create");
        selectLevel = null;
        FileChooser.Start(GetChild(rootui, "mid/choosewnd"));
        AddClickFunc();
        AddValueChangeListener();
    }

    private static void AddClickFunc()
    {
        var root = myroot;
        OnClick(root, "down/btn_reset", () => Editor.ResetCamera());
        OnClick(root, "down/addlevel", () =>
        {
            NewLevel();
            ShowLevelWnd(null);
        });
        OnClick(root, "up/btns/btn_file", () => filewnd?.SceneObject.SetActive(true));
        OnClick(root, "up/btns/btn_edit", () => ShowLevelWnd(Editor.nowLevel));
        OnClick(root, "up/btns/btn_insert", ShowInsertWnd);
        OnClick(root, "left/btn_floder", () => FileChooser.ChooseFolder("选择关卡文件夹", UIFileController.loadPath, folder =>
            UIFileController.RecreateFileTree(folder.Length > 0 ? folder : UIFileController.loadPath)));
        OnClick(root, "left/btn_ref", () => UIFileController.RecreateFileTree(UIFileController.loadPath));
        OnClick(root, "up/btn_bg", () => FileChooser.ChooseFile("选择背景图片", UIFileController.loadPath, TextureTool.ImageExtensions, path =>
        {
            if (path.Length > 0) TextureTool.mIns.ReadTextrue(new Uri(Path.GetFullPath(path)).AbsoluteUri, Editor.SetBGTexture);
        }));
        OnClick(root, "up/btn_create", () =>
        {
            if (Editor.nowLevel is { } level) PrefabTool.SavePrefab(level.map, "Assets/SavePrefab/map" + level.data.ID.ToString(CultureInfo.InvariantCulture));
        });
        if (GetChild(root, "up/tog")?.SceneObject.GetComponent<Engine.UI.Controls.Toggle>() is { } tog)
        {
            tog.OnValueChanged.RemoveAllListeners();
            tog.OnValueChanged.AddListener(on => Editor.rootPlane.SetActive(on));
        }

        OnClick(filewnd, "", () => filewnd!.SceneObject.SetActive(false));
        OnClick(filewnd, "wnd/1", () =>
        {
            filewnd!.SceneObject.SetActive(false);
            ShowLevelWnd(NewLevel());
        });
        OnClick(filewnd, "wnd/2", () =>
        {
            filewnd!.SceneObject.SetActive(false);
            FileChooser.ChooseFile("导入关卡文件", UIFileController.loadPath, [SaveTool.EditFileSuffix], path =>
            {
                if (path.Length > 0) ImportLevelData(path);
            });
        });
        OnClick(filewnd, "wnd/3", () => SaveCurrent(editFile: true));
        OnClick(filewnd, "wnd/4", () => SaveCurrent(editFile: false));

        OnClick(leveleidtwnd, "wnd/btn_close", () => leveleidtwnd!.SceneObject.SetActive(false));
        OnClick(leveleidtwnd, "wnd/btn_yes", SetLevelInit);

        OnClick(insertwnd, "wnd/event/btn_add", () => AddEventRow(null));
        OnClick(insertwnd, "wnd/event/btn_delete", ClearEventRows);
        OnClick(insertwnd, "wnd/btn_close", () => insertwnd!.SceneObject.SetActive(false));
        OnClick(insertwnd, "wnd/btn_yes", GetInsertData);

        OnClick(copywnd, "", () => copywnd!.SceneObject.SetActive(false));
        OnClick(inputwnd, "wnd/btn_close", () => inputwnd!.SceneObject.SetActive(false));
        OnClick(errorwnd, "wnd/btn_yes", () => errorwnd!.SceneObject.SetActive(false));
    }

    private static void AddValueChangeListener()
    {
        AddSliderListener(myroot, "down/slider", value =>
        {
            Editor.battleCamera.FieldOfView = value;
            SetText(myroot, "down/slider/Text", SliderLabel(value));
        });
        if (cellRoot != null) EditStart.CellPanel.Start(cellRoot);
    }

    /// <summary>The slider's label: (value − 1) × 100 / 40 as a whole number (ties to even) and "%"; 5 shows 10%.</summary>
    public static string SliderLabel(float value) =>
        Math.Round((value - 1) * 100 / 40, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Moves the camera slider from code (its listener applies the field of view).</summary>
    public static void SetCameraSliderValue(float value) => SetSliderValue(myroot, "down/slider", value);

    /// <summary>Shows a short note in the tool bar (where saves and exports went).</summary>
    public static void ShowStatus(string text) => SetText(myroot, "up/hint", text);

    // ---- levels and the level list -------------------------------------------------------------

    /// <summary>A new 10 x 10 level named "新建关卡" becomes current, gets a list item and a clear cell panel.</summary>
    public static LevelView NewLevel()
    {
        var level = Editor.CreateLevelData(10, 10, null);
        EditStart.CellPanel.SetCellParamUI(new CellProp());
        AddLevelItem(level);
        return level;
    }

    /// <summary>A list item for the level, selected; the cell selection emptied.</summary>
    public static SceneObject? AddLevelItem(LevelView level)
    {
        var list = GetChild(myroot, "down/sv/v/c");
        var item = AddChild(levelprefab, list);
        if (item == null) return null;
        item.Name = "levelitem";
        s_items[item] = level;
        SetText(item.Transform, "Text", level.data.Name);
        OnClick(item.Transform, "", () => SelectLevelItem(item));
        MarkSelected(item);
        Editor.nowCell.Clear();
        Editor.SetSelectCell();
        return item;
    }

    private static void MarkSelected(SceneObject item)
    {
        if (selectLevel != null && selectLevel.IsAlive) SetShown(selectLevel.Transform, "select", false);
        selectLevel = item;
        SetShown(item.Transform, "select", true);
    }

    /// <summary>A click on a list item that is not selected makes its level current.</summary>
    public static void SelectLevelItem(SceneObject item)
    {
        if (item == selectLevel || !s_items.TryGetValue(item, out var level)) return;
        MarkSelected(item);
        var editor = Editor;
        editor.nowLevel = level;
        editor.nowCell.Clear();
        editor.RefLevel(level);
        editor.SetSelectCell();
        EditStart.CellPanel.SetCellParamUI(new CellProp());
    }

    /// <summary>The list item of a level.</summary>
    public static SceneObject? ItemOf(LevelView level)
    {
        foreach (var (item, l) in s_items)
            if (l == level && item.IsAlive) return item;
        return null;
    }

    // ---- import, save, export --------------------------------------------------------------------

    /// <summary>
    /// Opens an editor file as a new current level with its list item; a file that does not read (or a level too
    /// large for the editor) is reported and leaves nothing behind.
    /// </summary>
    public static LevelView? ImportLevelData(string path)
    {
        LevelData data;
        string text;
        try
        {
            text = SaveTool.ReadEditText(path);
            data = SaveTool.JsonToLevelData(LevelJson.Parse(text), null, w => Log.Warning($"level editor: {path}:{w.Line}: {w.Message}"));
        }
        catch (Exception e) when (e is LevelFileException or IOException or UnauthorizedAccessException)
        {
            string where = e is LevelFileException { Line: > 0 } l ? $"{path}:{l.Line}" : path;
            Log.Error($"level editor: cannot import {where}: {e.Message}");
            ShowEroor($"导入失败：{Path.GetFileName(path)}: {e.Message}");
            return null;
        }
        if (!LevelView.FitsEditor(data.width, data.hight))
        {
            ShowEroor(LevelView.TooManyTilesMessage);
            return null;
        }
        var level = Editor.AddLevel(data);
        level.file = Path.GetFullPath(path);
        level.savedText = text;
        EditStart.CellPanel.SetCellParamUI(new CellProp());
        AddLevelItem(level);
        return level;
    }

    private static void SaveCurrent(bool editFile)
    {
        filewnd!.SceneObject.SetActive(false);
        var level = Editor.nowLevel;
        string start = level?.file is { } f ? Path.GetDirectoryName(f) ?? "" : UIFileController.loadPath;
        FileChooser.ChooseFolder(editFile ? "保存关卡文件到" : "导出地图文件到", start, folder => Save(level, folder, editFile));
    }

    /// <summary>Writes the level's editor file or map file into the folder through the level files' own writer.</summary>
    public static bool Save(LevelView? level, string folder, bool editFile)
    {
        bool ok = editFile ? SaveTool.SaveEditCfg(level?.data, folder, out string message) : SaveTool.SaveLevelCfg(level?.data, folder, out message);
        if (!ok)
        {
            // An empty folder is only logged, as the file window is already closed; anything else is shown.
            if (level != null && folder.Length > 0) ShowEroor(message);
            return false;
        }
        string written = pathtool.combine(folder, editFile ? SaveTool.EditFileName(level!.data) : SaveTool.MapFileName(level!.data));
        if (editFile)
        {
            level.file = Path.GetFullPath(written);
            level.savedText = File.ReadAllText(written);
        }
        // the tool bar's note names the file (a folder's path does not fit it); the log has the path
        ShowStatus(message + " " + Path.GetFileName(written));
        Log.Info($"level editor: saved {Path.GetFullPath(written)}");
        if (UIFileController.loadPath.Length > 0 && SamePath(folder, UIFileController.loadPath)) UIFileController.RecreateFileTree(UIFileController.loadPath);
        return true;
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd('/', '\\'), Path.GetFullPath(b).TrimEnd('/', '\\'), StringComparison.Ordinal);

    // ---- copy and input windows ----------------------------------------------------------------

    /// <summary>
    /// The copy menu at the mouse with its three actions (each hides the menu after it runs); with no cell
    /// selected, the error window says so instead.
    /// </summary>
    public static void ShowCopyCellItemwnd(Action? delete, Action? copy, Action? paste)
    {
        if (!CellSelected)
        {
            ShowEroor("请先选中格子");
            return;
        }
        if (copywnd is not { } menu) return;
        if (GetChild(menu, "wnd") is RectTransform rt)
        {
            float k = 1280f / Math.Max(1, Screen.Width);
            var at = Input.MousePosition * k;
            // the menu hangs below and right of the mouse; near the screen's right or bottom edge it stays inside
            var size = rt.SizeDelta;
            at.X = Math.Min(at.X, 1280f - size.X);
            at.Y = Math.Max(at.Y, size.Y);
            rt.AnchoredPosition = at;
        }
        void Bind(string path, Action? action) => OnClick(menu, path, () =>
        {
            action?.Invoke();
            menu.SceneObject.SetActive(false);
        });
        Bind("wnd/delet", delete);
        Bind("wnd/copy", copy);
        Bind("wnd/paste", paste);
        menu.SceneObject.SetActive(true);
    }

    /// <summary>The input window for a monster's name: a text that is not empty becomes the name and the label's text.</summary>
    public static void ShowInputWnd(Text? textobj, MonsterProp monster)
    {
        if (inputwnd == null) return;
        SetInputText(inputwnd, "wnd/input", "");
        OnClick(inputwnd, "wnd/btn_yes", () =>
        {
            string text = GetInputText(inputwnd, "wnd/input");
            if (text.Length > 0)
            {
                EditStart.EditCurrent("怪物改名", (h, _) => h.Track(monster), () => monster.name = text);
                if (textobj != null) textobj.Content = text;
            }
            inputwnd.SceneObject.SetActive(false);
        });
        inputwnd.SceneObject.SetActive(true);
    }
}
