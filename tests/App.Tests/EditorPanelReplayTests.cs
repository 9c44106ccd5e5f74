/*
 * Checks the editor's side panel and hero placing by building an EditorInputScript, replaying it,
 * and comparing the saved file with the bytes Direct gives for an expected LevelData. Between
 * replays the tests read the static Editor and UIController to see what the last run left and to
 * find where to click next. The script is one growing object: its methods add frames and return
 * the same instance, so a later Replay is given all the earlier input plus the new steps. The
 * expected level is changed step by step alongside it, and must have received the same edits
 * before each comparison.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Host.LevelEdit;
using Host.LevelEditor;

namespace App.Tests;

/// <summary>
/// The cell panel, the spawn point panel and the heroes driven by recorded input replayed into <c>App --editor</c>;
/// each run saves the level through the file window, and the file is compared byte for byte with the one the
/// same level edited directly (on the model, without the editor) gives.
/// </summary>
public class EditorPanelReplayTests : EditorReplayBase
{
    private string Saved => Path.Combine(_root, "saved");

    private byte[] SavedFile(string name = "关卡") => File.ReadAllBytes(Path.Combine(Saved, "edit_" + name + ".json"));

    /// <summary>The level the tests' new level is: made by "新建关卡" and confirmed with id 1 and the name 关卡.</summary>
    private static LevelData NewLevelData(int width = 10, int height = 10) => new(width, height, "关卡") { ID = 1 };

    /// <summary>
    /// Reads the level back from the file that the run opened, so the expected result starts from
    /// the same stored data as the editor did.
    /// </summary>
    private static LevelData Read(string file) => SaveTool.JsonToLevelData(LevelJson.Parse(SaveTool.ReadEditText(file)));

    /// <summary>A level written as an editor file for a run to open.</summary>
    private string Level(string name, Action<LevelData> fill)
    {
        // Id 2 keeps these opened levels apart from the new level, which has id 1.
        var level = new LevelData(10, 10, name) { ID = 2 };
        fill(level);
        return SaveTool.WriteEditFile(level, Path.Combine(_root, "open-" + name));
    }

    /// <summary>
    /// Paths are relative to the content of the right-hand scroll view; a path that does not exist
    /// gives null, and its first use then fails.
    /// </summary>
    private static Transform Panel(string path) => Editor.rootui.Find("right/sv/v/c/" + path)!;

    private static bool On(string panelPath) => Panel(panelPath).SceneObject.GetComponent<Engine.UI.Controls.Toggle>()!.IsOn;

    [Fact]
    public void One_effect_text_typed_for_two_bound_cells_is_every_members()
    {
        // Shift is held over both clicks so that the two cells are selected together when the bind
        // button is pressed.
        var s = ZoomOut(NewLevel(new EditorInputScript().Wait(3)))
            .KeyDown(Key.LeftShift).Click(AtCell(30007)).Click(AtCell(50002)).KeyUp(Key.LeftShift)
            .Click(At("right/sv/v/c/btn_bind")).Wait(2)
            .TypeInto(At("right/sv/v/c/clickeff/input"), "boom");
        Replay(SaveInto(s, Saved), "effect");

        var level = NewLevelData();
        var cells = new[] { level.GetCellProp(30007)!, level.GetCellProp(50002)! };
        CellBox.SetAllBindingCells(cells);
        // The value is changed through the box of one cell only; the binding made just before is
        // what has to carry it to the other.
        cells[0].Box.ChangeValue("effClick", "boom");
        Assert.Equal(Direct(level), SavedFile());
    }

    [Fact]
    public void Herotype_toggle_4_exports_36_with_toggles_1_and_4_on_toggle_1_off_gives_0_and_crosstype_1_gives_4()
    {
        var s = ZoomOut(NewLevel(new EditorInputScript().Wait(3))).Click(AtCell(30003)).Wait(2)
            .Click(At("right/sv/v/c/cellparam/none/herotype/4")).Wait(2);
        ExportInto(SaveInto(s, Saved), Path.Combine(_root, "maps"));
        Replay(s, "herotype");
        // Only toggle 4 was clicked, yet toggle 1 is on as well. In the exported text toggle 1 is
        // the first digit from the left and toggle 4 the fourth: 100100 in binary is 32 + 4 = 36,
        // the number kept in the level.
        Assert.Equal([true, false, false, true, false, false], Enumerable.Range(1, 6).Select(k => On($"cellparam/none/herotype/{k}")));
        var level = NewLevelData();
        level.GetCellProp(30003)!.cellNone.recomType = 36;
        Assert.Equal(Direct(level), SavedFile());
        Assert.Contains("recomtype=\"100100\"", File.ReadAllText(Path.Combine(_root, "maps", "map_1.txt")));

        // Switching toggle 1 off has to clear toggle 4 too, so the expected value is 0 and not the
        // 4 that would remain from 36.
        s.Click(At("right/sv/v/c/cellparam/none/herotype/1")).Wait(2);
        SaveInto(s, Saved);
        Replay(s, "herotype-off");
        Assert.All(Enumerable.Range(1, 6), k => Assert.False(On($"cellparam/none/herotype/{k}")));
        level.FindCell(30003)!.cellNone.recomType = 0;
        Assert.Equal(Direct(level), SavedFile());

        // the kind drop-down to 障碍 and its first crossing toggle
        s.Click(At("right/sv/v/c/celltype/drop")).Wait(2);
        // The list exists only while the drop-down is open, so the script is replayed up to this
        // point and the item's place is read from the live scene before its click is added.
        Replay(s, "kind-open");
        var item = SceneObject.Find("Dropdown List")!.Transform;
        // If Content is missing the count is 0, and First then throws instead of a wrong item
        // being clicked.
        var obstacle = Enumerable.Range(0, item.Find("Content")?.ChildCount ?? 0).Select(i => item.Find("Content")!.GetChild(i)).First(t => t.SceneObject.Name.StartsWith("Item 1:"));
        s.Click(Live(obstacle)).Wait(2);
        s.Click(Reveal(s, "kind", "right/sv/v/c/cellparam/obstacle/crosstype/1")).Wait(2);
        Replay(SaveInto(s, Saved), "crosstype");
        level.FindCell(30003)!.Type = CellType.Obstacle;
        // The first crossing toggle is stored as 4, not as 1.
        level.FindCell(30003)!.cellObstacle.crossType = 4;
        Assert.Equal(Direct(level), SavedFile());
    }

    [Fact]
    public void Object_states_reuse_their_items_in_order_an_item_edits_its_own_state_and_an_offset_of_two_parts_is_not_taken()
    {
        string file = Level("物件", level =>
        {
            var five = level.GetCellProp(20002)!;
            var three = level.GetCellProp(60006)!;
            five.Type = three.Type = CellType.Obj;
            for (int i = 0; i < 5; i++) five.cellObj.addObjState(new ObjState { typename = "five" + i, offpram = "0,0,0" });
            for (int i = 0; i < 3; i++) three.cellObj.addObjState(new ObjState { typename = "three" + i, offpram = "0,0,0" });
        });
        // The cell with five states is shown first and the one with three second, so the panel has
        // two items to spare when it is read.
        var s = ZoomOut(new EditorInputScript().Wait(3)).Click(AtCell(20002)).Wait(2).Click(AtCell(60006)).Wait(2);
        Replay(s, "states", file);
        // The two spare items stay in the list, switched off at its end; the three in use come
        // first, in the order of the states.
        Assert.Equal([true, true, true, false, false], UIController.objstatelist.Select(i => i.ActiveSelf));
        Assert.Equal(["three0", "three1", "three2"], UIController.objstatelist.Take(3).Select(i =>
            i.Transform.Find("state/input")!.SceneObject.GetComponent<Engine.UI.Controls.InputField>()!.Text));

        // The item is looked up inside a lambda, so the search happens when Reveal calls it and
        // not while this line's arguments are built.
        var first = Reveal(s, "states-first", () => UIController.objstatelist[0].Transform.Find("state/input")!, file);
        s.TypeInto(first, "门");
        var offset = Reveal(s, "states-offset", () => UIController.objstatelist[0].Transform.Find("param/offset/input")!, file);
        // An offset here has three parts, as in 0,0,0. The expected level below changes only the
        // typename, so the two-part text must leave the stored offset as it was.
        s.TypeInto(offset, "1,2");
        SaveInto(s, Saved);
        Replay(s, "states-saved", file);
        Assert.Equal(5, UIController.objstatelist.Count);

        var direct = Read(file);
        direct.FindCell(60006)!.cellObj.ObjStateDataList[0].typename = "门";
        Assert.Equal(Direct(direct), SavedFile("物件"));
    }

    [Fact]
    public void Spawn_point_items_of_5_then_3_then_6_points_are_reused_top_to_bottom_with_one_made()
    {
        string file = Level("刷怪", level =>
        {
            // The whole-number division gives each cell its own range of factors: 80008 / 10000 *
            // 10 is 80, so its six points have 80 to 85.
            foreach (var (idx, n) in new[] { (20002, 5), (50005, 3), (80008, 6) })
                for (int i = 0; i < n; i++) level.GetCellProp(idx)!.monsterPoints.Add(new MonsterPoint { waveidx = 1, factor = idx / 10000 * 10 + i });
        });
        // a click beside each cell's spawn marker
        var beside = (int idx) => AtGround(CellTools.GetCellCenterPos(idx) + new Vector2(0.35f, -0.35f));
        var s = ZoomOut(new EditorInputScript().Wait(3)).Click(beside(20002)).Wait(2).Click(beside(50005)).Wait(2);
        Replay(s, "points3", file);
        // Five items were made for the first cell; the second needs three, so two wait in the
        // cache.
        Assert.Equal((3, 2), (UIController.waveItemActives.Count, UIController.waveItemCaches.Count));
        Assert.All(UIController.waveItemCaches, i => Assert.False(i.ActiveSelf));
        s.Click(beside(80008)).Wait(2);
        Replay(s, "points6", file);
        // six items in all, never destroyed: the five made first, reused, and one made just above "addwave"
        var items = UIController.GetChildren(UIController.cellRoot, "").Where(t => t.SceneObject.Name == "wave").ToList();
        // Six points take the three active items, the two cached ones and one new item.
        Assert.Equal(6, items.Count);
        Assert.Empty(UIController.waveItemCaches);
        Assert.Equal(UIController.addwave!.GetSiblingIndex() - 1, UIController.waveItemActives[5].Transform.GetSiblingIndex());
        // The items are read in child order, so 80 to 85 in sequence shows that the reused ones
        // were also put back in the order of the points.
        Assert.Equal(Enumerable.Range(80, 6).Select(f => f.ToString()), items.Select(i =>
            i.Find("param/factor/input")!.SceneObject.GetComponent<Engine.UI.Controls.InputField>()!.Text));

        // the first reused item edits the point of the cell shown now
        var factor = Reveal(s, "points-factor", () => UIController.waveItemActives[0].Transform.Find("param/factor/input")!, file);
        s.TypeInto(factor, "99");
        SaveInto(s, Saved);
        Replay(s, "points-saved", file);
        var direct = Read(file);
        // Item 0 must write to the first point of 80008, whose factor goes from 80 to 99, and not
        // to a cell that it showed earlier.
        direct.FindCell(80008)!.monsterPoints[0].factor = 99;
        Assert.Equal(Direct(direct), SavedFile("刷怪"));
    }

    [Fact]
    public void Deleting_a_spawn_point_of_a_cell_bound_with_two_others_removes_it_from_all_three()
    {
        string file = Level("绑定", level =>
        {
            var cells = new[] { 20002, 30002, 40002 }.Select(i => level.GetCellProp(i)!).ToArray();
            CellBox.SetAllBindingCells(cells);
            // Both points are added through the first cell only, after the binding; their
            // differing waveidx tells which one is left after the deletion.
            cells[0].monsterPoints.Add(new MonsterPoint { waveidx = 1, pathid = 0 });
            cells[0].monsterPoints.Add(new MonsterPoint { waveidx = 2, pathid = 0 });
        });
        // a click beside the group's spawn marker selects the group
        var s = ZoomOut(new EditorInputScript().Wait(3)).Click(AtGround(new Vector2(3.0f, 2.55f))).Wait(2);
        var copy = Reveal(s, "bound-copy", () => UIController.waveItemActives[0].Transform.Find("title/btn_copy")!, file);
        // Click and Wait return the script itself, so the menu steps are added to s although the
        // result is not kept.
        Menu(s.Click(copy).Wait(2), "bound-menu", "delet", file);
        SaveInto(s, Saved);
        Replay(s, "bound-deleted", file);
        // Item 0 showed wave 1, so wave 2 must be the one left, in each of the three cells of the
        // live level.
        Assert.All(new[] { 20002, 30002, 40002 }, i => Assert.Equal([2], Editor.nowLevel!.data.FindCell(i)!.monsterPoints.Select(p => p.waveidx)));
        var direct = Read(file);
        direct.FindCell(20002)!.monsterPoints.RemoveAt(0);
        Assert.Equal(Direct(direct), SavedFile("绑定"));
    }

    [Fact]
    public void A_spawn_point_with_two_monsters_copied_and_pasted_is_a_copy_of_its_own()
    {
        string file = Level("复制", level =>
        {
            var cell = level.GetCellProp(20002)!;
            var p = new MonsterPoint { waveidx = 3, factor = 7 };
            p.monsterProps.Add(new MonsterProp { monsterId = 11, num = 4, name = "甲" });
            p.monsterProps.Add(new MonsterProp { monsterId = 12, num = 6, name = "乙" });
            cell.monsterPoints.Add(p);
            cell.monsterPoints.Add(new MonsterPoint { waveidx = 1 });
        });
        var s = ZoomOut(new EditorInputScript().Wait(3)).Click(AtGround(new Vector2(2.7f, 2.55f))).Wait(2);
        s.Click(Reveal(s, "copy-from", () => UIController.waveItemActives[0].Transform.Find("title/btn_copy")!, file)).Wait(2);
        Menu(s, "copy-menu", "copy", file);
        s.Click(Reveal(s, "copy-to", () => UIController.waveItemActives[1].Transform.Find("title/btn_copy")!, file)).Wait(2);
        Menu(s, "paste-menu", "paste", file);
        // The second point had no monsters before the paste, so its first child is the pasted copy
        // of monster 11.
        var num = Reveal(s, "copy-edit", () => UIController.waveItemActives[1].Transform.Find("param/sv/v/c")!.GetChild(0).Find("param/num/input")!, file);
        s.TypeInto(num, "9");
        SaveInto(s, Saved);
        Replay(s, "copied", file);
        var direct = Read(file);
        var points = direct.FindCell(20002)!.monsterPoints;
        // The argument is the target: points[1] starts with no monsters, and the next line can
        // index its first one only because this call filled it.
        points[0].CopyMonsterPoint(points[1]);
        points[1].monsterProps[0].num = 9;
        Assert.Equal(Direct(direct), SavedFile("复制"));
    }

    [Fact]
    public void A_hero_refuses_the_cells_around_another_and_a_dragged_hero_swaps_with_the_moved_record_last()
    {
        var corner = (int idx) => AtGround(new Vector2(CellTools.GetCellPos(idx).X, CellTools.GetCellPos(idx).Z));
        // Heroes are dropped a little inside the cell, while the later drag picks one up exactly
        // at the cell's corner position.
        var inCell = (int idx) => AtGround(new Vector2(CellTools.GetCellPos(idx).X + 0.3f, CellTools.GetCellPos(idx).Z + 0.3f));
        var s = ZoomOut(NewLevel(new EditorInputScript().Wait(3)));
        foreach (var (type, idx) in new[] { (1, 50005), (2, 50006), (2, 60006), (3, 50007) })
            s.Drag(At($"left/level/herotypes/{type}"), inCell(idx), 8).Wait(2);
        Replay(s, "heroes");
        // With hero 1 on 50005, the neighbour 50006 and the diagonal 60006 are both refused for
        // type 2; 50007 is two cells away and takes type 3.
        Assert.Equal([(50005, 1), (50007, 3)], Editor.nowLevel!.data.recommendHeroes.Select(r => (r.cellidx, r.herotye)));

        s.Drag(corner(50005), inCell(50007), 8).Wait(2);
        SaveInto(s, Saved);
        Replay(s, "swapped");
        var level = NewLevelData();
        // The order of the records is part of the file. Hero 1 was dragged from 50005 to 50007, so
        // its record comes after that of hero 3, which took its old cell.
        level.recommendHeroes.Add(new RecommendHero(50005, 3));
        level.recommendHeroes.Add(new RecommendHero(50007, 1));
        Assert.Equal(Direct(level), SavedFile());
    }
}
