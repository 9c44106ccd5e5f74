/*
 * Drives a running level editor through simulated mouse and keyboard input and checks what the map
 * then holds. A test opens its own EditorHarness, turns a cell index or ground point into a screen
 * position with AtCell or AtGround, sends input there, and reads the result from the level data,
 * the scene objects and the panel texts. A cell index is column * 10000 + row, so 20001 is column
 * 2, row 1. Tiles are 1.2 units wide, so the centre of cell (3, 7) lies at (4.2, 9.0).
 * PathController.selectPath and EditStart.Heroes are static, so they do not belong to one harness.
 */
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Host.LevelEdit;
using Host.LevelEditor;
using Host.Tests.LevelEdit;

namespace Host.Tests.LevelEditor;

/// <summary>The editor scene's map: selection, spawn markers, the camera and how each cell shows on its tile.</summary>
public class MapViewTests
{
    private static string Sample => SampleLevel.FixturePath("edit_sample.json");

    /// <summary>The sample level open and the camera pulled back so its whole 10 x 10 grid is in view.</summary>
    private static EditorHarness SampleInView()
    {
        // The caller owns the harness and must dispose it. The grid is 10 * 1.2 = 12 units wide,
        // so (6, 6) is its middle, and the slider value is the field of view in degrees.
        var h = new EditorHarness(Sample);
        UIController.SetCameraSliderValue(25);
        h.Editor.battleCamera.Transform.Position = new Vector3(6, EditStart.CameraHeight, 6);
        h.Step();
        return h;
    }

    /// <summary>
    /// Compares by distance, because positions come out of float arithmetic and may differ in their
    /// last digits.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, found {actual}");

    [Fact]
    public void Before_any_level_the_map_takes_no_clicks_and_the_screen_shows_its_parts()
    {
        using var h = new EditorHarness();
        Assert.Null(h.Editor.StartError);
        foreach (var part in new[] { "up/btns/btn_file", "left/btn_floder", "down/addlevel", "down/slider", "right/sv/v/c/btn_bind" })
            Assert.True(h.Shown(part), part);
        Assert.Equal("10%", h.Text("down/slider/Text"));
        // With no level open, a press and a drag over the middle of the screen must neither throw
        // nor create a level, a selection or a marker.
        h.Click(new Vector2(640, 360));
        h.Drag(new Vector2(600, 300), new Vector2(700, 400));
        Assert.Null(h.Editor.nowLevel);
        Assert.Empty(h.Editor.nowCell);
        Assert.Empty(h.SelectMarkers());
    }

    [Fact]
    public void A_click_selects_a_cell_with_a_marker_on_its_tile_and_a_second_click_lets_it_go()
    {
        using var h = new EditorHarness();
        h.NewLevel();
        h.Click(h.AtCell(20001));
        var cell = Assert.Single(h.Editor.nowCell);
        Assert.Equal(20001, cell.Idx);
        var marker = Assert.Single(h.SelectMarkers());
        // The marker is reported by the low corner of its tile, not the centre: column 2 * 1.2 =
        // 2.4 and row 1 * 1.2 = 1.2. Its height is checked apart, in the next assertion.
        Near(new Vector3(2.4f, 0, 1.2f), new Vector3(marker.X, 0, marker.Y));
        Assert.Equal(EditStart.SelectLift, h.Editor.rootselect.GetChild(0).Position.Y, 1e-5f);
        Assert.Equal("格子 (2,1)  20001", h.Text("right/sv/v/c/cell"));

        h.Click(h.AtCell(20001));
        Assert.Empty(h.Editor.nowCell);
        Assert.Empty(h.SelectMarkers());
        // a cell asked for stays in the level; one never clicked has no record
        Assert.Equal([20001], h.Editor.nowLevel!.data.allCell.Select(c => c.Idx));
    }

