using System.Globalization;
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Host.LevelEdit;

namespace Host.LevelEditor;

/// <summary>
/// Monster paths: made and drawn by clicking cells (a left click adds the cell's centre, a right click takes the
/// last point away), shown or hidden by their toggles in the path window, found by the waves that use them.
/// Each path is drawn under its own scene object as a point marker on each of its cells joined by line pieces:
/// point 0, then line 1 and point 1, line 2 and point 2, and so on. The last selected path is the one drawn on.
/// </summary>
public static class PathController
{
    public static Transform? btn_path, btn_addpath;
    public static Transform? rootpath;
    public static SceneObject? pathpoint, line;
    public static Transform? pathwnd, rootToggle;
    public static SceneObject? prefabToggle;
    public static bool allselect;

    /// <summary>The shown paths, in the order they were selected; the last is the one being drawn.</summary>
    public static List<PathData> selectPath = new();

    /// <summary>The toggle items of <see cref="selectPath"/>, item i for path i.</summary>
    public static List<SceneObject> SelectItem = new();

    public const string FinishText = "完成编辑", AddText = "添加路径", EditText = "编辑路径";

    /// <summary>Uniform scale of a point marker, its height above the ground, and a line's.</summary>
    public const float PointScale = 0.1f, PointLift = 0.01f, LineLift = 0.001f;

    private static readonly Dictionary<SceneObject, PathData> s_itemPaths = new();

    private static EditStart Editor => EditStart.mIns ?? throw new InvalidOperationException("the editor scene has not started");

    /// <summary>Resolves the map world's and the screen's nodes and binds the path controls; once, after the screen's start.</summary>
    public static void Start()
    {
        var editor = Editor;
        var world = editor.rootworld.Transform;
        var ui = editor.rootui;
        rootpath = world.Find("path");
        pathpoint = world.Find("pathpoint")?.SceneObject;
        line = world.Find("line")?.SceneObject;
        btn_path = ui.Find("up/btn_path");
        btn_addpath = ui.Find("up/btn_addpath");
        pathwnd = ui.Find("mid/pathwnd");
        rootToggle = pathwnd?.Find("wnd/sv/v/c");
        prefabToggle = pathwnd?.Find("wnd/sv/v/Toggle")?.SceneObject;
        selectPath = new List<PathData>();
        SelectItem = new List<SceneObject>();
        s_itemPaths.Clear();
        allselect = false;

        UIController.OnClick(ui, "up/btn_path", () => pathwnd?.SceneObject.SetActive(!pathwnd.SceneObject.ActiveSelf));
        UIController.OnClick(ui, "up/btn_addpath", () =>
        {
            if (Editor.nowLevel is not { } level) return;
            Editor.pathEdit = !Editor.pathEdit;
            RefBtnText();
            if (!Editor.pathEdit) return;
            var path = AddPath();
            Editor.Edit("添加路径", LevelEditScope.Paths, () => level.data.AddPath(path));
            AddPathItem(path);
            // the spawn points shown may name the new path's id
            Editor.RefCellPanel();
        });
        UIController.OnClick(pathwnd, "wnd/btn_edit", () =>
        {
            if (Editor.nowLevel == null) return;
            Editor.pathEdit = !Editor.pathEdit;
            RefBtnText();
        });
        UIController.OnClick(pathwnd, "wnd/btn_select", () => SelectAll(false));
        UIController.OnClick(pathwnd, "wnd/btn_delet", DeleteLast);
        UIController.AddInputListener(pathwnd, "wnd/input", ShowWave, ignore: true);
        UIController.OnClick(pathwnd, "wnd/btn_clear", () => UIController.SetInputText(pathwnd, "wnd/input", ""));
    }

