/*
 * Tests path editing from the click on the map to the stored points, the drawn objects and the
 * path window. The button up/btn_addpath switches drawing on and off: the first click adds an
 * empty path with a new id, later map clicks append cells to it, and the second click ends
 * drawing. A path lives in the level data, its drawing is reached through PathObject, and the
 * selected paths are held in the static PathController.selectPath, which the window's toggles and
 * the delete button work with.
 */
using System.Numerics;
using Engine.Scene;
using Host.LevelEdit;
using Host.LevelEditor;
using Host.Tests.LevelEdit;

namespace Host.Tests.LevelEditor;

/// <summary>Paths drawn by clicks, their drawings, the path window's toggles and wave filter, and deleting.</summary>
public class PathEditingTests
{
    /// <summary>
    /// Opens the given file, or a new level when there is none, and places the camera over the
    /// middle of a 12 x 12 unit grid so that the clicked cells are on screen. The caller disposes
    /// the harness.
    /// </summary>
    private static EditorHarness WithLevel(string? file = null)
    {
        var h = new EditorHarness(file);
        if (file == null) h.NewLevel();
        UIController.SetCameraSliderValue(25);
        h.Editor.battleCamera.Transform.Position = new Vector3(6, EditStart.CameraHeight, 6);
        h.Step();
        return h;
    }

    [Fact]
    public void Clicks_draw_a_path_of_points_joined_by_turned_lines_and_a_right_click_takes_the_last_point_away()
    {
        using var h = WithLevel();
        h.Click("up/btn_addpath");
        Assert.True(h.Editor.pathEdit);
        Assert.Equal(PathController.FinishText, h.Text("up/btn_addpath/Text"));
        // The fourth click returns to a cell the path already holds and adds nothing, so three
        // points remain.
        foreach (var idx in new[] { 10001, 20001, 20002, 20001 }) h.Click(h.AtCell(idx));
        var path = Assert.Single(h.Editor.nowLevel!.data.paths);
        Assert.Equal(1, path.id);
        Assert.Equal([10001, 20001, 20002], path.points);
        var root = h.Editor.nowLevel.PathObject(path).Transform;
        // Points and lines alternate under one root: n points give n - 1 lines, and the line
        // between points i and i + 1 is child 2i + 1. The index checks below depend on this order.
        Assert.Equal(["pathpoint", "line", "pathpoint", "line", "pathpoint"], Names(root));
        Assert.Equal(90, root.GetChild(1).EulerAngles.Y, 1e-3f);    // along +X
        Assert.Equal(0, root.GetChild(3).EulerAngles.Y, 1e-3f);     // along +Z
        // A line is stretched along its own Z to the distance between its points, here one tile of
        // 1.2, and then turned about Y to face the next point.
        Assert.Equal(1.2f, root.GetChild(1).LocalScale.Z, 1e-5f);
        var first = root.GetChild(0);
        Assert.True(Vector3.Distance(new Vector3(1.8f, PathController.PointLift, 1.8f), first.Position) < 1e-4f, first.Position.ToString());
        Assert.Equal(new Vector3(PathController.PointScale), first.LocalScale);
        Assert.Equal(31, first.SceneObject.Layer);

        // The right click lands on a cell outside the path, which shows that its place does not
        // matter: the last point goes, together with the line that led to it, and drawing stays
        // on.
        h.RightClick(h.AtCell(50005));
        Assert.Equal([10001, 20001], path.points);
        Assert.Equal(["pathpoint", "line", "pathpoint"], Names(root));
        Assert.Equal(90, root.GetChild(1).EulerAngles.Y, 1e-3f);
        Assert.Equal(PathController.FinishText, h.Text("up/btn_addpath/Text"));

        h.Click("up/btn_addpath");                      // done: the map selects cells again
        Assert.Equal(PathController.AddText, h.Text("up/btn_addpath/Text"));
        h.Click(h.AtCell(50005));
        Assert.Equal([10001, 20001], path.points);
        Assert.Equal([50005], h.Editor.nowCell.Select(c => c.Idx));
    }