    [Fact]
    public void Shift_keeps_the_selection_a_bound_group_comes_and_goes_whole_and_Shift_pressed_clears()
    {
        using var h = new EditorHarness();
        h.NewLevel();
        // The selection is empty when Shift goes down, so the clearing that a Shift press causes,
        // tested further on, has nothing to remove here. The three clicks then add up, and they
        // stay selected after the key is released.
        h.Hold(Key.LeftShift, () =>
        {
            h.Click(h.AtCell(20001));
            h.Click(h.AtCell(30002));
            h.Click(h.AtCell(10002));
        });
        // The selection keeps the order of the clicks, and the panel title names the first cell
        // clicked, not the latest.
        Assert.Equal([20001, 30002, 10002], h.Editor.nowCell.Select(c => c.Idx));
        Assert.Equal(3, h.SelectMarkers().Count);
        Assert.Equal("格子 (2,1)  20001", h.Text("right/sv/v/c/cell"));

        // Binding joins the selected cells into one group and turns the button's text into its
        // opposite, so the same button later takes the group apart.
        h.Click("right/sv/v/c/btn_bind");
        Assert.Equal("解绑", h.Text("right/sv/v/c/btn_bind/Text"));
        h.Click(h.AtCell(30002));                     // any member deselects the whole group
        Assert.Empty(h.Editor.nowCell);
        h.Click(h.AtCell(10002));                     // and selects it
        Assert.Equal([10002, 20001, 30002], h.Editor.nowCell.Select(c => c.Idx));

        // Pressing the key is enough to clear the selection; no click follows. The key is held
        // down by hand rather than through Hold so that the assertions run before it is released.
        h.Input.KeyDown(Key.LeftShift);
        h.Step();
        Assert.Empty(h.Editor.nowCell);
        Assert.Empty(h.SelectMarkers());
        h.Input.KeyUp(Key.LeftShift);
        h.Step();

        // One plain click brings back the whole group, which the button then unbinds. IsBinding
        // must end false on all records, not just on the clicked one.
        h.Click(h.AtCell(20001));
        h.Click("right/sv/v/c/btn_bind");              // a bound selection comes apart
        Assert.Equal("绑定", h.Text("right/sv/v/c/btn_bind/Text"));
        Assert.All(h.Editor.nowLevel!.data.allCell, c => Assert.False(c.IsBinding));
    }

    [Fact]
    public void Clicks_off_the_grid_pick_nothing()
    {
        // The grid is 4 columns by 3 rows, so it ends at 4.8 and 3.6, and the points lie 0.05
        // outside each edge. The negative ones matter most: -0.05 / 1.2 is about -0.04, which
        // becomes 0 when cut to a whole number and would pick the first row or column.
        using var h = new EditorHarness();
        h.NewLevel(4, 3);
        UIController.SetCameraSliderValue(25);
        h.Step();
        var before = h.Editor.nowLevel!.data.allCell.Count;
        // just below row 0, left of column 0, past the last column and row
        foreach (var ground in new[] { new Vector2(1.8f, -0.05f), new Vector2(-0.05f, 1.8f), new Vector2(4 * 1.2f + 0.05f, 1.8f), new Vector2(1.8f, 3 * 1.2f + 0.05f) })
            h.Click(h.AtGround(ground));
        // The record count is compared as well as the selection, because asking for a cell leaves
        // a record in the level even when nothing stays selected.
        Assert.Equal(before, h.Editor.nowLevel.data.allCell.Count);
        Assert.Empty(h.Editor.nowCell);
    }

    [Fact]
    public void A_spawn_marker_dragged_toward_the_next_cell_stops_at_the_border_and_the_title_shows_the_stored_position()
    {
        using var h = SampleInView();
        var level = h.Editor.nowLevel!;
        var mon = level.FindCellObj(30007)!.Transform.Find("mon")!.SceneObject;
        Assert.True(mon.ActiveSelf);
        Near(new Vector3(4.2f, EditStart.SpawnMarkerLift, 9.0f), mon.Transform.Position);

        var cell = level.data.FindCell(30007)!;
        // The press lands 0.15 right of the centre and 0.1 below it. If the marker jumped to the
        // pointer on a press, the stored position would become (4.35, 8.9). The click still
        // selects the cell, and its bound partner 30008 with it.
        h.Click(h.AtGround(new Vector2(4.35f, 8.9f)));     // a click on the marker, off its centre, moves nothing
        Assert.Equal([30007, 30008], h.Editor.nowCell.Select(c => c.Idx));
        Assert.Equal(new Vector2(4.2f, 9.0f), cell.monpos);

        var from = h.AtGround(new Vector2(4.2f, 9.0f));
        // Column 3 covers 3.6 to 4.8, so the marker stops 0.01 short of the border, at 4.79,
        // however far the pointer goes. The row coordinate stays 9.0 because the drag is level.
        // The selection also survives, though a plain click on a selected cell would have dropped
        // it.
        h.Drag(from, from + new Vector2(200, 0), 20);   // far into cell (4, 7)
        Assert.Equal([30007, 30008], h.Editor.nowCell.Select(c => c.Idx));
        Assert.Equal(new Vector2(4.79f, 9.0f), cell.monpos);
        Assert.Equal("刷怪点(4.79,9.00)", h.Text("right/sv/v/c/monup/title"));
        Assert.Null(h.Editor.movePointObj);
        // the other member of the group keeps its own spawn position
        Assert.Equal(new Vector2(4.2f, 10.2f), level.data.FindCell(30008)!.monpos);
    }

