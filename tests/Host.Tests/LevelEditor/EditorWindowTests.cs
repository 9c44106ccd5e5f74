/*
 * Drives the editor's windows in the headless harness: level settings, level list, events, copy
 * and input windows, import, save, autosave and background picture. A test usually opens a window
 * by its button, fills fields by path, confirms, and then reads the level's data, the error window
 * and the scene objects. Filling a field only changes the window; the level changes when the
 * window is confirmed. Tests that need content start from the sample level file, the others from
 * NewLevel. Each harness is disposed before the next one is opened, because the engine and the
 * editor's tools are static.
 */
using System.Globalization;
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Host.LevelEdit;
using Host.LevelEditor;
using Host.Tests.LevelEdit;

namespace Host.Tests.LevelEditor;

/// <summary>The level window's checks, the level list, the events, copy and input windows, importing and saving.</summary>
public class EditorWindowTests
{
    private static string Sample => SampleLevel.FixturePath("edit_sample.json");

    /// <summary>
    /// Each row spoils one field of a window that is otherwise valid, so the message can only come
    /// from that field. The two width rows 0 and 10000 lie just outside the accepted range.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // field, text, message
        { "id", "-1", UIController.IdMessage },
        { "id", "abc", UIController.IdMessage },
        { "id", "1.5", UIController.IdMessage },
        { "point", "a,b", UIController.CentreMessage },
        { "point", "1,x", UIController.CentreMessage },
        { "width", "0", UIController.WidthMessage },
        { "width", "10000", UIController.WidthMessage },
        { "width", "-3", UIController.WidthMessage },
        { "hight", "", UIController.HeightMessage },
        { "hight", "0", UIController.HeightMessage },
        { "width", "5000", LevelView.TooManyTilesMessage },   // 5000 x 10 is fine, 5000 x 60 is not: see below
        { "name", "", UIController.NameMessage },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_the_level_window_is_said_and_changes_nothing(string field, string text, string message)
    {
        using var h = new EditorHarness();
        // The height of 60 is what makes the 5000 row fail: 5000 x 60 = 300000 tiles, while the
        // width alone is accepted.
        var level = h.NewLevel(10, 60, "甲");
        // Makes a cell record to compare by reference at the end, which shows that a refused
        // window does not rebuild the level's cells.
        var cell = level.data.GetCellProp(30007)!;
        h.Click("up/btns/btn_edit");
        h.FillLevelWindow((field, text));
        h.Click("mid/leveledit/wnd/btn_yes");
        Assert.Equal(message, h.Error);
        // The level window stays open behind the message, so what was typed can be corrected.
        Assert.True(h.Shown("mid/leveledit"));
        Assert.Equal((1, 10, 60, "甲"), (level.data.ID, level.data.width, level.data.hight, level.data.Name));
        Assert.Same(cell, level.data.FindCell(30007));
    }

    [Fact]
    public void The_checks_run_in_order_and_the_name_comes_last()
    {
        using var h = new EditorHarness();
        h.NewLevel();
        h.Click("up/btns/btn_edit");
        // All five fields are wrong at once, yet one message shows at a time. The rounds below
        // repair them in the order point, id, width, hight, name.
        h.FillLevelWindow(("name", ""), ("hight", "x"), ("width", "x"), ("id", "x"), ("point", "p,q"));
        foreach (var (fix, next) in new[] { (("point", "0,0"), UIController.IdMessage), (("id", "2"), UIController.WidthMessage),
                     (("width", "10"), UIController.HeightMessage), (("hight", "10"), UIController.NameMessage) })
        {
            // Shows the fault that this round repairs. The message is closed, the field corrected,
            // and the second confirmation must name the next fault in the order.
            h.Click("mid/leveledit/wnd/btn_yes");
            h.Click("mid/errorwnd/wnd/btn_yes");
            h.FillLevelWindow(fix);
            h.Click("mid/leveledit/wnd/btn_yes");
            Assert.Equal(next, h.Error);
            h.Click("mid/errorwnd/wnd/btn_yes");
        }
    }

