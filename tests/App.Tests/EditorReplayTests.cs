/*
 * Each test builds an EditorInputScript, hands it to Replay and then reads the editor's objects,
 * labels, log or written files. Replay resets the game and runs the whole script from its start,
 * so a test that checks several stages keeps adding to one script and replays the earlier steps
 * each time. Settings and level files that a run needs are written before Replay. Cells are named
 * by column times 10000 plus row, and a tile is 1.2 units wide, so 30007 is column 3, row 7, with
 * its low corner at (3.6, 8.4).
 */
using System.Numerics;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Host.LevelEdit;
using Host.LevelEditor;

namespace App.Tests;

/// <summary>
/// The level editor driven end to end: recorded input replayed into <c>App --editor</c> (headless, each run
/// ending with a screenshot), and what the editor holds, showed and wrote afterwards.
/// </summary>
public class EditorReplayTests : EditorReplayBase
{
    // ---- the runs -------------------------------------------------------------------------------

    [Fact]
    public void A_fresh_start_shows_its_parts_and_takes_no_map_clicks_before_a_level()
    {
        string levels = Path.Combine(_root, "levels");
        Directory.CreateDirectory(levels);
        File.Copy(Fixture("edit_sample.json"), Path.Combine(levels, "edit_sample.json"));
        // Written before the run, so that the editor finds the folder in its settings at start and
        // the tree can list it.
        File.WriteAllText(Path.Combine(Data, Settings.FileName), $$"""{ "{{UIFileController.SettingKey}}": "{{levels}}" }""");
        // A click and a drag over the middle of the map while no level is open; neither may create
        // a level or select a cell.
        var s = new EditorInputScript().Wait(5).Click(new Vector2(640, 360)).Drag(new Vector2(500, 300), new Vector2(700, 450)).Wait(5);
        string shot = Replay(s, "fresh");
        Assert.Null(Editor.nowLevel);
        Assert.Empty(Editor.nowCell);
        Assert.Equal(0, Markers());
        foreach (var part in new[] { "up/btns/btn_file", "up/btn_addpath", "down/sv", "down/addlevel" })
            Assert.True(Editor.rootui.Find(part)!.SceneObject.ActiveInHierarchy, part);
        Assert.True(Editor.uiTree!.SceneObject.ActiveInHierarchy);
        Assert.NotNull(Editor.uiTree.Find(Path.Combine(levels, "edit_sample.json")));
        // the map shows no tiles: the middle of the screen is the camera's background
        Assert.Equal(0, PixelsNear(shot, new Vector2(600, 320), new Vector2(680, 400), Engine.Color.White));
    }

    [Fact]
    public void A_click_on_cell_3_7_of_a_new_level_puts_one_marker_on_its_tile()
    {
        var s = ZoomOut(NewLevel(new EditorInputScript().Wait(3))).Click(AtCell(30007)).Wait(3);
        string shot = Replay(s, "one");
        Assert.Equal([30007], Editor.nowCell.Select(c => c.Idx));
        Assert.Equal(1, Markers());
        var corner = Editor.rootselect.GetChild(0).Position;
        // The marker stands at the tile's low corner, not its centre: 3 x 1.2 = 3.6 and 7 x 1.2 =
        // 8.4, raised by SelectLift.
        Assert.True(Vector3.Distance(new Vector3(3.6f, EditStart.SelectLift, 8.4f), corner) < 1e-4f, corner.ToString());
        var lo = AtGround(new Vector2(3.6f, 8.4f));
        var hi = AtGround(new Vector2(4.8f, 9.6f));
        Assert.True(PixelsNear(shot, lo, hi, MarkerGreen) > 20, "no marker drawn on the tile");
        // The tile of cell 50003, from (6, 3.6) to (7.2, 4.8), was not clicked and must show no
        // green.
        Assert.Equal(0, PixelsNear(shot, AtGround(new Vector2(6, 3.6f)), AtGround(new Vector2(7.2f, 4.8f)), MarkerGreen));
    }