    [Fact]
    public void A_marker_drag_released_over_a_panel_ends_where_the_marker_was_last_in_its_cell()
    {
        using var h = SampleInView();
        var from = h.AtGround(new Vector2(4.2f, 9.0f));
        // The steps of a drag are sent one by one, because Drag would also release the button, and
        // here the pointer has to reach a panel while it is still down.
        h.Input.PointerMove(from);
        h.Step();
        h.Press(from);
        h.Move(from + new Vector2(0, -10));
        // Read before the pointer leaves the map, since movePointObj is null once the drag has
        // ended.
        var last = h.Editor.movePointObj!.Transform.Position;
        h.Move(h.At("right/sv/v/c/title"));              // over the cell panel: the map hears nothing more
        h.Release();
        Assert.Null(h.Editor.movePointObj);
        var cell = h.Editor.nowLevel!.data.FindCell(30007)!;
        // The stored position is two-dimensional: its Y is the world Z of the marker, rounded to
        // two decimals, so the expected value is rounded the same way.
        Assert.Equal(MathF.Round(last.Z, 2), cell.monpos.Y, 1e-4f);
        // the next press on the map selects as usual instead of dragging on
        h.Click(h.AtCell(50005));
        Assert.Equal([50005], h.Editor.nowCell.Select(c => c.Idx));
    }

    [Theory]
    // dx, dy of a Space-drag: the pivot turns by -dy/10 about X and dx/10 about Z
    [InlineData(50, 0, 0, 5)]
    [InlineData(0, -30, 3, 0)]
    public void Space_drag_turns_the_camera_pivot(float dx, float dy, float ex, float ez)
    {
        using var h = new EditorHarness();
        h.NewLevel();
        var from = new Vector2(600, 400);
        h.Hold(Key.Space, () => h.Drag(from, from + new Vector2(dx, dy), 5));
        var e = h.Editor.rootcam.LocalEulerAngles;
        // Euler angles may be reported between 0 and 360, so a small negative turn can read as
        // nearly 360. Values above 180 are folded back, for example 357 to -3, before they are
        // compared.
        Assert.Equal(ex, e.X is > 180 ? e.X - 360 : e.X, 1e-3f);
        Assert.Equal(ez, e.Z is > 180 ? e.Z - 360 : e.Z, 1e-3f);
        Assert.Empty(h.Editor.nowCell);   // the camera took the input
    }

    [Fact]
    public void Control_drag_pans_Control_wheel_zooms_through_the_slider_and_reset_goes_home()
    {
        using var h = new EditorHarness();
        h.NewLevel();
        var cam = h.Editor.battleCamera;
        // World units per pixel on the ground: the camera sees height * 2 * tan(half the field of
        // view) over 720 pixels. The field of view is 5 degrees, and 5 * pi / 360 is half of that
        // in radians.
        float k = EditStart.CameraHeight * 2 * MathF.Tan(5 * MathF.PI / 360) / 720;
        h.Hold(Key.LeftControl, () => h.Drag(new Vector2(600, 400), new Vector2(640, 380), 4));
        // The camera starts at X 3, Z 2 and moves against the pointer, so the ground follows the
        // hand: a drag of (40, -20) pixels gives -40k in X and +20k in Z.
        Assert.Equal(3 - 40 * k, cam.Transform.LocalPosition.X, 1e-3f);
        Assert.Equal(2 + 20 * k, cam.Transform.LocalPosition.Z, 1e-3f);
        Assert.Empty(h.Editor.nowCell);

        // Five notches widen the view from 5 to 6 degrees, 0.2 a notch, and the text shows two
        // percent per degree. A step after each notch lets it act in a frame of its own.
        h.Hold(Key.LeftControl, () =>
        {
            for (int i = 0; i < 5; i++)
            {
                h.Input.Scroll(new Vector2(0, -1));
                h.Step();
            }
        });
        Assert.Equal(6f, cam.FieldOfView, 1e-4f);
        Assert.Equal(6f, UIController.GetSliderValue(h.Ui, "down/slider"), 1e-4f);
        Assert.Equal("12%", h.Text("down/slider/Text"));
        // Forty notches the other way would take off 8 degrees and end at -2, so this run must hit
        // the slider's limit.
        h.Hold(Key.LeftControl, () =>
        {
            for (int i = 0; i < 40; i++)
            {
                h.Input.Scroll(new Vector2(0, 1));
                h.Step();
            }
        });
        Assert.Equal(1f, cam.FieldOfView);   // the slider's lower end

        // Turns the pivot too, so that the reset has a pan, a zoom and a rotation to undo. The
        // pivot's rotation and the camera's own position are separate values and are checked
        // separately.
        h.Hold(Key.Space, () => h.Drag(new Vector2(600, 400), new Vector2(650, 420), 3));
        h.Click("down/btn_reset");
        Assert.Equal(EditStart.CameraHome, cam.Transform.Position);
        Assert.Equal(Quaternion.Identity, h.Editor.rootcam.LocalRotation);
        Assert.Equal(90, cam.Transform.EulerAngles.X, 1e-3f);
        Assert.Equal(5f, cam.FieldOfView);
        Assert.Equal("10%", h.Text("down/slider/Text"));
    }

