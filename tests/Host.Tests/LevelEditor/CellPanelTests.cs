/*
 * Drives the cell panel in the headless editor with scripted clicks and typing, then compares the
 * level's data with what the panel shows. Every test starts from Selected, which opens an editor,
 * makes a level and clicks cells; the test then owns the returned harness and disposes it through
 * `using var _ = h`. That disposal matters because the panel, the clipboard and the engine are
 * static state shared between tests. Some tests write to the data directly and then call
 * SetCellParamUI, since such a write does not go through the panel's controls.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Host.LevelEdit;
using Host.LevelEditor;
using static Host.Tests.LevelEditor.EditorHarness;

namespace Host.Tests.LevelEditor;

/// <summary>The cell panel: what it shows of the first selected cell and what its controls change in the selection.</summary>
public class CellPanelTests
{
    private static bool On(EditorHarness h, string path) => h.Ui.Find(path)!.SceneObject.GetComponent<Engine.UI.Controls.Toggle>()!.IsOn;

    private static string Field(EditorHarness h, string path) => h.Ui.Find(path)!.SceneObject.GetComponent<Engine.UI.Controls.InputField>()!.Text;

    /// <summary>
    /// Takes a path below the given item, for state items that a test holds by reference and not by
    /// a path from the UI root.
    /// </summary>
    private static string Field(SceneObject item, string path) => item.Transform.Find(path)!.SceneObject.GetComponent<Engine.UI.Controls.InputField>()!.Text;

    /// <summary>A new 10 x 10 level, in view, with the cells clicked (several with Shift held: its press empties the selection first).</summary>
    private static (EditorHarness H, LevelView Level) Selected(params int[] cells)
    {
        var h = new EditorHarness();
        var level = h.NewLevel();
        // AtCell aims through the map camera, so the slider and the camera position are set, and a
        // frame run, before the first click is worked out.
        UIController.SetCameraSliderValue(25);
        h.Editor.battleCamera.Transform.Position = new Vector3(6, EditStart.CameraHeight, 6);
        h.Step();
        // AtCell is evaluated inside the held action for several cells, after the frame that Hold
        // runs for the key press, so the clicks use the camera as it stands then.
        if (cells.Length == 1) h.Click(h.AtCell(cells[0]));
        else h.Hold(Key.LeftShift, () => { foreach (var c in cells) h.Click(h.AtCell(c)); });
        return (h, level);
    }

    [Fact]
    public void One_effect_text_typed_for_two_bound_cells_reaches_every_member_of_their_group()
    {
        var (h, level) = Selected(20001, 30001, 40001);
        using var _ = h;
        h.Click(Panel("btn_bind"));
        h.Click(h.AtCell(20001));                       // deselects the group
        h.Click(h.AtCell(20001));                       // and selects all three again
        h.TypeShown(Panel("clickeff/input"), "boom");
        h.TypeShown(Panel("intelligencepoint/input"), "情报");
        // Reads the data of all three cells, though the texts were typed once, so a value that
        // reached only the first selected cell fails here.
        foreach (int idx in new[] { 20001, 30001, 40001 })
        {
            var c = level.data.FindCell(idx)!;
            Assert.Equal(("boom", "情报"), (c.effClick, c.intelligencepoint));
        }
        // A cell outside the group as the control. It may have no record at all, and the fallback
        // lets that count the same as an empty text.
        Assert.Equal("", level.data.FindCell(50001)?.effClick ?? "");
    }

    [Fact]
    public void Herotype_toggles_set_the_lead_bit_toggle_one_off_clears_all_and_crosstype_one_is_bit_two()
    {
        var (h, level) = Selected(30003);
        using var _ = h;
        var cell = level.data.FindCell(30003)!;
        h.ClickShown(Panel("cellparam/none/herotype/4"));
        // Toggle k stands for 1 << (6 - k). Toggle 4 adds 4 and brings the lead toggle's 32 with
        // it: 32 + 4 = 36.
        Assert.Equal(36, cell.cellNone.recomType);
        bool[] shown = Enumerable.Range(1, 6).Select(k => On(h, Panel($"cellparam/none/herotype/{k}"))).ToArray();
        // Toggle 1 was never clicked, so its being on shows that the panel was refreshed from the
        // stored 36.
        Assert.Equal([true, false, false, true, false, false], shown);
        h.ClickShown(Panel("cellparam/none/herotype/6"));
        // Toggle 6 is the lowest bit: 36 + 1 = 37. The lead bit is already set and stays.
        Assert.Equal(37, cell.cellNone.recomType);
        // The lead toggle is on by now, so this click turns it off, and toggles 4 and 6 go with
        // it.
        h.ClickShown(Panel("cellparam/none/herotype/1"));
        Assert.Equal(0, cell.cellNone.recomType);
        Assert.All(Enumerable.Range(1, 6), k => Assert.False(On(h, Panel($"cellparam/none/herotype/{k}"))));

        // The enum value serves as the option's index, so the drop-down's options must stay in the
        // order of CellType.
        h.Choose(Panel("celltype/drop"), (int)CellType.Obstacle);
        Assert.Equal(CellType.Obstacle, cell.Type);
        // One kind panel is active at a time; the obstacle's is the second child.
        Assert.Equal([false, true, false], UIController.GetChildren(h.Ui.Find(Panel("cellparam")), "").Select(t => t.SceneObject.ActiveSelf));
        h.ClickShown(Panel("cellparam/obstacle/crosstype/1"));
        // Toggle 1 here is 1 << 2 = 4. The numbering differs from herotype, where toggle 1 is 32.
        Assert.Equal(4, cell.cellObstacle.crossType);
        // the obstacle marker stands on the tile, as tall as the height typed
        h.TypeShown(Panel("cellparam/obstacle/hight/input"), "50000");
        var obs = level.FindCellObj(30003)!.Transform.Find("obs")!;
        Assert.True(obs.SceneObject.ActiveSelf);
        // The typed height is scaled down for display: 50000 / 100000 = 0.5.
        Assert.Equal(0.5f, obs.LocalScale.Y, 1e-5f);
    }

    /// <summary>
    /// An expected 5 means that the text was ignored, because the test types 5 first. The last text
    /// is a whole number but lies beyond the range of an int.
    /// </summary>
    public static TheoryData<string, int> IntegerTexts => new()
    {
        { "12", 12 }, { "  7 ", 7 }, { "-3", -3 }, { "12a", 5 }, { "1.5", 5 }, { "", 5 }, { "1e3", 5 }, { "99999999999", 5 },
    };

    [Theory]
    [MemberData(nameof(IntegerTexts))]
    public void Integer_fields_take_whole_numbers_with_spaces_around_and_ignore_anything_else(string text, int expected)
    {
        var (h, level) = Selected(20002);
        using var _ = h;
        var cell = level.data.FindCell(20002)!;
        // Puts a known value in the field, so that a refused text can be told from one read as
        // zero: the first leaves 5, the second would give 0.
        h.TypeShown(Panel("cellparam/none/slow/input"), "5");
        h.TypeShown(Panel("cellparam/none/slow/input"), text);
        Assert.Equal(expected, cell.cellNone.slowParam);
        h.Reveal(Panel("coloregg"));
        // The colour egg rows are hidden until this toggle is on, and a hidden field could not be
        // clicked and typed into.
        h.ClickShown(Panel("colortog"));
        h.TypeShown(Panel("coloregg/wave/input"), "5");
        h.TypeShown(Panel("coloregg/wave/input"), text);
        // The wave field follows the same rule as the slow field, including for empty text, which
        // keeps the 5.
        Assert.Equal(expected, cell.coloreggwave);
    }

    [Fact]
    public void Colour_egg_points_read_missing_and_unreadable_parts_as_zero_and_the_toggle_shows_the_rows()
    {
        var (h, level) = Selected(20002);
        using var _ = h;
        var cell = level.data.FindCell(20002)!;
        Assert.False(h.Shown(Panel("coloregg")));
        h.ClickShown(Panel("colortog"));
        Assert.True(cell.isColorEgg);
        Assert.True(h.Shown(Panel("coloregg")));
        // The second part cannot be read and the third is missing, so both become 0 and the result
        // is (1.5, 0, 0).
        h.TypeShown(Panel("coloregg/pos/input"), "1.5,x");
        // A fourth part is dropped and does not make the text invalid: the result is (0, 90, 0).
        h.TypeShown(Panel("coloregg/rotate/input"), "0,90,0,7");
        Assert.Equal((new Vector3(1.5f, 0, 0), new Vector3(0, 90, 0)), (cell.coloreggpos, cell.coloreggrotate));
    }

    [Fact]
    public void An_object_cell_shown_after_one_with_more_states_reuses_items_in_order_and_edits_reach_its_own_states()
    {
        var (h, level) = Selected(10001);
        using var _ = h;
        var five = level.data.FindCell(10001)!;
        // Taken before the cell has been clicked; the later click must select this same record,
        // which the test checks by reference.
        var three = level.data.GetCellProp(20001)!;
        five.Type = three.Type = CellType.Obj;
        for (int i = 0; i < 5; i++) five.cellObj.addObjState(new ObjState { typename = "five" + i });
        for (int i = 0; i < 3; i++) three.cellObj.addObjState(new ObjState { typename = "three" + i });
        EditStart.CellPanel.SetCellParamUI(five);
        // A copy of the list, because the live one is compared with it after the panel has shown
        // another cell.
        var made = UIController.objstatelist.ToList();
        Assert.Equal(5, made.Count);

        h.Click(h.AtCell(20001));
        Assert.Same(three, h.Editor.nowCell[0]);
        // Showing three states after five makes no new items and keeps the order; the spare two
        // are only switched off.
        Assert.Equal(made, UIController.objstatelist);
        Assert.Equal([true, true, true, false, false], made.Select(i => i.ActiveSelf));
        Assert.Equal(["three0", "three1", "three2"], made.Take(3).Select(i => Field(i, "state/input")));

        // the first item edits the cell shown now, never the one it showed before
        h.TypeShown(made[0].Transform.Find("state/input")!, "门");
        Assert.Equal("门", three.cellObj.ObjStateDataList[0].typename);
        Assert.Equal("five0", five.cellObj.ObjStateDataList[0].typename);

        // an offset takes exactly three parts
        h.TypeShown(made[1].Transform.Find("param/offset/input")!, "1,2");
        // Two parts are refused as a whole, so the offset keeps its empty default and is not
        // padded with a zero.
        Assert.Equal("", three.cellObj.ObjStateDataList[1].offpram);
        h.TypeShown(made[1].Transform.Find("param/offset/input")!, "1,2,3");
        Assert.Equal("1,2,3", three.cellObj.ObjStateDataList[1].offpram);

        // a state added shows in a fourth item, the one made before
        h.ClickShown(Panel("cellparam/obj/addstate/btn_add"));
        Assert.Equal(4, three.cellObj.ObjStateDataList.Count);
        Assert.True(made[3].ActiveSelf);
        Assert.Equal("", Field(made[3], "state/input"));
    }

    [Fact]
    public void With_nothing_selected_the_panel_changes_nothing()
    {
        var (h, level) = Selected(20002);
        using var _ = h;
        var cell = level.data.FindCell(20002)!;
        // A second click on the only selected cell deselects it, while the panel keeps controls
        // that can still be used.
        h.Click(h.AtCell(20002));
        Assert.Empty(h.Editor.nowCell);
        // Counted after the set-up clicks, so the comparison at the end covers only what the
        // panel's controls did.
        int steps = level.history.UndoCount;
        h.TypeShown(Panel("clickeff/input"), "x");
        h.ClickShown(Panel("cellparam/none/herotype/3"));
        h.TypeShown(Panel("cellparam/none/slow/input"), "9");
        h.ClickShown(Panel("addwave/btn_add"));
        Assert.Equal(("", 0, 0, 0), (cell.effClick, cell.cellNone.recomType, cell.cellNone.slowParam, cell.monsterPoints.Count));
        // An edit with no target must not record an undo step either, or undo would appear to do
        // nothing.
        Assert.Equal(steps, level.history.UndoCount);
    }

    [Fact]
    public void A_fill_that_fails_half_way_leaves_the_listeners_working()
    {
        var (h, level) = Selected(20002);
        using var _ = h;
        // The missing record makes the fill throw part of the way through, which is the moment
        // when a lock could be left set.
        var broken = new CellProp(30003) { cellNone = null! };
        Assert.ThrowsAny<Exception>(() => EditStart.CellPanel.SetCellParamUI(broken));
        // The lock is static, so one left behind by the failed fill would silence the panel's
        // later edits as well.
        Assert.False(UIController.listenerLock);
        // and a lock taken inside another keeps the outer one
        using (UIController.LockListeners())
        {
            using (UIController.LockListeners()) { }
            Assert.True(UIController.listenerLock);
        }
        Assert.False(UIController.listenerLock);
        h.TypeShown(Panel("clickeff/input"), "still");
        Assert.Equal("still", level.data.FindCell(20002)!.effClick);
    }

    [Fact]
    public void A_pasted_object_record_has_states_of_its_own()
    {
        var (h, level) = Selected(10001);
        using var _ = h;
        var source = level.data.FindCell(10001)!;
        source.Type = CellType.Obj;
        source.cellObj.modelid = 501;
        source.cellObj.addObjState(new ObjState { typename = "door" });
        // The kind and the state were written straight to the data, so the panel is filled again
        // before its copy button is used.
        EditStart.CellPanel.SetCellParamUI(source);
        h.ClickShown(Panel("celltype/btn_copy"));
        h.Click("mid/copywnd/wnd/copy");
        // Two targets are needed: with one, states shared between successive pastes would go
        // unseen.
        foreach (int idx in new[] { 20001, 30001 })
        {
            var target = level.data.GetCellProp(idx)!;
            // The kind is set before the click, so that selecting the cell shows the object panel
            // and the paste goes to the object record.
            target.Type = CellType.Obj;
            h.Click(h.AtCell(idx));
            h.ClickShown(Panel("celltype/btn_copy"));
            h.Click("mid/copywnd/wnd/paste");
            Assert.Equal(501, target.cellObj.modelid);
        }
        var a = level.data.FindCell(20001)!.cellObj.ObjStateDataList;
        var b = level.data.FindCell(30001)!.cellObj.ObjStateDataList;
        // Changes one of four copies. The other target, the source and the clipboard must each
        // still read "door".
        a[0].typename = "changed";
        Assert.Equal(("door", "door", "door"), (b[0].typename, source.cellObj.ObjStateDataList[0].typename, CopyTool.cellObj!.ObjStateDataList[0].typename));
        Assert.NotSame(a, b);
        Assert.False(UIController.listenerLock);
    }

    [Fact]
    public void Deleting_the_kind_record_resets_it_in_place_for_the_whole_group()
    {
        var (h, level) = Selected(20001, 30001);
        using var _ = h;
        h.Click(Panel("btn_bind"));
        h.TypeShown(Panel("cellparam/none/slow/input"), "40");
        Assert.Equal(40, level.data.FindCell(30001)!.cellNone.slowParam);
        h.ClickShown(Panel("celltype/btn_copy"));
        h.Click("mid/copywnd/wnd/delet");
        // One press of delete has to reach both bound cells; a new record put into one of them
        // alone would leave 40 in the other.
        Assert.Equal((0, 0), (level.data.FindCell(20001)!.cellNone.slowParam, level.data.FindCell(30001)!.cellNone.slowParam));
        // The panel is refreshed too, and it shows a value of 0 as empty text.
        Assert.Equal("", Field(h, Panel("cellparam/none/slow/input")));
    }

    [Fact]
    public void The_note_level_colours_the_note_marker_and_folding_hides_the_kind_panels()
    {
        var (h, level) = Selected(20002);
        using var _ = h;
        h.Choose(Panel("note/drop"), 2);
        // The option's index is stored as the level without conversion, so option 2 gives 2.
        Assert.Equal(2, level.data.FindCell(20002)!.noteLevel);
        Assert.True(level.FindCellObj(20002)!.Transform.Find("note")!.SceneObject.ActiveSelf);
        h.ClickShown(Panel("celltype/btn_flod"));
        Assert.False(h.Shown(Panel("cellparam")));
        // The fold button has two icons, and "off" is the one shown while the panels are folded.
        Assert.Equal((true, false), (h.Shown(Panel("celltype/btn_flod/off")), h.Shown(Panel("celltype/btn_flod/on"))));
        h.ClickShown(Panel("celltype/btn_flod"));
        Assert.True(h.Shown(Panel("cellparam")));
    }
}