    /// <summary>The wave typed: its monster count, and exactly the paths it uses switched on.</summary>
    public static void ShowWave(string text)
    {
        int wave = int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) ? w : -1;
        int count = Editor.nowLevel?.data.GetMonsterCountByWaveIdx(wave) ?? 0;
        UIController.SetText(pathwnd, "wnd/monstercount", count.ToString(CultureInfo.InvariantCulture));
        var used = GetWaveTOPathID(wave);
        foreach (var item in UIController.GetChildren(rootToggle, ""))
            if (s_itemPaths.TryGetValue(item.SceneObject, out var p)) UIController.SetToggleValue(item, "", used.Contains(p.id));
    }

    /// <summary>Deletes the last selected path, saying which waves still walk it.</summary>
    public static void DeleteLast()
    {
        if (Editor.nowLevel is not { } level || selectPath.Count == 0) return;
        var path = selectPath[^1];
        level.DestroyPath(path);
        selectPath.RemoveAt(selectPath.Count - 1);
        Editor.Edit("删除路径", LevelEditScope.Paths, () => level.data.paths.Remove(path));
        if (SelectItem.Count > 0)
        {
            var item = SelectItem[^1];
            SelectItem.RemoveAt(SelectItem.Count - 1);
            s_itemPaths.Remove(item);
            SceneObject.DestroyImmediate(item);
        }
        RefWaves();
        Editor.RefCellPanel();
        var waves = level.data.WavesUsingPath(path.id);
        if (waves.Count > 0)
            UIController.ShowEroor($"已删除路径 {path.id}：波次 {string.Join("，", waves)} 的刷怪点仍使用它");
    }

    /// <summary>A new empty path with its scene object under the path root (numbered when the level takes it).</summary>
    public static PathData AddPath()
    {
        var path = new PathData();
        Editor.nowLevel?.PathObject(path);
        return path;
    }

    /// <summary>Selects the path and adds its toggle item (switched on).</summary>
    public static SceneObject? AddPathItem(PathData path)
    {
        if (!selectPath.Contains(path)) selectPath.Add(path);
        var item = UIController.AddChild(prefabToggle, rootToggle);
        if (item == null) return null;
        item.Name = "Toggle";
        UIController.SetText(item.Transform, "id", path.id.ToString(CultureInfo.InvariantCulture));
        SelectItem.Add(item);
        s_itemPaths[item] = path;
        if (item.GetComponent<Engine.UI.Controls.Toggle>() is { } toggle)
        {
            toggle.SetIsOnWithoutNotify(true);
            toggle.OnValueChanged.RemoveAllListeners();
            toggle.OnValueChanged.AddListener(on => OnToggle(item, path, on));
        }
        RefWaves();
        return item;
    }

    private static void OnToggle(SceneObject item, PathData path, bool on)
    {
        Editor.nowLevel?.PathObject(path).SetActive(on);
        if (on)
        {
            if (!selectPath.Contains(path))
            {
                selectPath.Add(path);
                SelectItem.Add(item);
            }
        }
        else
        {
            int i = selectPath.IndexOf(path);
            if (i >= 0)
            {
                selectPath.RemoveAt(i);
                SelectItem.Remove(item);
            }
        }
        RefWaves();
    }

    /// <summary>While drawing: a left click on a cell adds it to the drawn path, a right click takes its last point away.</summary>
    public static void UpdateFunc()
    {
        var editor = Editor;
        if (editor.nowLevel is not { } level) return;
        if (Input.GetMouseButtonDown(0))
        {
            if (!editor.CameraRay(EditStart.GroundMask) || selectPath.Count == 0) return;
            if (!CellTools.TryGetCellIdx(editor.raypos.X, editor.raypos.Z, level.data.width, level.data.hight, out int c)) return;
            var p = selectPath[^1];
            if (p.points.Contains(c)) return;
            editor.Edit("路径加点", (h, _) => h.Track(p.points), () => p.AddPoint(c));
            var centre = CellTools.GetCellCenterPos(c);
            var root = level.PathObject(p).Transform;
            if (p.points.Count >= 2) CreateLine(root, CellTools.GetCellCenterPos(p.points[^2]), centre);
            CreatePoint(root, centre);
        }
        else if (Input.GetMouseButtonDown(1))
        {
            if (selectPath.Count == 0) return;
            var p = selectPath[^1];
            if (p.points.Count == 0) return;
            editor.Edit("路径删点", (h, _) => h.Track(p.points), p.DeletPoint);
            RemovePoint(level.PathObject(p).Transform);
        }
    }

    /// <summary>A point marker at a cell's centre: lying flat, a tenth of its template's size.</summary>
    public static SceneObject? CreatePoint(Transform root, Vector2 pos)
    {
        var o = UIController.AddChild(pathpoint, root);
        if (o == null) return null;
        o.Name = "pathpoint";
        o.Transform.LocalScale = new Vector3(PointScale);
        o.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        o.Transform.Position = new Vector3(pos.X, PointLift, pos.Y);
        return o;
    }

    /// <summary>A line piece from one centre towards the next: turned about the vertical to face it, as long as the way.</summary>
    public static SceneObject? CreateLine(Transform root, Vector2 spos, Vector2 tpos)
    {
        var o = UIController.AddChild(line, root);
        if (o == null) return null;
        o.Name = "line";
        o.Transform.Position = new Vector3(spos.X, LineLift, spos.Y);
        o.Transform.LocalEulerAngles = new Vector3(0, LineYaw(spos, tpos), 0);
        o.Transform.LocalScale = new Vector3(1, 1, Vector2.Distance(spos, tpos));
        return o;
    }

    /// <summary>The turn about the vertical that points a piece along local Z from one point to the other: 90 degrees along +X, 0 along +Z.</summary>
    public static float LineYaw(Vector2 spos, Vector2 tpos) => 90 - MathF.Atan2(tpos.Y - spos.Y, tpos.X - spos.X) * 57.29578f;

    /// <summary>Takes the last point and the line leading to it away (the only point when there is one).</summary>
    public static void RemovePoint(Transform root)
    {
        int n = root.ChildCount;
        if (n > 1)
        {
            SceneObject.DestroyImmediate(root.GetChild(n - 1).SceneObject);
            SceneObject.DestroyImmediate(root.GetChild(n - 2).SceneObject);
        }
        else if (n == 1) SceneObject.DestroyImmediate(root.GetChild(0).SceneObject);
    }

    /// <summary>The path window and drawings of the level: every path of it selected and shown, every other level's hidden.</summary>
    public static void RefPathObj(LevelView level)
    {
        selectPath.Clear();
        SelectItem.Clear();
        s_itemPaths.Clear();
        foreach (var item in UIController.GetChildren(rootToggle, "")) SceneObject.DestroyImmediate(item.SceneObject);
        foreach (var p in UIController.GetChildren(rootpath, "")) p.SceneObject.SetActive(false);
        foreach (var path in level.data.paths)
        {
            var obj = level.PathObject(path);
            for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(obj.Transform.GetChild(i).SceneObject);
            AddPathItem(path);
            for (int i = 0; i < path.points.Count; i++)
            {
                var centre = CellTools.GetCellCenterPos(path.points[i]);
                if (i > 0) CreateLine(obj.Transform, CellTools.GetCellCenterPos(path.points[i - 1]), centre);
                CreatePoint(obj.Transform, centre);
            }
            obj.SetActive(true);
        }
        RefBtnText();
    }

    /// <summary>Every toggle item set to the select-all state (off when <paramref name="reset"/>, else flipped); each listener follows.</summary>
    public static void SelectAll(bool reset)
    {
        allselect = !reset && !allselect;
        foreach (var item in UIController.GetChildren(rootToggle, "")) UIController.SetToggleValue(item, "", allselect);
    }

    /// <summary>Switches on the toggle of the path whose scene object holds the clicked point marker.</summary>
    public static void ShowSelect(SceneObject point)
    {
        var path = Editor.nowLevel?.PathOfObject(point.Transform.Parent?.SceneObject);
        if (path == null) return;
        foreach (var (item, p) in s_itemPaths)
            if (p == path) UIController.SetToggleValue(item.Transform, "", true);
    }

    /// <summary>"wnd/waves": the waves of the selected paths, each followed by "，".</summary>
    public static void RefWaves()
    {
        var text = new System.Text.StringBuilder();
        foreach (int w in GetPathTOWaveID()) text.Append(w.ToString(CultureInfo.InvariantCulture)).Append('，');
        UIController.SetText(pathwnd, "wnd/waves", text.ToString());
    }

    /// <summary>The labels of the two drawing buttons, by whether paths are being drawn.</summary>
    public static void RefBtnText()
    {
        if (Editor.nowLevel == null) return;
        bool on = Editor.pathEdit;
        UIController.SetText(btn_addpath, "Text", on ? FinishText : AddText);
        UIController.SetText(pathwnd, "wnd/btn_edit/Text", on ? FinishText : EditText);
    }

    /// <summary>The waves whose spawn points walk a selected path: paths in selection order, cells and points in order, each wave once.</summary>
    public static List<int> GetPathTOWaveID()
    {
        var waves = new List<int>();
        if (Editor.nowLevel is not { } level) return waves;
        foreach (var path in selectPath)
            foreach (var cell in level.data.allCell)
                foreach (var point in cell.monsterPoints)
                    if (point.pathid == path.id && !waves.Contains(point.waveidx)) waves.Add(point.waveidx);
        return waves;
    }

    /// <summary>The paths the wave's spawn points walk, in order of first use.</summary>
    public static List<int> GetWaveTOPathID(int waveidx)
    {
        var ids = new List<int>();
        if (Editor.nowLevel is not { } level) return ids;
        foreach (var cell in level.data.allCell)
            foreach (var point in cell.monsterPoints)
                if (point.waveidx == waveidx && !ids.Contains(point.pathid)) ids.Add(point.pathid);
        return ids;
    }
}