    [Fact]
    public void The_map_takes_no_input_while_the_pointer_is_over_a_panel()
    {
        using var h = new EditorHarness();
        h.NewLevel();
        h.Editor.battleCamera.Transform.Position = new Vector3(5, EditStart.CameraHeight, 2);   // cell 0 under the left panel
        h.Step();
        var under = h.AtCell(0);
        // Guards the test's own setup: were the cell not under the panel, the empty selection
        // below would prove nothing about the panel.
        Assert.True(Engine.UI.Events.EventSystem.IsPointerOverUi(under));
        h.Click(under);
        Assert.Empty(h.Editor.nowCell);
    }

    [Fact]
    public void Each_cell_shows_its_kind_note_spawn_points_and_obstacle_height_on_its_tile()
    {
        using var h = new EditorHarness(Sample);
        var level = h.Editor.nowLevel!;
        // tiles keep 8-bit colours
        Assert.Equal((Color32)EditStart.typecolor[0], (Color32)level.GetTileColor(30007));
        Assert.Equal((Color32)EditStart.typecolor[1], (Color32)level.GetTileColor(50005));
        Assert.Equal((Color32)EditStart.typecolor[2], (Color32)level.GetTileColor(20002));
        Assert.Equal((Color32)EditStart.typecolor[0], (Color32)level.GetTileColor(90009));   // never touched

        var note = level.FindCellObj(30007)!.Transform.Find("note")!.SceneObject;
        Assert.True(note.ActiveSelf);
        Assert.Equal(new Color(1, 1, 0, 1), note.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);   // level 2 is yellow
        Assert.Null(level.FindCellObj(50005)!.Transform.Find("note"));

        var obs = level.FindCellObj(50005)!.Transform.Find("obs")!;
        Assert.Equal(3 * EditStart.ObstacleScale, obs.LocalScale.Y, 1e-9f);
        var cell = level.data.FindCell(50005)!;
        // Changing the record does not redraw the tile; RefOneCell does, so it is called after
        // each edit. A stored height of 50000 is drawn 0.5 high.
        cell.cellObstacle.hight = 50000;
        cell.Type = CellType.Obstacle;
        h.Editor.RefOneCell(cell);
        Assert.Equal(0.5f, obs.LocalScale.Y, 1e-6f);
        cell.Type = CellType.None;
        cell.noteLevel = 0;
        h.Editor.RefOneCell(cell);
        Assert.False(obs.SceneObject.ActiveSelf);

        var spawn = level.data.FindCell(20002)!;
        Assert.True(level.FindCellObj(20002)!.Transform.Find("mon")!.SceneObject.ActiveSelf);
        // The marker object stays on the tile and is only switched off when the last spawn point
        // goes, so Find still returns it.
        spawn.monsterPoints.Clear();
        h.Editor.RefOneCell(spawn);
        Assert.False(level.FindCellObj(20002)!.Transform.Find("mon")!.SceneObject.ActiveSelf);
        // a cell without markers has no tile object of its own
        Assert.Null(level.FindCellObj(90009));
    }

