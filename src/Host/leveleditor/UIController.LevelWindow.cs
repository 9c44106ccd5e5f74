using System.Globalization;
using System.Numerics;
using Host.LevelEdit;

namespace Host.LevelEditor;

// The level window ("mid/leveledit"): the level's id, size, points, rotations and names, checked in a fixed order.
public static partial class UIController
{
    private static readonly (string Field, string Path)[] LevelInputs =
    [
        ("id", "wnd/id/input"), ("width", "wnd/width/input"), ("hight", "wnd/hight/input"), ("point", "wnd/point/input"),
        ("cellpoint", "wnd/cellpoint/input"), ("rolepoint", "wnd/rolepoint/input"), ("rolerotate", "wnd/rolerotate/input"),
        ("maprotate", "wnd/maprotate/input"), ("name", "wnd/name/input"), ("mapname", "wnd/mapname/input"),
    ];

    public const string CentreMessage = "中心点设置错误";
    public const string IdMessage = "关卡ID不是整数或小于0";
    public const string WidthMessage = "关卡宽度不是整数或小于0";
    public const string HeightMessage = "关卡长度不是整数或小于0";
    public const string NameMessage = "请输入关卡名称";
    public const string GridPositionMessage = "网格对应的世界坐标设置错误";
    public const string RolePositionMessage = "主角位置设置错误";

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A point as the windows show it and read it back: x and y joined by ",", in the invariant format.</summary>
    public static string PointText(Vector2 p) => Number(p.X) + "," + Number(p.Y);

    /// <summary>Fills the level window from the level (all empty for none) and shows it.</summary>
    public static void ShowLevelWnd(LevelView? level)
    {
        var w = leveleidtwnd;
        if (w == null) return;
        if (level == null)
        {
            foreach (var (_, path) in LevelInputs) SetInputText(w, path, "");
        }
        else
        {
            var d = level.data;
            SetInputText(w, "wnd/id/input", Number(d.ID));
            SetInputText(w, "wnd/width/input", Number(d.width));
            SetInputText(w, "wnd/hight/input", Number(d.hight));
            SetInputText(w, "wnd/point/input", PointText(d.pointCenter));
            SetInputText(w, "wnd/cellpoint/input", PointText(d.pointcell));
            SetInputText(w, "wnd/rolepoint/input", PointText(d.pointrole));
            SetInputText(w, "wnd/rolerotate/input", Number(d.rolerotate));
            SetInputText(w, "wnd/maprotate/input", Number(d.maprotate));
            SetInputText(w, "wnd/name/input", d.Name);
            SetInputText(w, "wnd/mapname/input", d.mapname);
        }
        w.SceneObject.SetActive(true);
    }

    private static bool ReadFloat(string text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>A point's two parts: a text that is not two parts joined by "," counts as "0,0"; each part that is no number is NaN.</summary>
    private static Vector2 ReadPoint(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 2) return Vector2.Zero;
        return new Vector2(ReadFloat(parts[0], out float x) ? x : float.NaN, ReadFloat(parts[1], out float y) ? y : float.NaN);
    }

    private static bool IsPoint(Vector2 p) => !float.IsNaN(p.X) && !float.IsNaN(p.Y);

    private static Vector2 OrZero(Vector2 p) => new(float.IsNaN(p.X) ? 0 : p.X, float.IsNaN(p.Y) ? 0 : p.Y);

    /// <summary>
    /// Applies the level window: the centre, id, width and height are checked in this order and stop at the first
    /// fault (sides must be 1 to 9,999 and the level small enough for the editor), then the name; a grid or player
    /// position that does not read is said, counts as 0 and the window still applies.
    /// </summary>
    public static void SetLevelInit()
    {
        var w = leveleidtwnd;
        if (w == null) return;
        bool idOk = ReadInt(GetInputText(w, "wnd/id/input"), out int id);
        bool widthOk = ReadInt(GetInputText(w, "wnd/width/input"), out int width);
        bool heightOk = ReadInt(GetInputText(w, "wnd/hight/input"), out int hight);
        var centre = ReadPoint(GetInputText(w, "wnd/point/input"));
        var cell = ReadPoint(GetInputText(w, "wnd/cellpoint/input"));
        var role = ReadPoint(GetInputText(w, "wnd/rolepoint/input"));
        int rolerotate = ReadInt(GetInputText(w, "wnd/rolerotate/input"), out int rr) ? rr : 0;
        float maprotate = ReadFloat(GetInputText(w, "wnd/maprotate/input"), out float mr) ? MathF.Round(mr, 4) : 0;
        string name = GetInputText(w, "wnd/name/input");
        string mapname = GetInputText(w, "wnd/mapname/input");

        string? error =
            !IsPoint(centre) ? CentreMessage
            : !idOk || id < 0 ? IdMessage
            : !widthOk || !CellTools.IsValidSide(width) ? WidthMessage
            : !heightOk || !CellTools.IsValidSide(hight) ? HeightMessage
            : !LevelView.FitsEditor(width, hight) ? LevelView.TooManyTilesMessage
            : name.Length == 0 ? NameMessage
            : null;
        if (error != null)
        {
            ShowEroor(error);
            return;
        }
        if (!IsPoint(cell)) ShowEroor(GridPositionMessage);
        else if (!IsPoint(role)) ShowEroor(RolePositionMessage);
        cell = OrZero(cell);
        role = OrZero(role);

        var editor = Editor;
        if (editor.nowLevel is { } level)
        {
            var d = level.data;
            bool resized = width != d.width || hight != d.hight;
            // a resize drops the cells outside: the whole level goes into the step then
            editor.Edit("关卡设置", resized ? LevelEditScope.Whole : LevelEditScope.Level, () =>
            {
                d.SetLevelParam(id, name, width, hight, centre, cell, role);
                d.mapname = mapname;
                d.rolerotate = rolerotate;
                d.maprotate = maprotate;
                if (resized) level.ResetLevel();
            });
            if (resized)
            {
                editor.nowCell.RemoveAll(c => !d.Contains(c.Idx));
                editor.SetSelectCell();
            }
            editor.RefLevel(level);
            if (selectLevel != null) SetText(selectLevel.Transform, "Text", name);
        }
        else
        {
            level = editor.CreateLevelData(width, hight, name);
            var d = level.data;
            d.SetLevelParam(id, name, width, hight, centre, cell, role);
            d.mapname = mapname;
            d.rolerotate = rolerotate;
            d.maprotate = maprotate;
            EditStart.CellPanel.SetCellParamUI(new CellProp());
            AddLevelItem(level);
        }
        w.SceneObject.SetActive(false);
    }
}
