/*
 * Drives the editor through named acts and checks that Ctrl+Z, Ctrl+Y and Ctrl+Shift+Z walk the
 * level back and forth through the same states. Sample opens a private copy of the sample level,
 * Acts holds the edits with the number of undo steps each must make, and Parse turns a sequence
 * line into acts. The theory records the text of both level files after each act, undoes every
 * step, redoes every step and compares at each recorded point. Two further tests cover what the
 * screen shows after an undo, and which level and which moment the keys apply to.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Host.LevelEdit;
using Host.LevelEditor;
using Host.Tests.LevelEdit;
using static Host.Tests.LevelEditor.EditorHarness;

namespace Host.Tests.LevelEditor;

/// <summary>
/// Undo and redo through the editor's keys: sequences of every kind of edit, made through the screen and mixed
/// with saves, taken back to the start and made again to the end, each step putting back exactly the files of
/// the level as it was at that point.
/// </summary>
public class UndoTests
{
    /// <summary>The sample level opened from a copy of its own, in view, with the cells the edits reach already asked for.</summary>
    private static EditorHarness Sample(out LevelView level, out string folder)
    {
        // The new Guid keeps runs apart, since the theory calls this once per sequence. The folder
        // is handed out because the caller saves into it and deletes it.
        folder = Path.Combine(Path.GetTempPath(), "editor-undo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "edit_sample.json");
        File.Copy(SampleLevel.FixturePath("edit_sample.json"), file);
        var h = new EditorHarness(file);
        // The harness was given a file, so a level is already open here, unlike after the
        // constructor without arguments.
        level = h.Editor.nowLevel!;
        UIController.SetCameraSliderValue(25);
        h.Editor.battleCamera.Transform.Position = new Vector3(6, EditStart.CameraHeight, 6);
        h.Step();
        // Called for its effect, not its result: the cells' entries are in the data before the
        // first state is recorded, so a later selection does not bring them in between two steps.
        foreach (int idx in Touched) level.data.GetCellProp(idx);
        return h;
    }

    /// <summary>
    /// Empty cells that the acts fill. 20002 and 30007, which acts use as well, are not listed
    /// because the acts rely on content the sample already gives them.
    /// </summary>
    private static readonly int[] Touched = [60002, 70002, 60006, 70006];

    /// <summary>A point of the cell clear of its spawn marker (at the centre) and of a hero (on the corner).</summary>
    private static Vector2 In(EditorHarness h, int idx)
    {
        // GetCellPos gives the cell's corner, and the offsets move the point to the side of the
        // centre while staying within the cell.
        var c = CellTools.GetCellPos(idx);
        return h.AtGround(new Vector2(c.X + 0.95f, c.Z + 0.25f));
    }

    /// <summary>The selection emptied (Left Shift pressed), then the cells clicked, with Shift held for several.</summary>
    private static void Select(EditorHarness h, params int[] cells)
    {
        // Key down and key up get a frame each so that the editor sees both. The pointer rests
        // outside the grid, where no cell lies under it.
        h.Input.PointerMove(h.AtGround(new Vector2(-1, -1)));    // over the map, which hears the keys
        h.Input.KeyDown(Key.LeftShift);
        h.Step();
        h.Input.KeyUp(Key.LeftShift);
        h.Step();
        Assert.Empty(h.Editor.nowCell);
        // With no cells given this takes the second branch, where Shift is held over an empty
        // loop, and the selection stays empty.
        if (cells.Length == 1) h.Click(In(h, cells[0]));
        else h.Hold(Key.LeftShift, () => { foreach (int c in cells) h.Click(In(h, c)); });
    }

    /// <summary>
    /// The last key is tapped while those before it are held: Ctrl, Shift, Z holds two and taps Z.
    /// The held keys get a frame of their own first, so they count as down when the tap arrives. At
    /// least one key is needed.
    /// </summary>
    private static void Keys(EditorHarness h, params Key[] keys)
    {
        foreach (var k in keys[..^1]) h.Input.KeyDown(k);
        h.Step();
        h.Input.KeyTap(keys[^1]);
        h.Step();
        foreach (var k in keys[..^1]) h.Input.KeyUp(k);
        h.Step();
    }

    /// <summary>
    /// Looks the item up again at each call, as an edit may refill the panel and change the list.
    /// </summary>
    private static Transform Item(int i) => UIController.waveItemActives[i].Transform;

    /// <summary>
    /// The action is the name of a button in the copy window: "copy", "paste" or "delet".
    /// </summary>
    private static void CopyMenu(EditorHarness h, Transform button, string action)
    {
        h.ClickShown(button);
        h.Click("mid/copywnd/wnd/" + action);
    }

    /// <summary>An edit through the screen and the steps it makes (0 for one that is no edit of the level).</summary>
    public sealed record Act(string Name, int Steps, Action<EditorHarness, LevelView> Run);

    /// <summary>
    /// Steps is checked after each act, so it must count exactly the edits that reach the history.
    /// Selecting cells and copying add none: "kind paste" selects twice and copies once, yet makes
    /// 2 steps, the kind chosen and the paste. A name may have one or two words, which is as far as
    /// Parse looks.
    /// </summary>
    private static readonly Dictionary<string, Act> Acts = new Act[]
    {
        new("effect", 1, (h, l) => { Select(h, 60002); h.TypeShown(Panel("clickeff/input"), "boom"); }),
        new("note", 2, (h, l) => { Select(h, 60002); h.Choose(Panel("note/drop"), 3); h.TypeShown(Panel("note/input"), "看这里"); }),
        new("herotype", 2, (h, l) => { Select(h, 60002); h.ClickShown(Panel("cellparam/none/herotype/4")); h.ClickShown(Panel("cellparam/none/herotype/2")); }),
        new("slow", 2, (h, l) => { Select(h, 60002); h.ClickShown(Panel("cellparam/none/slow/tog")); h.TypeShown(Panel("cellparam/none/slow/input"), "30"); }),
        new("egg", 2, (h, l) => { Select(h, 60002); h.ClickShown(Panel("colortog")); h.TypeShown(Panel("coloregg/pos/input"), "1,2,3"); }),
        new("obstacle", 3, (h, l) => { Select(h, 70002); h.Choose(Panel("celltype/drop"), 1); h.TypeShown(Panel("cellparam/obstacle/hight/input"), "40000"); h.ClickShown(Panel("cellparam/obstacle/crosstype/2")); }),
        new("object", 4, (h, l) =>
        {
            // Four edits after the selection: the kind, the model id, the state added and the
            // state's text.
            Select(h, 70006);
            h.Choose(Panel("celltype/drop"), 2);
            h.TypeShown(Panel("cellparam/obj/modid/input"), "501");
            h.ClickShown(Panel("cellparam/obj/addstate/btn_add"));
            h.TypeShown(UIController.objstatelist[0].Transform.Find("state/input")!, "door");
        }),
        new("kind paste", 2, (h, l) =>
        {
            Select(h, 20002);
            CopyMenu(h, h.Ui.Find(Panel("celltype/btn_copy"))!, "copy");
            Select(h, 60006);
            h.Choose(Panel("celltype/drop"), 2);
            CopyMenu(h, h.Ui.Find(Panel("celltype/btn_copy"))!, "paste");
        }),
        new("bind", 3, (h, l) =>
        {
            // The group is still selected after the text, so the second press of the same button
            // dissolves it. Bind, text and unbind make the 3 steps.
            Select(h, 60002, 70002, 60006);
            h.ClickShown(Panel("btn_bind"));
            h.TypeShown(Panel("normaleff/input"), "glow");
            h.ClickShown(Panel("btn_bind"));
        }),
        new("unbind sample", 1, (h, l) => { Select(h, 30007); h.ClickShown(Panel("btn_bind")); }),
        new("spawn", 5, (h, l) =>
        {
            // Five edits: point, wave, path, monster and number. Each line depends on the one
            // before, as the monster's field exists only after the monster is added.
            Select(h, 60002);
            h.ClickShown(Panel("addwave/btn_add"));
            h.TypeShown(Item(0).Find("title/input")!, "4");
            h.TypeShown(Item(0).Find("param/path/input")!, "1");
            h.ClickShown(Item(0).Find("param/sv/v/c/addmonster/btn_add")!);
            h.TypeShown(Item(0).Find("param/sv/v/c")!.GetChild(0).Find("param/num/input")!, "6");
        }),
        new("monsters", 3, (h, l) =>
        {
            Select(h, 30007);
            // The container outlasts the refills while its children are replaced, so the children
            // are asked for anew each time. The delete comes last because it shifts the places
            // used above it.
            var list = Item(0).Find("param/sv/v/c")!;
            h.ClickShown(list.GetChild(0).Find("title/btn_name")!);
            h.TypeInto("mid/inputwnd/wnd/input", "首领");
            h.Click("mid/inputwnd/wnd/btn_yes");
            CopyMenu(h, list.GetChild(0).Find("title/btn_copy")!, "copy");
            CopyMenu(h, list.GetChild(1).Find("title/btn_copy")!, "paste");
            CopyMenu(h, list.GetChild(0).Find("title/btn_copy")!, "delet");
        }),
        new("points paste", 3, (h, l) =>
        {
            Select(h, 30007);
            CopyMenu(h, h.Ui.Find(Panel("monup/btn_copy"))!, "copy");
            Select(h, 60006);
            CopyMenu(h, h.Ui.Find(Panel("monup/btn_copy"))!, "paste");
            // The pasted list has at least two points, since 60006 starts without any and its
            // second item is used here.
            CopyMenu(h, Item(1).Find("title/btn_copy")!, "delet");
            Select(h, 20002);
            CopyMenu(h, h.Ui.Find(Panel("monup/btn_copy"))!, "delet");
        }),
        new("marker", 1, (h, l) =>
        {
            Select(h, 20002);
            var centre = CellTools.GetCellCenterPos(20002);
            // The drag moves in 6 stages but must count as one step.
            h.Drag(h.AtGround(centre), h.AtGround(centre + new Vector2(0.3f, -0.2f)), 6);
        }),
        new("paths", 5, (h, l) =>
        {
            Select(h);
            h.Click("up/btn_addpath");
            foreach (int c in new[] { 60002, 70002, 70006 }) h.Click(In(h, c));
            h.RightClick(In(h, 70006));
            h.Click("up/btn_addpath");
        }),
        new("path delete", 1, (h, l) =>
        {
            h.Click("up/btn_path");
            h.Click("mid/pathwnd/wnd/btn_delet");
            if (h.Error != null) h.Click("mid/errorwnd/wnd/btn_yes");   // the waves that still walk it are said
            h.Click("up/btn_path");
        }),
        new("heroes", 4, (h, l) =>
        {
            Select(h);
            // The first drag puts a hero on 70006, which the second needs. After the swap that
            // hero stands on 30007, and the third drag takes it from there. With the number typed
            // this makes 4 steps.
            var from = h.At("left/level/herotypes/3");
            h.Drag(from, In(h, 70006), 6);
            var corner = CellTools.GetCellPos(70006);
            var hero = CellTools.GetCellPos(30007);
            h.Drag(h.AtGround(new Vector2(corner.X, corner.Z)), In(h, 30007), 6);   // swap with the sample's hero
            h.Drag(h.AtGround(new Vector2(hero.X, hero.Z)), h.At("left/level/title"), 6);   // off the map
            h.TypeInto("left/level/heronum/input", "5");
        }),
        new("events", 1, (h, l) =>
        {
            h.Click("up/btns/btn_insert");
            h.Click("mid/insertwnd/wnd/event/btn_add");
            var rows = h.Ui.Find("mid/insertwnd/wnd/sv/v/c")!;
            // The added event's row is taken as the last child, whatever number of events the
            // level had before.
            var row = rows.GetChild(rows.ChildCount - 1);
            h.TypeInto(row.Find("name")!, "援军");
            h.TypeInto(row.Find("waveid")!, "3");
            h.TypeInto("mid/insertwnd/wnd/bgm/input", "bgm_boss");
            // The fields of the window become one step when it is confirmed, not one each.
            h.Click("mid/insertwnd/wnd/btn_yes");
        }),
        new("level", 1, (h, l) =>
        {
            h.Click("up/btns/btn_edit");
            h.FillLevelWindow(("name", "改名"), ("id", "8"), ("maprotate", "45"));
            h.Click("mid/leveledit/wnd/btn_yes");
        }),
        new("resize", 1, (h, l) =>
        {
            h.Click("up/btns/btn_edit");
            // Cell 60002 still lies within 8 by 7, so a sequence can go on editing it after the
            // resize.
            h.FillLevelWindow(("width", "8"), ("hight", "7"));
            h.Click("mid/leveledit/wnd/btn_yes");
        }),
        new("save", 0, (h, l) => { }),
    }.ToDictionary(a => a.Name);

    /// <summary>
    /// Order matters within a line, as acts build on what earlier ones left: "path delete" follows
    /// "paths", and "resize effect spawn" edits the level after its tiles were made anew.
    /// </summary>
    public static TheoryData<string> Sequences => new()
    {
        "effect note herotype slow egg",
        "obstacle object kind paste",
        "bind unbind sample",
        "spawn save monsters points paste",
        "marker paths save path delete",
        "heroes events",
        "level effect save resize",
        "resize effect spawn",
        "egg bind save heroes paths marker object level",
    };

    /// <summary>
    /// Makes the text of both files without writing them, so states can be compared at any moment
    /// without a save.
    /// </summary>
    private static (string Edit, string Map) Files(LevelView l) => (SaveTool.EditFileText(l.data), SaveTool.MapFileText(l.data));

    /// <summary>Splits "a b kind paste" into the acts' names (an act's name may hold a space).</summary>
    private static List<Act> Parse(string sequence)
    {
        var acts = new List<Act>();
        var words = sequence.Split(' ');
        for (int i = 0; i < words.Length; i++)
        {
            // Two words are tried first and skipped together when they match. In "bind unbind
            // sample", "bind unbind" is no act, so "bind" is taken alone and "unbind sample"
            // follows as a pair. An unknown word throws from the dictionary.
            if (i + 1 < words.Length && Acts.TryGetValue(words[i] + " " + words[i + 1], out var two)) { acts.Add(two); i++; }
            else acts.Add(Acts[words[i]]);
        }
        return acts;
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Every_step_undone_and_redone_puts_back_the_files_of_the_level_as_it_was(string sequence)
    {
        using var h = Sample(out var level, out string folder);
        try
        {
            // The index is the number of steps made: states[k] is the level after k steps, and
            // states[0] the level as opened.
            var states = new List<(string, string)> { Files(level) };
            int steps = 0;
            foreach (var act in Parse(sequence))
            {
                act.Run(h, level);
                if (act.Name == "save")
                {
                    // Saving is done here because the act has no folder. It records no state and
                    // adds no step, so the count after the next act also shows that a save left
                    // the history alone.
                    Assert.True(UIController.Save(level, folder, editFile: true));
                    Assert.True(UIController.Save(level, folder, editFile: false));
                    continue;
                }
                steps += act.Steps;
                Assert.True(steps == level.history.UndoCount, $"after \"{act.Name}\": {level.history.UndoCount} steps, not {steps}");
                // the states in between steps of one act are the ones undo goes through
                while (states.Count < steps) states.Add(default);
                // Lands at index steps. For "effect note", states has 2 entries after the first
                // act; steps becomes 3, one empty entry is added for the step within "note", and
                // this state goes to index 3.
                states.Add(Files(level));
            }
            // Written before the first undo, to be compared at the end with a save made after the
            // last redo.
            string direct = Path.Combine(folder, "direct");
            Assert.True(UIController.Save(level, direct, true) && UIController.Save(level, direct, false));

            for (int k = steps - 1; k >= 0; k--)
            {
                Keys(h, Key.LeftControl, Key.Z);
                // Entries left at default stand for the middle of an act, where no state was
                // recorded, so those steps are undone without a comparison.
                if (states[k] != default) Assert.Equal(states[k], Files(level));
            }
            Assert.False(level.history.CanUndo);
            Assert.Equal(states[0], Files(level));

            for (int k = 1; k <= steps; k++)
            {
                // The two redo shortcuts take turns, so both are used in any sequence of two or
                // more steps.
                if (k % 2 == 0) Keys(h, Key.LeftControl, Key.Y);
                else Keys(h, Key.LeftControl, Key.LeftShift, Key.Z);
                if (states[k] != default) Assert.Equal(states[k], Files(level));
            }
            Assert.False(level.history.CanRedo);

            string replayed = Path.Combine(folder, "replayed");
            Assert.True(UIController.Save(level, replayed, true) && UIController.Save(level, replayed, false));
            foreach (var f in Directory.GetFiles(direct))
                Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(Path.Combine(replayed, Path.GetFileName(f))));
            // The loop goes by the names in the first folder only. The count shows that the second
            // holds the edit file and the map file and nothing else.
            Assert.Equal(2, Directory.GetFiles(replayed).Length);
        }
        finally
        {
            // Runs after a failed assertion too, while the harness is still open. A file that
            // cannot be deleted must not cover the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void After_an_undo_the_map_and_the_panel_show_the_level_as_it_is()
    {
        using var h = Sample(out var level, out string folder);
        Select(h, 60002);
        h.Choose(Panel("celltype/drop"), 1);
        h.TypeShown(Panel("cellparam/obstacle/hight/input"), "50000");
        // Taken before the undo, so the checks below also show that this same object is switched
        // off, not just a replacement.
        var obs = level.FindCellObj(60002)!.Transform.Find("obs")!.SceneObject;
        Assert.True(obs.ActiveSelf);
        Keys(h, Key.LeftControl, Key.Z);
        Keys(h, Key.LeftControl, Key.Z);
        Assert.False(obs.ActiveSelf);
        Assert.Equal(EditStart.TypeColor(CellType.None), level.GetTileColor(60002));
        Assert.True(h.Shown(Panel("cellparam/none")));
        // The hint names the step undone last. The height went first, so the kind of the cell is
        // what remains to be named.
        Assert.Equal(EditStart.UndoneText + "格子类型", h.Text("up/hint"));

        // a resize undone makes the tiles again and brings the dropped cells back with their markers
        h.Click("up/btns/btn_edit");
        h.FillLevelWindow(("width", "4"));
        h.Click("mid/leveledit/wnd/btn_yes");
        Assert.Null(level.data.FindCell(60002));
        Keys(h, Key.LeftControl, Key.Z);
        Assert.Equal((10, 10), (level.gridWidth, level.gridHight));
        Assert.NotNull(level.data.FindCell(60002));
        Assert.True(level.FindCellObj(30007)!.Transform.Find("mon")!.SceneObject.ActiveSelf);
        // The selected paths must match a path now in the level's data after the resize is undone.
        Assert.Contains(level.data.paths[0], PathController.selectPath);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_keys_wait_while_a_field_is_being_typed_in_and_each_level_keeps_its_own_history()
    {
        using var h = Sample(out var level, out string folder);
        Select(h, 60002);
        h.TypeShown(Panel("clickeff/input"), "one");
        // Puts the cursor in the field, so the keys that follow belong to the text and not to the
        // level.
        h.Click(Panel("clickeff/input"));
        Keys(h, Key.LeftControl, Key.Z);
        Assert.Equal("one", level.data.FindCell(60002)!.effClick);
        h.Click(h.AtGround(new Vector2(-1, -1)));      // a press on the map lets the field go (its text unchanged: no step)
        Keys(h, Key.LeftControl, Key.Z);
        Assert.Equal("", level.data.FindCell(60002)!.effClick);
        Keys(h, Key.LeftControl, Key.Z);
        // One text was typed, so the undo before this one used up the only step.
        Assert.Equal(EditStart.NothingToUndoText, h.Text("up/hint"));

        var other = h.NewLevel(5, 5, "乙");
        h.Click(h.AtCell(10001));
        h.TypeShown(Panel("clickeff/input"), "two");
        Assert.Equal(2, other.history.UndoCount);      // its level window confirmed, and the text
        // Going back to the first level must bring its own redo with it, although another level
        // was edited in the meantime.
        UIController.SelectLevelItem(UIController.ItemOf(level)!);
        Keys(h, Key.LeftControl, Key.Y);
        Assert.Equal("one", level.data.FindCell(60002)!.effClick);
        Assert.Equal("two", other.data.FindCell(10001)!.effClick);
        Directory.Delete(folder, true);
    }
}