    [Fact]
    public void A_large_level_is_drawn_as_a_few_tile_meshes_and_a_still_frame_allocates_nothing()
    {
        using var h = new EditorHarness();
        var level = h.Editor.CreateLevelData(200, 200, "大");
        h.Step(3);
        var renderers = level.map.GetComponentsInChildren<MeshRenderer>();
        // 200 tiles need 4 meshes a side, three of 64 and one of 8, which makes 4 * 4 = 16. Each
        // tile has four vertices of its own, so that neighbours can differ in colour.
        Assert.Equal(16, renderers.Count);   // 64 x 64 tiles a mesh
        Assert.Equal(200 * 200 * 4, renderers.Sum(r => r.Mesh!.VertexCount));
        // Cell (199, 199) is the last one and sits in the smallest corner mesh, where a wrong
        // offset into the mesh would show.
        level.SetTileColor(1990199, new Color(1, 0, 0, 1));
        Assert.Equal(new Color(1, 0, 0, 1), level.GetTileColor(1990199));

        // The pointer rests over the map, and a few frames run first, so that work done once after
        // the move is not counted.
        h.Input.PointerMove(new Vector2(640, 360));
        h.Step(5);
        // the fewest bytes of three stretches of 30 frames: the runtime's own work (code compiled anew as it
        // warms up) may fall into one of them, an allocation of the frame falls into all
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(30);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(windows.Min() == 0, "bytes allocated by 30 still frames: " + string.Join(", ", windows));
    }

    [Fact]
    public void Q_and_a_click_on_a_path_point_show_that_path_alone()
    {
        using var h = SampleInView();
        var level = h.Editor.nowLevel!;
        // Path 1 comes with the sample. Starting a new path adds it at once and selects it beside
        // the first, so two are selected before Q is used.
        h.Click("up/btn_addpath");
        h.Click(h.AtCell(0));
        h.Click(h.AtCell(1));
        h.Click("up/btn_addpath");                      // done drawing path 2
        Assert.Equal([1, 2], level.data.paths.Select(p => p.id));
        Assert.Equal(2, PathController.selectPath.Count);

        h.Hold(Key.Q, () => h.Click(h.AtCell(1)));
        Assert.Equal([2], PathController.selectPath.Select(p => p.id));
        Assert.False(level.PathObject(level.data.paths[0]).ActiveSelf);
        Assert.True(level.PathObject(level.data.paths[1]).ActiveSelf);
        Assert.Empty(h.Editor.nowCell);                 // nothing else happened meanwhile
    }

    /// <summary>
    /// Records the editor's calls in order, so a test can check which hooks ran and which did not.
    /// </summary>
    private sealed class HeroCalls : IHeroPlacement
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The answer DragHero gives. When true, the editor leaves the press to the heroes and
        /// selects no cell.
        /// </summary>
        public bool TakeDrag;
        public void Init() => Calls.Add("Init");
        public void UpdateFunc() => Calls.Add("UpdateFunc");
        public bool DragHero()
        {
            Calls.Add("DragHero");
            return TakeDrag;
        }
        public void RefHeroObj(LevelView level) => Calls.Add("RefHeroObj " + level.data.Name);
        public void RefUI(LevelView level) => Calls.Add("RefUI " + level.data.Name);
    }

    [Fact]
    public void Hero_placement_is_called_at_start_up_when_a_level_is_drawn_and_first_in_the_input()
    {
        var heroes = new HeroCalls();
        // The recorder is installed by the harness's callback, since it has to be in place before
        // start-up to receive Init.
        using var h = new EditorHarness(Sample, () => EditStart.Heroes = heroes);
        Assert.Equal(["Init", "RefHeroObj 样例关卡", "RefUI 样例关卡"], heroes.Calls.Take(3));
        heroes.Calls.Clear();

        heroes.TakeDrag = true;
        h.Click(h.AtCell(20002));
        Assert.Contains("DragHero", heroes.Calls);
        Assert.Empty(h.Editor.nowCell);                 // the hero drag took the press

        heroes.Calls.Clear();
        // Three moves give three frames and exactly three UpdateFunc calls. A DragHero call among
        // them would mean that the ordinary map input still ran.
        h.Editor.drageEdit = true;                       // placing a hero: its handler alone, over the UI too
        h.Move(h.At("down/addlevel"), 3);
        Assert.Equal(["UpdateFunc", "UpdateFunc", "UpdateFunc"], heroes.Calls);
    }
}