    [Fact]
    public void Shift_selects_two_cells_binding_makes_them_one_and_a_click_on_either_deselects_then_selects_both()
    {
        var s = ZoomOut(NewLevel(new EditorInputScript().Wait(3)))
            .KeyDown(Key.LeftShift).Click(AtCell(30007)).Click(AtCell(50002)).KeyUp(Key.LeftShift).Wait(2);
        // The later replays repeat these steps from an empty editor, so each stage is checked on a
        // state built anew.
        Replay(s, "two");
        Assert.Equal([30007, 50002], Editor.nowCell.Select(c => c.Idx));
        Assert.Equal(2, Markers());

        s.Click(At("right/sv/v/c/btn_bind")).Wait(2);
        Replay(s, "bound");
        Assert.Equal("解绑", Label("right/sv/v/c/btn_bind/Text"));
        var a = Editor.nowLevel!.data.FindCell(30007)!;
        // Bound cells share one Box object, so the test compares references and not equal
        // contents.
        Assert.Same(a.Box, Editor.nowLevel.data.FindCell(50002)!.Box);

        // Shift is up here: a plain click on one bound cell must act on both.
        s.Click(AtCell(50002)).Wait(2);
        Replay(s, "deselected");
        Assert.Empty(Editor.nowCell);
        Assert.Equal(0, Markers());

        s.Click(AtCell(30007)).Wait(2);
        Replay(s, "both");
        Assert.Equal([30007, 50002], Editor.nowCell.Select(c => c.Idx));
        Assert.Equal(2, Markers());
    }

    [Fact]
    public void A_spawn_marker_dragged_toward_the_next_cell_stops_at_the_border_and_the_title_shows_two_decimals()
    {
        // The centre of cell 30007: 3.6 + 0.6 and 8.4 + 0.6.
        var from = AtGround(new Vector2(4.2f, 9.0f));
        var s = ZoomOut(new EditorInputScript().Wait(3)).Drag(from, from + new Vector2(80, 0), 16).Wait(3);
        Replay(s, "spawn", Sample());
        var cell = Editor.nowLevel!.data.FindCell(30007)!;
        // The tile's right border is at x = 4.8, so the marker is held 0.01 inside it, and z stays
        // as it was.
        Assert.Equal(new Vector2(4.79f, 9.0f), cell.monpos);
        Assert.Equal("刷怪点(4.79,9.00)", Label("right/sv/v/c/monup/title"));
        var marker = Editor.nowLevel.FindCellObj(30007)!.Transform.Find("mon")!.Position;
        // Checks the marker's object in the scene as well, as the data could be right while the
        // marker is drawn elsewhere.
        Assert.True(CellTools.CheckPosInCell(30007, marker.X, marker.Z));
    }

    [Fact]
    public void Clicks_off_the_grid_leave_the_exported_map_as_it_was()
    {
        string outDir = Path.Combine(_root, "maps");
        var s = ZoomOut(new EditorInputScript().Wait(3));
        // One point 0.3 outside each side of a grid of ten tiles, which spans 0 to 12 on both
        // axes.
        foreach (var ground in new[] { new Vector2(2.5f, -0.3f), new Vector2(-0.3f, 2.5f), new Vector2(12.3f, 2.5f), new Vector2(2.5f, 12.3f) })
            s.Click(AtGround(ground));
        s.Click(At("up/btns/btn_file")).Click(At("mid/filewnd/wnd/4")).Wait(2)
            .TypeInto(At("mid/choosewnd/wnd/path/input"), outDir).Click(At("mid/choosewnd/wnd/btn_yes")).Wait(2);
        Replay(s, "offgrid", Sample());
        // The order counts too: a click that added, removed or moved a cell would show here before
        // the bytes are compared.
        Assert.Equal([30007, 30008, 50005, 20002], Editor.nowLevel!.data.allCell.Select(c => c.Idx));
        Assert.Equal(File.ReadAllBytes(Fixture("map_7.txt")), File.ReadAllBytes(Path.Combine(outDir, "map_7.txt")));
    }