    [Fact]
    public void A_centre_of_one_part_counts_as_zero_and_unreadable_positions_apply_as_zero_with_a_message()
    {
        using var h = new EditorHarness();
        var level = h.NewLevel();
        h.Click("up/btns/btn_edit");
        // Mixes two rules: the centre is checked before anything is applied, while the other
        // positions are applied with zero for a part that cannot be read.
        h.FillLevelWindow(("point", "5"), ("cellpoint", "1,x"), ("rolepoint", "2.5,3"), ("maprotate", "12.345678"), ("rolerotate", "x"), ("mapname", "森林"));
        h.Click("mid/leveledit/wnd/btn_yes");
        Assert.Equal(UIController.GridPositionMessage, h.Error);
        // Unlike a failed check, this message comes after the values were applied, so the level
        // window has closed.
        Assert.False(h.Shown("mid/leveledit"));
        var d = level.data;
        // A centre needs two parts. With only "5" the whole centre is zero, and the 5 is not kept
        // as X.
        Assert.Equal(Vector2.Zero, d.pointCenter);
        Assert.Equal(new Vector2(1, 0), d.pointcell);
        Assert.Equal(new Vector2(2.5f, 3), d.pointrole);
        // The rotation is rounded to four decimals: 12.345678 becomes 12.3457.
        Assert.Equal(12.3457f, d.maprotate);
        Assert.Equal((0, "森林"), (d.rolerotate, d.mapname));
    }

    [Fact]
    public void Narrowing_a_level_removes_the_cells_of_the_columns_that_went_and_rebuilds_its_grid()
    {
        using var h = new EditorHarness();
        var level = h.NewLevel();
        UIController.SetCameraSliderValue(25);
        h.Editor.battleCamera.Transform.Position = new Vector3(6, EditStart.CameraHeight, 6);
        h.Step();
        h.Hold(Key.LeftShift, () =>
        {
            // An index holds the column in its ten-thousands. At width 8 the columns 0 to 7
            // remain, so 70001 stays while 80003 and 90009 go.
            foreach (var idx in new[] { 80003, 90009, 70001 }) h.Click(h.AtCell(idx));
        });
        Assert.Equal(3, h.Editor.nowCell.Count);
        var path = new PathData();
        level.data.AddPath(path);
        foreach (var p in new[] { 70001, 80001, 90001, 70002 }) path.AddPoint(p);
        // A hero in column 9, to show that the clean-up covers the recommended heroes as well as
        // cells and paths.
        level.data.recommendHeroes.Add(new RecommendHero(90005, 1));
        // Kept so that the test can check that the old grid is destroyed and not left under the
        // new one.
        var oldMap = level.map;
        h.Click("up/btns/btn_edit");
        h.FillLevelWindow(("width", "8"));
        h.Click("mid/leveledit/wnd/btn_yes");
        Assert.Null(h.Error);
        Assert.Equal([70001], level.data.allCell.Select(c => c.Idx));
        // The selection must lose the removed cells too, or later edits in the panel would write
        // to records no longer in the level.
        Assert.Equal([70001], h.Editor.nowCell.Select(c => c.Idx));
        Assert.Equal([70001, 70002], path.points);                 // nothing outside the grid stays to be saved
        Assert.Empty(level.data.recommendHeroes);
        Assert.Equal(3, level.PathObject(path).Transform.ChildCount);   // redrawn: point, line, point
        Assert.False(oldMap.IsAlive);
        // Four vertices for each tile: 8 x 10 x 4 = 320. They are summed over the renderers, so
        // the check does not depend on how many meshes the grid uses.
        Assert.Equal(8 * 10 * 4, level.map.GetComponentsInChildren<Engine.Render.MeshRenderer>().Sum(r => r.Mesh!.VertexCount));
        Assert.Single(h.SelectMarkers());
    }