    /// <summary>
    /// Reads the children in sibling order, so the result shows the sequence of points and lines
    /// and not just how many there are.
    /// </summary>
    private static List<string> Names(Transform t) => Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject.Name).ToList();

    [Fact]
    public void A_click_off_the_grid_or_without_a_path_adds_no_point_and_a_right_click_on_an_empty_path_does_nothing()
    {
        using var h = WithLevel();
        h.Click("up/btn_path");
        // Unlike up/btn_addpath, this button switches drawing on without creating a path, which is
        // the only way here to click the map with no path to extend. The second click on it
        // switches drawing off again.
        h.Click("mid/pathwnd/wnd/btn_edit");             // drawing, but no path yet
        h.Click(h.AtCell(10001));
        Assert.Empty(h.Editor.nowLevel!.data.paths);
        h.Click("mid/pathwnd/wnd/btn_edit");
        h.Click("up/btn_addpath");
        h.RightClick(h.AtCell(10001));
        h.Click(h.AtGround(new Vector2(3, -0.05f)));     // just below row 0
        h.Click(h.AtGround(new Vector2(12.05f, 3)));     // past the last column
        Assert.Empty(h.Editor.nowLevel.data.paths[0].points);
    }

    [Fact]
    public void The_wave_filter_switches_on_exactly_the_paths_the_wave_walks_and_counts_its_monsters_once_per_group()
    {
        using var h = WithLevel();
        var level = h.Editor.nowLevel!;
        // Each pair of clicks starts a path and ends it at once, leaving four empty paths with ids
        // 1 to 4 for the spawn points to name.
        for (int i = 0; i < 4; i++)
        {
            h.Click("up/btn_addpath");
            h.Click("up/btn_addpath");
        }
        Assert.Equal([1, 2, 3, 4], level.data.paths.Select(p => p.id));
        var a = level.data.GetCellProp(30007)!;
        var b = level.data.GetCellProp(30008)!;
        // The total for wave 3 is 4 + 6 from the group and 2 from cell 50005, which makes 12.
        // Counting the group once for each of its two cells would give 22.
        CellBox.SetAllBindingCells([a, b]);                  // one group: its monsters count once
        var p1 = new MonsterPoint { waveidx = 3, pathid = 1 };
        p1.monsterProps.Add(new MonsterProp { num = 4 });
        p1.monsterProps.Add(new MonsterProp { num = 6 });
        a.monsterPoints.Add(p1);
        var p4 = new MonsterPoint { waveidx = 3, pathid = 4 };
        p4.monsterProps.Add(new MonsterProp { num = 2 });
        level.data.GetCellProp(50005)!.monsterPoints.Add(p4);
        // Belongs to wave 1 and path 2, so the filter for wave 3 must leave it out, while
        // selecting all paths must bring its wave into the list.
        level.data.GetCellProp(60006)!.monsterPoints.Add(new MonsterPoint { waveidx = 1, pathid = 2 });

        h.Click("up/btn_path");
        h.TypeInto("mid/pathwnd/wnd/input", "3");
        Assert.Equal("12", h.Text("mid/pathwnd/wnd/monstercount"));
        // The ids are sorted first, because the order of the selection is not what is tested here.
        Assert.Equal([1, 4], PathController.selectPath.Select(p => p.id).Order());
        Assert.Equal([true, false, false, true], Toggles(h));
        Assert.Equal([true, false, false, true], level.data.paths.Select(p => level.PathObject(p).ActiveSelf));
        Assert.Equal("3，", h.Text("mid/pathwnd/wnd/waves"));

        // Text that is no number matches no spawn point, so the filter empties the selection
        // instead of keeping the last one.
        h.TypeInto("mid/pathwnd/wnd/input", "x");       // not a number: wave -1
        Assert.Equal("0", h.Text("mid/pathwnd/wnd/monstercount"));
        Assert.Equal([false, false, false, false], Toggles(h));
        Assert.Empty(PathController.selectPath);

        h.Click("mid/pathwnd/wnd/btn_select");          // select all
        Assert.Equal([true, true, true, true], Toggles(h));
        // Waves are listed once each, in the order they are found: paths 1 and 4 both carry wave
        // 3, yet it appears a single time.
        Assert.Equal("3，1，", h.Text("mid/pathwnd/wnd/waves"));
        h.Click("mid/pathwnd/wnd/btn_clear");
        Assert.Equal("", UIController.GetInputText(h.Ui, "mid/pathwnd/wnd/input"));
    }

    /// <summary>
    /// One value for each row of the path list, in row order, so it can be compared position by
    /// position with the level's paths.
    /// </summary>
    private static List<bool> Toggles(EditorHarness h) =>
        UIController.GetChildren(h.Ui, "mid/pathwnd/wnd/sv/v/c").Select(t => UIController.GetToggleValue(t, "")).ToList();

    [Fact]
    public void Deleting_takes_the_last_selected_path_says_which_waves_still_walk_it_and_its_id_is_not_given_again()
    {
        using var h = WithLevel(SampleLevel.FixturePath("edit_sample.json"));
        var level = h.Editor.nowLevel!;
        h.Click("up/btn_addpath");
        h.Click(h.AtCell(0));
        h.Click("up/btn_addpath");
        Assert.Equal([1, 2], level.data.paths.Select(p => p.id));
        h.Click("up/btn_path");

        h.Click("mid/pathwnd/wnd/btn_delet");            // path 2, the last selected: no wave uses it
        Assert.Null(h.Error);
        Assert.Equal([1], level.data.paths.Select(p => p.id));
        Assert.Single(UIController.GetChildren(h.Ui, "mid/pathwnd/wnd/sv/v/c"));

        // Deleting goes ahead even though spawn points still name the path; the message only
        // reports their waves.
        h.Click("mid/pathwnd/wnd/btn_delet");            // path 1, walked by waves 3, 0 and 2
        Assert.Equal("已删除路径 1：波次 3，0，2 的刷怪点仍使用它", h.Error);
        Assert.Empty(level.data.paths);
        Assert.Empty(UIController.GetChildren(h.Editor.PathRoot, ""));   // both drawings gone
        h.Click("mid/errorwnd/wnd/btn_yes");

        h.Click("up/btn_addpath");
        // Ids count on past deleted ones: 1 and 2 have been used, so the next is 3 even though the
        // list is empty.
        Assert.Equal(3, level.data.paths.Single().id);   // not 1: the spawn points that named path 1 do not take it
        // Drawing is still on here, since the button was clicked once. The first delete removes
        // path 3 and the second finds no selection.
        h.Click("mid/pathwnd/wnd/btn_delet");
        h.Click("mid/pathwnd/wnd/btn_delet");            // nothing selected: nothing happens
        Assert.Empty(level.data.paths);
    }

    [Fact]
    public void Switching_levels_shows_only_the_current_levels_paths()
    {
        using var h = WithLevel(SampleLevel.FixturePath("edit_sample.json"));
        var sample = h.Editor.nowLevel!;
        var other = h.NewLevel();
        h.Click("up/btn_addpath");
        h.Click(h.AtCell(0));
        h.Click("up/btn_addpath");
        // Ids are counted per level, so both levels have a path 1 and the id alone cannot tell
        // them apart. The active state of the two drawings shows which level's path is on view.
        Assert.False(sample.PathObject(sample.data.paths[0]).ActiveSelf);
        Assert.True(other.PathObject(other.data.paths[0]).ActiveSelf);
        Assert.Equal([1], PathController.selectPath.Select(p => p.id));
        Assert.Single(UIController.GetChildren(h.Ui, "mid/pathwnd/wnd/sv/v/c"));
    }
}