    [Fact]
    public void Space_drag_tilts_Control_drag_pans_and_the_reset_button_brings_the_camera_home()
    {
        var s = NewLevel(new EditorInputScript().Wait(3))
            .KeyDown(Key.Space).Drag(new Vector2(600, 400), new Vector2(650, 370), 5).KeyUp(Key.Space)
            .KeyDown(Key.LeftControl).Drag(new Vector2(600, 400), new Vector2(560, 420), 5).KeyUp(Key.LeftControl).Wait(2);
        Replay(s, "moved");
        var e = Editor.rootcam.LocalEulerAngles;
        Assert.Equal(3f, e.X, 1e-3f);     // 30 pixels down: -(-30) / 10
        Assert.Equal(5f, e.Z, 1e-3f);     // 50 pixels right
        var p = Editor.battleCamera.Transform.LocalPosition;
        // The drag goes 40 pixels left and 20 up, and the camera moves against it, to a larger X
        // and a smaller Z, so the ground follows the mouse.
        Assert.True(p.X > EditStart.CameraHome.X && p.Z < EditStart.CameraHome.Z, p.ToString());
        // Drags with Space or Control held must not count as clicks on cells.
        Assert.Empty(Editor.nowCell);

        // Added to the same script, so the replay tilts and pans again before the button has
        // something to undo.
        s.Click(At("down/btn_reset")).Wait(2);
        Replay(s, "reset");
        Assert.Equal(EditStart.CameraHome, Editor.battleCamera.Transform.Position);
        Assert.Equal(90, Editor.battleCamera.Transform.EulerAngles.X, 1e-3f);
        Assert.Equal(5f, Editor.battleCamera.FieldOfView);
        Assert.Equal("10%", Label("down/slider/Text"));
    }

    [Fact]
    public void The_level_window_says_what_is_wrong_and_narrowing_the_level_takes_the_cells_of_the_columns_that_went()
    {
        // Two cells lie in columns 8 and 9 and one in column 7, so a width of 8, which keeps
        // columns 0 to 7, must drop the first two only.
        var s = ZoomOut(NewLevel(new EditorInputScript().Wait(3)))
            .KeyDown(Key.LeftShift).Click(AtCell(80003)).Click(AtCell(90009)).Click(AtCell(70001)).KeyUp(Key.LeftShift)
            .Click(At("up/btns/btn_edit")).Wait(2);
        // Types a value, confirms, and clicks where the error window has its button; that last
        // click is sent whether or not an error opened.
        void Try(string field, string text) =>
            s.TypeInto(At($"mid/leveledit/wnd/{field}/input"), text).Click(At("mid/leveledit/wnd/btn_yes")).Click(At("mid/errorwnd/wnd/btn_yes"));
        Try("id", "-1");
        Try("id", "abc");
        // Puts a valid id back, or the window would still hold "abc" and the centre could not be
        // judged by itself.
        s.TypeInto(At("mid/leveledit/wnd/id/input"), "1");
        Try("point", "a,b");
        Try("point", "5");                 // one part: the centre (0, 0), and the window applies
        // The window closed when "5" was accepted, so it has to be opened again for the widths.
        s.Click(At("up/btns/btn_edit")).Wait(2);
        Try("width", "0");
        Try("width", "8");
        Replay(s, "levelwnd");
        // Six tries give four messages: "5" and "8" are accepted without one.
        Assert.Equal([UIController.IdMessage, UIController.IdMessage, UIController.CentreMessage, UIController.WidthMessage], Said());
        var d = Editor.nowLevel!.data;
        Assert.Equal((1, 8, 10, Vector2.Zero), (d.ID, d.width, d.hight, d.pointCenter));
        Assert.Equal([70001], d.allCell.Select(c => c.Idx));
        // The selection has to lose the removed cells as well, or it would hold cells the level no
        // longer has.
        Assert.Equal([70001], Editor.nowCell.Select(c => c.Idx));
    }

