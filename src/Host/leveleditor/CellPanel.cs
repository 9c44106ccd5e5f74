/*
 * Connects the cell panel's controls to the selected cells in both directions. Start wires the
 * controls and then shows a fresh cell; after that SetCellParamUI writes a cell into them, and the
 * listeners carry user input to the selection inside Editor.EditSelection. Filling runs under
 * UIController.LockListeners, so that values written by the program do not count as edits. The Set
 * methods and the Add...Listener methods reach the controls by the same paths and child positions,
 * so a change to the panel's layout has to be made in both.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Host.LevelEdit;

namespace Host.LevelEditor;

/// <summary>
/// The cell panel on the right: the bind button, the effects, the intelligence point, the note, the cell's
/// kind with the parameters of open ground, an obstacle or a placed object (with its states), the colour
/// egg and, below, the spawn points (<see cref="SpawnPointPanel"/>). It shows the first selected cell and
/// edits the whole selection: scalar values through each cell's group, record values in the records the
/// group shares. Every change is one step of the level's history.
/// </summary>
public sealed partial class CellPanel : CellPanelBasics
{
    /// <summary>The paths of the four effect texts and the field each edits, with the step's name.</summary>
    private static readonly (string Path, string Field, string Name)[] EffectTexts =
    [
        ("clickeff/input", "effClick", "点击特效"), ("clicksound/input", "effSound", "点击音效"),
        ("normaleff/input", "effNormal", "常态特效"), ("intelligencepoint/input", "intelligencepoint", "情报点"),
    ];

    /// <summary>
    /// These are the numbers of toggles wired and also the widths of the bit strings that fill
    /// them. Digits count from the left, so with six toggles the first one shows the bit worth 32;
    /// another width would move every toggle to a different bit.
    /// </summary>
    public const int RecomToggles = 6, CrossToggles = 3;

    public SpawnPointPanel Spawns { get; } = new();

    /// <summary>
    /// Looked up at each use, so a listener works on the current editor and not on the one present
    /// when it was wired.
    /// </summary>
    private static EditStart Editor => EditStart.mIns ?? throw new InvalidOperationException("the editor scene has not started");

    /// <summary>The selection as it is when a listener runs.</summary>
    private static List<CellProp> S => Editor.nowCell;

    /// <summary>The distinct groups of the selection, in selection order.</summary>
    private static List<CellBox> Groups()
    {
        // Cells bound together share one Box, and a change made through it should run once: three
        // selected cells, two of them bound together, give two groups.
        var groups = new List<CellBox>();
        foreach (var c in S)
            if (!groups.Contains(c.Box)) groups.Add(c.Box);
        return groups;
    }

    public override void Start(Transform cellRoot)
    {
        // The list is static and outlives a panel; rows left from an earlier start would otherwise
        // be reused under the new one.
        UIController.objstatelist.Clear();
        Spawns.Start(cellRoot);
        AddValueChangeListener(cellRoot);
        AddCellNoneListener(cellRoot);
        AddCellObsListener(cellRoot);
        AddCellObjListener(cellRoot);
        AddCellColorListener(cellRoot);
        // This comes last because it sets Root and calls SetCellParamUI with a fresh cell, which
        // already fills the spawn points and so needs Spawns started. The Add methods above take
        // cellRoot for the same reason: Root is not yet set to it while they run, and their
        // listeners read Root only later.
        base.Start(cellRoot);
    }

    // ---- filling -------------------------------------------------------------------------------

    /// <summary>The whole panel from the cell, its listeners locked meanwhile; a fresh cell clears it.</summary>
    public override void SetCellParamUI(CellProp cell)
    {
        bool shown = IsSelected(cell);
        // The base method is not called; its label, bind button and title steps are repeated here
        // so that they too fall under the lock.
        using (UIController.LockListeners())
        {
            ShowCellLabel(cell, shown);
            SetBind(cell.IsBinding);
            foreach (var (path, field, _) in EffectTexts) UIController.SetInputText(Root, path, Effect(cell, field));
            SetNote(cell.noteLevel, cell.notes);
            SetMonUpTitle(cell);
            Spawns.SetMonsterPoints(cell.monsterPoints);
            SetCellType((int)cell.Type);
            SetCellTypeParam(cell);
            SetCellColorEgg(cell);
        }
        // A selected cell implies that an editor exists, so Editor cannot throw here, while the
        // fresh cell shown by Start skips the redraw.
        if (shown) Editor.RefCell(cell.Box);
    }

    /// <summary>
    /// The names are those EffectTexts also hands to ChangeValue. The last arm serves
    /// "intelligencepoint", so a new entry in that table needs an arm of its own or it would show
    /// the intelligence point's text.
    /// </summary>
    private static string Effect(CellProp cell, string field) => field switch
    {
        "effClick" => cell.effClick,
        "effSound" => cell.effSound,
        "effNormal" => cell.effNormal,
        _ => cell.intelligencepoint,
    };

    /// <summary>
    /// Takes no lock of its own and relies on the one SetCellParamUI holds.
    /// </summary>
    public void SetNote(int value, string note)
    {
        UIController.SetDropDownVale(Root, "note/drop", value);
        UIController.SetInputText(Root, "note/input", note);
    }

    /// <summary>The kind's drop-down, and of the kinds' sub-panels only the one at that index shown.</summary>
    public void SetCellType(int value)
    {
        UIController.SetDropDownVale(Root, "celltype/drop", value);
        var panels = UIController.GetChildren(Root, "cellparam");
        // The number of the CellType doubles as the child index, so the order of the sub-panels
        // under "cellparam" must follow the enum's values. A value outside the list hides them
        // all.
        for (int i = 0; i < panels.Count; i++) panels[i].SceneObject.SetActive(i == value);
    }

    /// <summary>The sub-panel of the cell's kind filled from its record; a kind the editor does not know fills nothing.</summary>
    public void SetCellTypeParam(CellProp cell)
    {
        // The kind drop-down's listener calls this method without a lock, so one is taken here; in
        // calls from SetCellParamUI, clear and paste it nests inside theirs.
        using (UIController.LockListeners())
        {
            switch (cell.Type)
            {
                case CellType.None: SetCellNone(cell.cellNone); break;
                case CellType.Obstacle: SetCellObstacle(cell.cellObstacle); break;
                case CellType.Obj: SetCellObj(cell.cellObj); break;
            }
        }
    }

    /// <summary>A bit set as <paramref name="width"/> binary digits, left-filled with "0": digit k (from 1) is toggle k's.</summary>
    private static string Bits(int value, int width) => Convert.ToString(value & ((1 << width) - 1), 2).PadLeft(width, '0');

    public void SetCellNone(CellNone record)
    {
        // A recomType of 40 gives "101000", which turns on toggles 1 and 3. Bits masks off higher
        // bits, so the string is exactly six characters long and the index k - 1 stays inside it.
        string bits = Bits(record.recomType, RecomToggles);
        var toggles = UIController.GetChildren(Root, "cellparam/none/herotype");
        for (int k = 1; k <= RecomToggles && k <= toggles.Count; k++) UIController.SetToggleValue(toggles[k - 1], "", bits[k - 1] == '1');
        UIController.SetToggleValue(Root, "cellparam/none/slow/tog", record.isslow);
        // Zero and negative values show as an empty field, so a typed 0 is stored but appears
        // blank at the next fill.
        UIController.SetInputText(Root, "cellparam/none/slow/input", record.slowParam > 0 ? Number(record.slowParam) : "");
    }

    public void SetCellObstacle(CellObstacle record)
    {
        UIController.SetInputText(Root, "cellparam/obstacle/hight/input", record.hight.ToString(CultureInfo.InvariantCulture));
        // With three digits, a crossType of 4 gives "100" and turns on toggle 1 alone, while 1
        // gives "001" and turns on toggle 3.
        string bits = Bits(record.crossType, CrossToggles);
        var toggles = UIController.GetChildren(Root, "cellparam/obstacle/crosstype");
        for (int k = 1; k <= CrossToggles && k <= toggles.Count; k++) UIController.SetToggleValue(toggles[k - 1], "", bits[k - 1] == '1');
        var hurt = UIController.GetChildren(Root, "cellparam/obstacle/hurttype");
        // The rows are known only by position: one toggle, then four number fields. With fewer
        // than five none is filled, and AddCellObsListener wires none under the same test.
        if (hurt.Count < 5) return;
        UIController.SetToggleValue(hurt[0], "", record.canHurt);
        UIController.SetInputText(hurt[1], "input", Number(record.hp));
        UIController.SetInputText(hurt[2], "input", Number(record.defence));
        UIController.SetInputText(hurt[3], "input", Number(record.backHurt));
        UIController.SetInputText(hurt[4], "input", Number(record.refTime));
    }

    public void SetCellObj(CellObj record)
    {
        UIController.SetInputText(Root, "cellparam/obj/modid/input", Number(record.modelid));
        UIController.SetToggleValue(Root, "cellparam/obj/unlock", record.isuplock);
        UIController.SetInputText(Root, "cellparam/obj/condition/input", Number(record.uplockid));
        UIController.SetInputText(Root, "cellparam/obj/param1/input", record.pra1);
        UIController.SetInputText(Root, "cellparam/obj/param2/input", record.pra2);
        UIController.SetInputText(Root, "cellparam/obj/param3/input", record.pra3);
        // The state rows are rebuilt for this record too, since their listeners hold the record
        // and states they were last bound to.
        SetCellObjState(record);
    }

    public void SetCellColorEgg(CellProp cell)
    {
        var rows = UIController.GetChildren(Root, "coloregg");
        // Missing rows skip only the five texts; the toggle and the section's visibility below are
        // still set.
        if (rows.Count >= 5)
        {
            UIController.SetInputText(rows[0], "input", Number(cell.coloreggid));
            UIController.SetInputText(rows[1], "input", Triple(cell.coloreggpos));
            UIController.SetInputText(rows[2], "input", Triple(cell.coloreggrotate));
            UIController.SetInputText(rows[3], "input", Number(cell.coloreggwave));
            UIController.SetInputText(rows[4], "input", Number(cell.coloreggwait));
        }
        UIController.SetToggleValue(Root, "colortog", cell.isColorEgg);
        UIController.SetShown(Root, "coloregg", cell.isColorEgg);
    }

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps "." as the decimal mark, leaving "," free to separate the parts.
    /// (1.5, 0, -2) becomes "1.5,0,-2", which ReadTriple turns back into the same vector.
    /// </summary>
    private static string Triple(Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", v.X, v.Y, v.Z);

    /// <summary>Three numbers joined by ","; a missing part counts as 0, as does a part that is no number.</summary>
    public static Vector3 ReadTriple(string text)
    {
        var parts = text.Split(',');
        // "1.5, x" reads as (1.5, 0, 0): the second part does not parse and the third is missing.
        // The finite test turns "NaN" and "Infinity" into 0 as well, and parts after the third are
        // ignored.
        float Part(int i) => i < parts.Length && float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : 0;
        return new Vector3(Part(0), Part(1), Part(2));
    }

    // ---- listeners -----------------------------------------------------------------------------

    /// <summary>An integer field of the panel: the change runs only for integer text (spaces around it allowed).</summary>
    private void IntInput(Transform? root, string path, string name, Action<int> set) =>
        UIController.AddInputListener(root, path, text =>
        {
            // Other text starts no step, so the records and the history keep their last value
            // while the field may still show what was typed.
            if (UIController.ReadInt(text, out int v)) Editor.EditSelection(name, () => set(v));
        }, false);

    /// <summary>
    /// The text is passed on unchecked, an empty one included. As with the other two helpers, set
    /// runs at edit time and therefore has to fetch the cells through S or Groups, not hold on to
    /// cells known at wiring.
    /// </summary>
    private void TextInput(Transform? root, string path, string name, Action<string> set) =>
        UIController.AddInputListener(root, path, text => Editor.EditSelection(name, () => set(text)), false);

    private void ToggleInput(Transform? root, string path, string name, Action<bool> set) =>
        UIController.AddToggleListener(root, path, on => Editor.EditSelection(name, () => set(on)), false);

    private void AddValueChangeListener(Transform root)
    {
        // Each pass of foreach has its own path, field and name, so the listeners can capture them
        // directly.
        foreach (var (path, field, name) in EffectTexts)
            TextInput(root, path, name, text => { foreach (var g in Groups()) g.ChangeValue(field, text); });
        TextInput(root, "note/input", "备注", text => { foreach (var g in Groups()) g.ChangeValue("notes", text); });
        UIController.AddDropdownListener(root, "note/drop", i => Editor.EditSelection("备注颜色", () =>
        {
            foreach (var g in Groups())
            {
                // The index of the chosen entry is itself the note level, the same number SetNote
                // puts back into the drop-down.
                g.ChangeValue("noteLevel", i);
                Editor.RefCell(g);
            }
        }));
        UIController.AddDropdownListener(root, "celltype/drop", i =>
        {
            Editor.EditSelection("格子类型", () =>
            {
                foreach (var g in Groups())
                {
                    g.ChangeValue("Type", i);
                    Editor.RefCell(g);
                }
            });
            // The drop-down already shows i, so only the sub-panels are switched instead of
            // calling SetCellType, which would set it again.
            var panels = UIController.GetChildren(Root, "cellparam");
            for (int k = 0; k < panels.Count; k++) panels[k].SceneObject.SetActive(k == i);
            // Runs after the step, when the first cell already has its new kind; earlier it would
            // fill the sub-panel of the old one.
            SetCellTypeParam(S[0]);
        });
        UIController.OnClick(root, "celltype/btn_flod", () => Fold(Root, "cellparam", "celltype/btn_flod"));
        UIController.OnClick(root, "celltype/btn_copy", () => UIController.ShowCopyCellItemwnd(
            delete: () =>
            {
                using var _ = UIController.LockListeners();
                // Held in a variable so that the step, the refill and the redraw all concern the
                // same cell.
                var first = S[0];
                Editor.EditSelection("清空类型参数", first.SetInitCellType);
                SetCellTypeParam(first);
                Editor.RefCell(first.Box);
            },
            copy: () => CopyTool.CopyCellType(S[0]),
            paste: () =>
            {
                using var _ = UIController.LockListeners();
                var first = S[0];
                // Paste writes to the first selected cell, not to the whole selection; cells bound
                // with it follow through the shared record. The slot is chosen by that cell's
                // present kind, so a copied obstacle has no effect on an object cell, which takes
                // the object slot or, if that is empty, stays as it is.
                Editor.EditSelection("粘贴类型参数", () => CopyTool.PasteCellType(first));
                SetCellTypeParam(first);
                Editor.RefCell(first.Box);
            }));
    }

    /// <summary>
    /// Shows or hides the part <paramref name="path"/> folds; the button's "off" icon takes the part's visibility
    /// from before, its "on" icon the new one.
    /// </summary>
    public static void Fold(Transform? root, string path, string button)
    {
        // Read before the change, because all three calls below depend on it. A visible part ends
        // hidden with "off" shown and "on" hidden, and the next press reverses all three.
        bool was = UIController.IsShown(root, path);
        UIController.SetShown(root, path, !was);
        UIController.SetShown(root, button + "/off", was);
        UIController.SetShown(root, button + "/on", !was);
    }

    private void AddCellNoneListener(Transform root)
    {
        var toggles = UIController.GetChildren(root, "cellparam/none/herotype");
        for (int k = 1; k <= RecomToggles && k <= toggles.Count; k++)
        {
            // A for loop has one k for all passes, so listeners capturing it would all see its
            // final value, 7 after six toggles. The copy gives each listener its own number.
            int toggle = k;
            UIController.AddToggleListener(toggles[k - 1], "", on =>
            {
                Editor.EditSelection("推荐选项", () => { foreach (var c in S) c.cellNone.SetRecomToggle(toggle, on); });
                // The refill makes the toggles show what the first cell's record now holds, not
                // merely what was clicked. It runs under the lock, so it starts no further step.
                SetCellParamUI(S[0]);
            }, false);
        }
        // The value goes to each selected cell's record; cells sharing a record just write the
        // same value to it again.
        ToggleInput(root, "cellparam/none/slow/tog", "是否减速", on => { foreach (var c in S) c.cellNone.isslow = on; });
        IntInput(root, "cellparam/none/slow/input", "减速比例", v => { foreach (var c in S) c.cellNone.slowParam = v; });
    }

    private void AddCellObsListener(Transform root)
    {
        IntInput(root, "cellparam/obstacle/hight/input", "障碍高度", v =>
        {
            foreach (var c in S) c.cellObstacle.hight = v;
            // The redraw is part of the action and so happens after the new height is in the
            // records.
            Editor.RefCell(S[0].Box);
        });
        var toggles = UIController.GetChildren(root, "cellparam/obstacle/crosstype");
        for (int k = 1; k <= CrossToggles && k <= toggles.Count; k++)
        {
            int toggle = k;
            UIController.AddToggleListener(toggles[k - 1], "", on =>
                Editor.EditSelection("通行方式", () => { foreach (var c in S) c.cellObstacle.SetCrossToggle(toggle, on); }), false);
        }
        var hurt = UIController.GetChildren(root, "cellparam/obstacle/hurttype");
        // The cross toggles above are wired even when these rows are missing. The first row is
        // itself the toggle, hence its empty path; the others keep their field in a child named
        // "input".
        if (hurt.Count < 5) return;
        ToggleInput(hurt[0], "", "可伤害", on => { foreach (var c in S) c.cellObstacle.canHurt = on; });
        IntInput(hurt[1], "input", "血量", v => { foreach (var c in S) c.cellObstacle.hp = v; });
        IntInput(hurt[2], "input", "防御", v => { foreach (var c in S) c.cellObstacle.defence = v; });
        IntInput(hurt[3], "input", "反伤", v => { foreach (var c in S) c.cellObstacle.backHurt = v; });
        IntInput(hurt[4], "input", "刷新时间", v => { foreach (var c in S) c.cellObstacle.refTime = v; });
    }

    private void AddCellObjListener(Transform root)
    {
        IntInput(root, "cellparam/obj/modid/input", "模型id", v => { foreach (var c in S) c.cellObj.modelid = v; });
        IntInput(root, "cellparam/obj/condition/input", "解锁条件", v => { foreach (var c in S) c.cellObj.uplockid = v; });
        ToggleInput(root, "cellparam/obj/unlock", "可解锁", on => { foreach (var c in S) c.cellObj.isuplock = on; });
        TextInput(root, "cellparam/obj/param1/input", "物件参数1", t => { foreach (var c in S) c.cellObj.pra1 = t; });
        TextInput(root, "cellparam/obj/param2/input", "物件参数2", t => { foreach (var c in S) c.cellObj.pra2 = t; });
        TextInput(root, "cellparam/obj/param3/input", "物件参数3", t => { foreach (var c in S) c.cellObj.pra3 = t; });
        UIController.OnClick(root, "cellparam/obj/addstate/btn_add", () =>
        {
            // With no editor or nothing selected the press does nothing. The state is added to the
            // first selected cell's record only.
            if (EditStart.mIns is not { nowCell.Count: > 0 } editor) return;
            var record = editor.nowCell[0].cellObj;
            editor.EditSelection("添加物件状态", () => record.addObjState());
            using var _ = UIController.LockListeners();
            // The new state has no row until the section is filled again, which also rebinds the
            // existing rows.
            SetCellObj(record);
        });
    }

    private void AddCellColorListener(Transform root)
    {
        UIController.AddToggleListener(root, "colortog", on =>
        {
            // The section is shown or hidden directly, since no refill follows the step here.
            UIController.SetShown(Root, "coloregg", on);
            Editor.EditSelection("彩蛋", () => { foreach (var g in Groups()) g.ChangeValue("isColorEgg", on); });
        }, false);
        var rows = UIController.GetChildren(root, "coloregg");
        // The return comes after the toggle is wired, so the toggle works even if the rows are
        // incomplete.
        if (rows.Count < 5) return;
        IntInput(rows[0], "input", "彩蛋id", v => { foreach (var g in Groups()) g.ChangeValue("coloreggid", v); });
        // Parsed once, so that each group gets the same vector. Incomplete text is accepted,
        // unlike a state's offset: "5" sets (5, 0, 0).
        TextInput(rows[1], "input", "彩蛋位置", t => { var v = ReadTriple(t); foreach (var g in Groups()) g.ChangeValue("coloreggpos", v); });
        TextInput(rows[2], "input", "彩蛋旋转", t => { var v = ReadTriple(t); foreach (var g in Groups()) g.ChangeValue("coloreggrotate", v); });
        IntInput(rows[3], "input", "彩蛋波次", v => { foreach (var g in Groups()) g.ChangeValue("coloreggwave", v); });
        IntInput(rows[4], "input", "彩蛋等待", v => { foreach (var g in Groups()) g.ChangeValue("coloreggwait", v); });
    }

    /// <summary>Binding and unbinding, one step each.</summary>
    public override void Bind()
    {
        if (EditStart.mIns is not { nowCell.Count: > 0 } editor) return;
        // The step's name is chosen before base.Bind runs, because binding changes what CheckBind
        // answers. The base Start wires the button to this virtual method, so a press arrives here
        // first.
        editor.EditSelection(editor.CheckBind() ? "解绑" : "绑定", base.Bind);
    }
}