    [Fact]
    public void Numbers_show_and_read_back_the_same_in_a_decimal_comma_locale()
    {
        // Kept for the finally block: the culture belongs to the thread, and later tests on it
        // would inherit the changed one.
        var saved = CultureInfo.CurrentCulture;
        // a decimal comma, as German and many other languages write numbers
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // The clone can be changed, where the invariant culture itself is read-only. With the dot
        // as group separator, "1.5" parsed in this culture would read as 15, so a
        // culture-dependent parse is caught as well.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        // Set before the harness opens, so that loading the file, filling the window and reading
        // it back all run in this locale.
        CultureInfo.CurrentCulture = comma;
        try
        {
            using var h = new EditorHarness(Sample);
            h.Click("up/btns/btn_edit");
            // The comma also separates the two parts, so a culture-dependent format would give
            // "1,5,2,25", which no longer splits into two numbers.
            Assert.Equal("1.5,2.25", UIController.GetInputText(h.Ui, "mid/leveledit/wnd/point/input"));
            Assert.Equal("90", UIController.GetInputText(h.Ui, "mid/leveledit/wnd/maprotate/input"));
            h.FillLevelWindow(("rolepoint", "0.5,1.25"), ("maprotate", "7.5"));
            h.Click("mid/leveledit/wnd/btn_yes");
            Assert.Null(h.Error);
            var d = h.Editor.nowLevel!.data;
            // The centre was not retyped, so its value shows a full round trip from file to window
            // and back.
            Assert.Equal((new Vector2(1.5f, 2.25f), new Vector2(0.5f, 1.25f), 7.5f), (d.pointCenter, d.pointrole, d.maprotate));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void New_levels_join_the_level_list_and_a_click_on_an_item_switches_the_level()
    {
        using var h = new EditorHarness();
        // The button makes the level at once and the window only edits it. Closing the window
        // therefore leaves a level with the default size and name.
        h.Click("down/addlevel");
        Assert.True(h.Shown("mid/leveledit"));
        Assert.Equal("", UIController.GetInputText(h.Ui, "mid/leveledit/wnd/width/input"));   // empty for "新建关卡"
        h.Click("mid/leveledit/wnd/btn_close");
        var first = h.Editor.nowLevel!;
        Assert.Equal((10, 10, LevelData.DefaultName), (first.data.width, first.data.hight, first.data.Name));

        h.Click("up/btns/btn_file");
        // This way of making a level opens the same window, but filled from the new level's
        // values.
        h.Click("mid/filewnd/wnd/1");
        Assert.False(h.Shown("mid/filewnd"));
        Assert.Equal("10", UIController.GetInputText(h.Ui, "mid/leveledit/wnd/width/input"));   // filled from the new level
        h.FillLevelWindow(("name", "第二关"));
        h.Click("mid/leveledit/wnd/btn_yes");
        var second = h.Editor.nowLevel!;
        Assert.NotSame(first, second);
        var items = UIController.GetChildren(h.Ui, "down/sv/v/c");
        Assert.Equal([LevelData.DefaultName, "第二关"], items.Select(i => UIController.GetText(i, "Text")));
        Assert.Equal([false, true], items.Select(i => UIController.IsShown(i, "select")));

        // Selects a cell in the second level first, so the empty selection after the switch has
        // something to prove.
        h.Click(h.AtCell(0));
        // Aims at the item itself through ItemOf, so the click does not depend on where the list
        // places it.
        h.Click(UIController.ItemOf(first)!.Transform is RectTransform rt ? Centre(rt) : default);
        Assert.Same(first, h.Editor.nowLevel);
        Assert.Empty(h.Editor.nowCell);
        // Switching hides the other level's grid and keeps it, so coming back needs no rebuild.
        Assert.True(first.map.ActiveSelf);
        Assert.False(second.map.ActiveSelf);
        Assert.Equal([true, false], items.Select(i => UIController.IsShown(i, "select")));
    }

    private static Vector2 Centre(RectTransform rt)
    {
        // Averages two opposite corners, the first and the third, which gives the centre whatever
        // the pivot is.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    [Fact]
    public void The_events_window_shows_the_levels_events_and_applies_its_rows()
    {
        using var h = new EditorHarness(Sample);
        h.Click("up/btns/btn_insert");
        Assert.Equal("bgm_forest", UIController.GetInputText(h.Ui, "mid/insertwnd/wnd/bgm/input"));
        var rows = UIController.GetChildren(h.Ui, "mid/insertwnd/wnd/sv/v/c");
        Assert.Equal("开场", UIController.GetInputText(Assert.Single(rows), "name"));
        h.Click("mid/insertwnd/wnd/event/btn_add");
        // The list is read again because the button has just added a row; index 1 is the new one,
        // after the event from the file.
        var row = UIController.GetChildren(h.Ui, "mid/insertwnd/wnd/sv/v/c")[1];
        UIController.SetInputText(row, "name", "援军");
        UIController.SetInputText(row, "id", "2");
        // Text that is not a number is applied as 0 without stopping the other fields, which is
        // the 0 expected for waveIdx below.
        UIController.SetInputText(row, "waveid", "x");
        UIController.SetInputText(row, "wait", "300");
        UIController.SetDropDownVale(row, "start", 2);
        UIController.SetInputText(h.Ui, "mid/insertwnd/wnd/bgm/input", "bgm_boss");
        h.Click("mid/insertwnd/wnd/btn_yes");
        var d = h.Editor.nowLevel!.data;
        Assert.Equal("bgm_boss", d.BGM);
        Assert.Equal(["开场", "援军"], d.events.Select(e => e.name));
        var e2 = d.events[1];
        // The drop-down's option index is stored as the event type, so option 2 gives 2.
        Assert.Equal((2, 0, 300, 2), (e2.id, e2.waveIdx, e2.eventTime, e2.eventType));

        h.Click("up/btns/btn_insert");
        // Deleting removes only the window's row. The level still has both events after the window
        // is closed without confirming.
        h.Click("mid/insertwnd/wnd/event/btn_delete");
        h.Click("mid/insertwnd/wnd/btn_close");        // closing does not apply
        Assert.Equal(2, d.events.Count);
    }

    [Fact]
    public void The_copy_menu_needs_a_selection_opens_at_the_mouse_and_each_button_hides_it()
    {
        using var h = new EditorHarness();
        h.NewLevel();
        // Collects the names of the callbacks that run, so the test can tell that copy ran once
        // and the other two did not.
        var ran = new List<string>();
        // With no cell selected the call ends in a message, and the menu stays hidden.
        UIController.ShowCopyCellItemwnd(() => ran.Add("delete"), () => ran.Add("copy"), () => ran.Add("paste"));
        Assert.Equal("请先选中格子", h.Error);
        Assert.False(h.Shown("mid/copywnd"));
        h.Click("mid/errorwnd/wnd/btn_yes");

        h.Click(h.AtCell(20001));
        // The menu takes its place from the pointer when it is shown, so the move comes before the
        // call. Its anchored position equals the pointer's pixels.
        h.Move(new Vector2(500, 400));
        UIController.ShowCopyCellItemwnd(() => ran.Add("delete"), () => ran.Add("copy"), () => ran.Add("paste"));
        h.Step();
        Assert.True(h.Shown("mid/copywnd"));
        Assert.Equal(new Vector2(500, 400), ((RectTransform)h.Ui.Find("mid/copywnd/wnd")!).AnchoredPosition);
        h.Click("mid/copywnd/wnd/copy");
        Assert.Equal(["copy"], ran);
        Assert.False(h.Shown("mid/copywnd"));
    }

    [Fact]
    public void The_input_window_renames_with_a_text_and_keeps_the_name_without_one()
    {
        using var h = new EditorHarness();
        var monster = new MonsterProp { name = "怪物类型0" };
        UIController.ShowInputWnd(null, monster);
        // Confirming with no text closes the window and leaves the name alone, so a monster cannot
        // be left nameless this way.
        h.Click("mid/inputwnd/wnd/btn_yes");
        Assert.Equal("怪物类型0", monster.name);
        UIController.ShowInputWnd(null, monster);
        UIController.SetInputText(h.Ui, "mid/inputwnd/wnd/input", "史莱姆王");
        h.Click("mid/inputwnd/wnd/btn_yes");
        Assert.Equal("史莱姆王", monster.name);
        Assert.False(h.Shown("mid/inputwnd"));
    }

    /// <summary>
    /// The range runs from 1 to 41, so the share is (value - 1) / 40: 5 gives 4 / 40 = 10%, and 3
    /// gives 2 / 40 = 5%.
    /// </summary>
    [Theory]
    [InlineData(5f, "10%")]
    [InlineData(1f, "0%")]
    [InlineData(41f, "100%")]
    [InlineData(3f, "5%")]
    [InlineData(2f, "2%")]       // 2.5 rounds to even
    [InlineData(4f, "8%")]       // 7.5 rounds to even
    public void The_slider_label_is_the_field_of_view_as_a_share_of_its_range(float value, string label) =>
        Assert.Equal(label, UIController.SliderLabel(value));

    [Fact]
    public void An_editor_file_imports_as_a_new_level_and_one_that_does_not_read_leaves_nothing_behind()
    {
        using var h = new EditorHarness();
        var good = UIController.ImportLevelData(Sample)!;
        Assert.Equal("样例关卡", UIController.GetText(UIController.ItemOf(good)!.Transform, "Text"));
        // The cells keep the order of the file and are not sorted by index; 20002 comes last.
        Assert.Equal([30007, 30008, 50005, 20002], good.data.allCell.Select(c => c.Idx));
        Assert.True(good.data.FindCell(30008)!.IsBinding);
        Assert.Equal(5, good.PathObject(good.data.paths[0]).Transform.ChildCount);   // point, line, point, line, point

        string broken = Path.Combine(h.Data, "edit_broken.json");
        // The text stays valid JSON but loses a key that the reader needs, so the import fails on
        // content and not on syntax.
        File.WriteAllText(broken, File.ReadAllText(Sample).Replace("\"allCell\"", "\"cells\""));
        Assert.Null(UIController.ImportLevelData(broken));
        Assert.StartsWith("导入失败：edit_broken.json", h.Error);
        // A failed import must undo what it began: the current level, the level list, the list
        // item and the grid are each checked.
        Assert.Same(good, h.Editor.nowLevel);
        Assert.Single(h.Editor.allLevel);
        Assert.Single(UIController.GetChildren(h.Ui, "down/sv/v/c"));
        Assert.Single(UIController.GetChildren(h.Editor.mapParent.Transform, ""));   // no grid of the half-read level

        string huge = Path.Combine(h.Data, "edit_huge.json");
        // The replacements match the sample's compact text, with no space after the colon. The
        // result asks for 9999 x 9999 tiles, close to 100 million, and is refused with the message
        // for too many tiles.
        File.WriteAllText(huge, File.ReadAllText(Sample).Replace("\"width\":10", "\"width\":9999").Replace("\"height\":10", "\"height\":9999"));
        Assert.Null(UIController.ImportLevelData(huge));
        Assert.Equal(LevelView.TooManyTilesMessage, h.Error);
        Assert.Single(h.Editor.allLevel);
    }

    [Fact]
    public void Saving_and_exporting_write_the_level_files_own_bytes()
    {
        using var h = new EditorHarness(Sample);
        string folder = Path.Combine(h.Data, "out");
        // The flag picks the format: true writes the editor's own file, named after the level, and
        // false writes the map file. The folder does not exist yet, so the save has to make it.
        Assert.True(UIController.Save(h.Editor.nowLevel, folder, editFile: true));
        Assert.True(UIController.Save(h.Editor.nowLevel, folder, editFile: false));
        // Compares bytes and not parsed values, so a change in key order, number format or line
        // ends shows too.
        Assert.Equal(SampleLevel.FixtureBytes("edit_sample.json"), File.ReadAllBytes(Path.Combine(folder, "edit_样例关卡.json")));
        Assert.Equal(SampleLevel.FixtureBytes("map_7.txt"), File.ReadAllBytes(Path.Combine(folder, "map_7.txt")));
        // Exporting the map file afterwards does not change the level's file, which still points
        // to the editor's file.
        Assert.Equal(Path.Combine(folder, "edit_样例关卡.json"), h.Editor.nowLevel!.file);

        // a wave the map file cannot hold: the save says why and writes nothing
        h.Editor.nowLevel.data.FindCell(20002)!.monsterPoints[0].waveidx = 20;
        Assert.False(UIController.Save(h.Editor.nowLevel, Path.Combine(h.Data, "bad"), editFile: false));
        Assert.StartsWith("保存失败：", h.Error);
        // A refused export leaves no partial map file that could be taken for a finished one.
        Assert.False(File.Exists(Path.Combine(h.Data, "bad", "map_7.txt")));
    }

    [Fact]
    public void Closing_with_changes_not_saved_keeps_an_autosave_beside_the_levels_file()
    {
        // A folder apart from the harness's own, which Dispose deletes: the autosave has to be
        // read after the editor has closed.
        string folder = Path.Combine(Path.GetTempPath(), "editor-autosave-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "edit_样例关卡.json");
            File.Copy(Sample, file);
            using (var h = new EditorHarness(file))
            {
                // Both levels come from the same file, and only the first is changed below. One
                // autosave in the folder is then the one with the changed note.
                UIController.ImportLevelData(file);              // a second copy, left unchanged
                h.Editor.allLevel[0].data.FindCell(30007)!.notes = "改过";
                Engine.Game.Quit();
            }
            var autosaves = Directory.GetFiles(folder, "*" + EditorAutosave.Suffix);
            Assert.Equal([Path.Combine(folder, "edit_样例关卡.autosave.json")], autosaves);
            Assert.Contains("改过", File.ReadAllText(autosaves[0]));
            Assert.Equal(File.ReadAllBytes(Sample), File.ReadAllBytes(file));   // the designer's own file is untouched

            // Removed so that the second run starts with none, and an empty folder at the end
            // proves that an unchanged level writes no autosave.
            File.Delete(autosaves[0]);
            using (new EditorHarness(file)) Engine.Game.Quit();   // nothing changed: nothing kept
            Assert.Empty(Directory.GetFiles(folder, "*" + EditorAutosave.Suffix));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_picture_chosen_for_the_background_lies_under_the_grid_at_its_size_and_the_toggle_hides_it()
    {
        using var h = new EditorHarness();
        string png = Path.Combine(h.Data, "ground.png");
        // Sides of different length, so that a width and height swapped on the plane would show.
        var picture = new Engine.Assets.Texture2D(40, 20);
        Engine.Render.PngWriter.Write(picture, png);
        h.Click("up/btn_bg");
        UIController.SetInputText(h.Ui, "mid/choosewnd/wnd/path/input", png);
        h.Click("mid/choosewnd/wnd/btn_yes");
        // The picture is not in place right after the click, so frames run until the plane has its
        // width, with a limit of 600.
        Frames.StepUntil(() => h.Editor.rootPlane.Transform.LocalScale.X == 40, 600);
        // One unit for each pixel: the width of 40 lies along X and the height of 20 along Z,
        // since the plane is flat on the ground.
        Assert.Equal(new Vector3(40, 1, 20), h.Editor.rootPlane.Transform.LocalScale);
        var plane = h.Editor.rootPlane.Transform.Find("Plane")!.SceneObject.GetComponent<Engine.Render.MeshRenderer>()!;
        Assert.Equal((40, 20), (plane.SharedMaterial!.MainTexture!.Width, plane.SharedMaterial.MainTexture.Height));

        // The toggle starts switched on, so the first click hides the plane and the second brings
        // it back.
        h.Click("up/tog");
        Assert.False(h.Editor.rootPlane.ActiveSelf);
        h.Click("up/tog");
        Assert.True(h.Editor.rootPlane.ActiveSelf);
    }
}