    [Fact]
    public void Clicks_draw_a_path_and_a_right_click_takes_its_last_point_away()
    {
        var s = ZoomOut(NewLevel(new EditorInputScript().Wait(3))).Click(At("up/btn_addpath"));
        // The fourth click returns to 20001, already on the path, and adds no point: three points
        // stand before the right click, which takes 20002 and leaves 10001 and 20001.
        foreach (var idx in new[] { 10001, 20001, 20002, 20001 }) s.Click(AtCell(idx));
        // Cell 50005 is not on the path, so the right click removes the last point wherever it
        // lands.
        s.RightClick(AtCell(50005)).Wait(3);
        Replay(s, "path");
        var level = Editor.nowLevel!;
        var path = Assert.Single(level.data.paths);
        Assert.Equal([10001, 20001], path.points);
        var root = level.PathObject(path).Transform;
        Assert.Equal(["pathpoint", "line", "pathpoint"], Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).SceneObject.Name));
        // The line runs from column 1 to column 2, along X, which is a quarter turn about Y from
        // the Z axis.
        Assert.Equal(90, root.GetChild(1).EulerAngles.Y, 1e-3f);
        Assert.Equal(PathController.FinishText, Label("up/btn_addpath/Text"));
    }

    [Fact]
    public void Typing_a_wave_switches_on_exactly_the_paths_it_walks()
    {
        var level = new LevelData(10, 10, "波次") { ID = 3 };
        for (int i = 0; i < 4; i++) level.AddPath(new PathData());
        var p1 = new MonsterPoint { waveidx = 3, pathid = 1 };
        p1.monsterProps.Add(new MonsterProp { num = 2 });
        level.GetCellProp(30007)!.monsterPoints.Add(p1);
        // Walks path 4 in wave 3 but has no monsterProps, so it switches its path on and adds
        // nothing to the monster count.
        level.GetCellProp(50005)!.monsterPoints.Add(new MonsterPoint { waveidx = 3, pathid = 4 });
        // Belongs to wave 1, so path 2 must stay off; path 3 has no spawn point and stays off too.
        level.GetCellProp(60006)!.monsterPoints.Add(new MonsterPoint { waveidx = 1, pathid = 2 });
        string file = SaveTool.WriteEditFile(level, Path.Combine(_root, "waves"));

        var s = new EditorInputScript().Wait(3).Click(At("up/btn_path")).Wait(2).TypeInto(At("mid/pathwnd/wnd/input"), "3");
        Replay(s, "waves", file);
        var toggles = Editor.rootui.Find("mid/pathwnd/wnd/sv/v/c")!;
        Assert.Equal([true, false, false, true], Enumerable.Range(0, toggles.ChildCount).Select(i => toggles.GetChild(i).SceneObject.GetComponent<Engine.UI.Controls.Toggle>()!.IsOn));
        // Sorted by id, so the test does not depend on the order in which the paths were selected.
        Assert.Equal([1, 4], PathController.selectPath.Select(p => p.id).Order());
        // Only the num = 2 of the point on path 1 counts for wave 3.
        Assert.Equal("2", Label("mid/pathwnd/wnd/monstercount"));
    }

    [Fact]
    public void A_level_opened_from_the_tree_saves_to_the_same_bytes_and_exports_what_the_level_tool_exports()
    {
        string levels = Path.Combine(_root, "levels");
        Directory.CreateDirectory(levels);
        string source = Path.Combine(levels, "edit_样例关卡.json");
        File.Copy(Fixture("edit_sample.json"), source);
        File.WriteAllText(Path.Combine(Data, Settings.FileName), $$"""{ "{{UIFileController.SettingKey}}": "{{levels}}" }""");
        // the tree's rows: the folder, then its one file
        var row = At("left/UITree/Viewport/Content/TreeNodeTemplate") + new Vector2(0, -24);
        string saved = Path.Combine(_root, "saved"), maps = Path.Combine(_root, "maps"), tool = Path.Combine(_root, "tool");
        // The row is 24 pixels below the first one, as y points up, and two presses without a move
        // between them open the file.
        var s = new EditorInputScript().Wait(3).Move(row).Down().Up().Down().Up().Wait(3)
            .Click(At("up/btns/btn_file")).Click(At("mid/filewnd/wnd/3")).Wait(2)
            .TypeInto(At("mid/choosewnd/wnd/path/input"), saved).Click(At("mid/choosewnd/wnd/btn_yes")).Wait(2)
            .Click(At("up/btns/btn_file")).Click(At("mid/filewnd/wnd/4")).Wait(2)
            .TypeInto(At("mid/choosewnd/wnd/path/input"), maps).Click(At("mid/choosewnd/wnd/btn_yes")).Wait(2);
        Replay(s, "roundtrip");
        Assert.Equal("样例关卡", Editor.nowLevel!.data.Name);
        // Equal bytes show that loading and saving lose or reorder nothing in this level.
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(Path.Combine(saved, "edit_样例关卡.json")));
        // The level tool exports the same source file without the editor, which gives the map to
        // compare with.
        Assert.Equal(0, LevelTool.Program.Run(["export", source, "--out", tool], TextWriter.Null, TextWriter.Null));
        Assert.Equal(File.ReadAllBytes(Path.Combine(tool, "map_7.txt")), File.ReadAllBytes(Path.Combine(maps, "map_7.txt")));
        // the tool bar's note names the file written; its folder's path would not fit
        Assert.Equal("保存成功 map_7.txt", Label("up/hint"));
    }
}
