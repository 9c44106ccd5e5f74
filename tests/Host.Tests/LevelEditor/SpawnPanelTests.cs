/*
 * Runs the spawn point section of the cell panel inside a working editor screen and compares the
 * cell's monsterPoints with the items that show them. A test gets a harness from InView, puts
 * points into cells as plain data, then clicks a cell so the panel fills, and from there on acts
 * through buttons and fields. The items live in two lists reached through UIController:
 * waveItemActives for those in use, in point order, and waveItemCaches for those kept for reuse.
 * Both hidden and shown items stay children of the panel, so the tests look at sibling order and
 * ActiveSelf as well as at the lists.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Host.LevelEdit;
using Host.LevelEditor;
using static Host.Tests.LevelEditor.EditorHarness;

namespace Host.Tests.LevelEditor;

/// <summary>The spawn points of the shown cell: pooled items above "addwave", monster items, folding and the copy window.</summary>
public class SpawnPanelTests
{
    /// <summary>
    /// The camera is set over the low-numbered cells before any click, since AtCell and AtGround
    /// turn map places into screen places through it. The last Step lets a frame pass with the
    /// camera in its new place. The caller disposes the harness.
    /// </summary>
    private static EditorHarness InView(out LevelView level)
    {
        var h = new EditorHarness();
        level = h.NewLevel();
        UIController.SetCameraSliderValue(25);
        h.Editor.battleCamera.Transform.Position = new Vector3(6, EditStart.CameraHeight, 6);
        h.Step();
        return h;
    }

    /// <summary>
    /// Changes the data only, so it is called before the cell is clicked and the panel filled. The
    /// factor tells both cell and place: cell 10001 with 5 points gets factors 10001 to 10005 and
    /// waves 1 to 5, so an item showing another cell's point is noticed.
    /// </summary>
    private static CellProp WithPoints(LevelView level, int idx, int count)
    {
        var cell = level.data.GetCellProp(idx)!;
        for (int i = 0; i < count; i++) cell.monsterPoints.Add(new MonsterPoint { waveidx = i + 1, factor = idx + i });
        return cell;
    }

    /// <summary>
    /// Reads the text straight from the item, so it works on hidden items too. A wrong path ends
    /// the test with a null reference rather than a failed comparison.
    /// </summary>
    private static string Field(Transform item, string path) => item.Find(path)!.SceneObject.GetComponent<Engine.UI.Controls.InputField>()!.Text;

    /// <summary>The spawn point items standing in the panel, top to bottom, shown or not.</summary>
    private static List<SceneObject> Items(EditorHarness h) =>
        UIController.GetChildren(h.Ui.Find(Panel("")), "").Where(t => t.SceneObject.Name == "wave").Select(t => t.SceneObject).ToList();

    /// <summary>
    /// Goes from 5 points to 3 to 6, so the pool first has to give items up, then take them back,
    /// then grow by one.
    /// </summary>
    [Fact]
    public void Items_of_a_cell_with_fewer_points_are_cached_and_come_back_top_to_bottom_with_one_made_above_addwave()
    {
        using var h = InView(out var level);
        WithPoints(level, 10001, 5);
        WithPoints(level, 20001, 3);
        var six = WithPoints(level, 30001, 6);
        h.Click(h.AtCell(10001));
        var five = Items(h);
        Assert.Equal(5, five.Count);
        Assert.Equal(UIController.addwave!.GetSiblingIndex() - 1, five[^1].Transform.GetSiblingIndex());

        h.Click(h.AtCell(20001));
        // 5 items less 3 points leaves 2 for the cache. They are switched off but remain in the
        // panel, which is why the list taken earlier still describes them.
        Assert.Equal([true, true, true, false, false], five.Select(i => i.ActiveSelf));
        Assert.Equal(2, UIController.waveItemCaches.Count);
        Assert.Equal(["1", "2", "3"], five.Take(3).Select(i => Field(i.Transform, "title/input")));

        // Six points need the 3 items in use, the 2 cached ones and 1 new one, which empties the
        // cache.
        h.Click(h.AtCell(30001));
        var all = Items(h);
        Assert.Equal(6, all.Count);
        Assert.Equal(five, all.Take(5));                                  // the five, in their places
        Assert.Same(all[5], UIController.waveItemActives[^1]);             // one more, just above addwave
        Assert.Equal(UIController.addwave.GetSiblingIndex() - 1, all[5].Transform.GetSiblingIndex());
        Assert.Equal(six.monsterPoints.Select(p => p.factor.ToString()), UIController.waveItemActives.Select(i => Field(i.Transform, "param/factor/input")));
        Assert.Empty(UIController.waveItemCaches);

        // a reused item edits the point it shows now
        h.TypeShown(all[0].Transform.Find("param/factor/input")!, "77");
        Assert.Equal(77, six.monsterPoints[0].factor);
        // The first item showed this point before it was reused. A listener left over from that
        // fill would have written 77 here as well.
        Assert.Equal(10001, level.data.FindCell(10001)!.monsterPoints[0].factor);
    }

    /// <summary>
    /// The edits are made once, through one panel, and then looked for in the data of the three
    /// bound cells.
    /// </summary>
    [Fact]
    public void Adding_deleting_and_pasting_points_reach_every_member_of_a_bound_group()
    {
        using var h = InView(out var level);
        // Shift stays down over the three clicks so that they build one selection, which the bind
        // button then turns into a group.
        h.Hold(Key.LeftShift, () => { foreach (int c in new[] { 20002, 30002, 40002 }) h.Click(h.AtCell(c)); });
        h.Click(Panel("btn_bind"));
        h.ClickShown(Panel("addwave/btn_add"));
        h.ClickShown(Panel("addwave/btn_add"));
        var members = new[] { 20002, 30002, 40002 }.Select(i => level.data.FindCell(i)!).ToArray();
        Assert.All(members, m => Assert.Equal(2, m.monsterPoints.Count));
        // The cell was given its points through the group, not by a fill of its own, and still has
        // to show its marker on the map.
        Assert.True(level.FindCellObj(30002)!.Transform.Find("mon")!.SceneObject.ActiveSelf);

        // Kept before the delete, because afterwards this item is no longer in the active list.
        var first = UIController.waveItemActives[0];
        h.ClickShown(first.Transform.Find("title/btn_copy")!);
        // The copy window acts on the item whose copy button opened it, so the two clicks belong
        // together.
        h.Click("mid/copywnd/wnd/delet");
        Assert.All(members, m => Assert.Single(m.monsterPoints));
        Assert.False(first.ActiveSelf);
        Assert.Contains(first, UIController.waveItemCaches);
        Assert.False(UIController.listenerLock);
    }

    /// <summary>
    /// Deleting the first point sends the upper item to the cache. The next add may take it back,
    /// and unless it is moved below the remaining item the panel shows the new point first. The
    /// list goes from waves [1, 2] to [2], then to [2, 7].
    /// </summary>
    [Fact]
    public void Points_added_after_one_was_deleted_show_in_the_order_of_the_list()
    {
        using var h = InView(out var level);
        var cell = WithPoints(level, 20002, 2);
        h.Click(h.AtCell(20002));
        h.ClickShown(UIController.waveItemActives[0].Transform.Find("title/btn_copy")!);
        h.Click("mid/copywnd/wnd/delet");
        h.ClickShown(Panel("addwave/btn_add"));
        h.TypeShown(UIController.waveItemActives[^1].Transform.Find("title/input")!, "7");
        // top to bottom, the items shown are the cell's points in order
        var shown = Items(h).Where(i => i.ActiveSelf).Select(i => Field(i.Transform, "title/input"));
        Assert.Equal(cell.monsterPoints.Select(p => p.waveidx.ToString()), shown);
        Assert.Equal([2, 7], cell.monsterPoints.Select(p => p.waveidx));
    }

    /// <summary>
    /// Both depths are checked: the point's own values and the monsters in its list, where a shared
    /// object would let an edit of the copy reach the original.
    /// </summary>
    [Fact]
    public void A_spawn_point_with_two_monsters_copied_and_pasted_is_a_copy_of_its_own()
    {
        using var h = InView(out var level);
        var cell = level.data.GetCellProp(20002)!;
        var original = new MonsterPoint { waveidx = 3, pathid = 1, factor = 2 };
        original.monsterProps.Add(new MonsterProp { monsterId = 11, num = 4, name = "甲" });
        original.monsterProps.Add(new MonsterProp { monsterId = 12, num = 6, name = "乙" });
        cell.monsterPoints.Add(original);
        // An empty second point gives the paste a target.
        cell.monsterPoints.Add(new MonsterPoint());
        h.Click(h.AtCell(20002));
        var items = UIController.waveItemActives.ToList();
        h.ClickShown(items[0].Transform.Find("title/btn_copy")!);
        h.Click("mid/copywnd/wnd/copy");
        h.ClickShown(items[1].Transform.Find("title/btn_copy")!);
        h.Click("mid/copywnd/wnd/paste");
        // Read after the paste, so the check holds whether the paste fills the old point or puts
        // another in its place.
        var copy = cell.monsterPoints[1];
        Assert.Equal((3, 1, 2, 2), (copy.waveidx, copy.pathid, copy.factor, copy.monsterProps.Count));
        // its item shows it with its two monsters
        var monsters = UIController.GetChildren(items[1].Transform, "param/sv/v/c");
        // The add row comes last in the same container, so two monsters make three children.
        Assert.Equal(["monster", "monster", "addmonster"], monsters.Select(m => m.SceneObject.Name));

        h.TypeShown(monsters[0].Find("param/num/input")!, "9");
        h.TypeShown(items[1].Transform.Find("title/input")!, "5");
        Assert.Equal((9, 5), (copy.monsterProps[0].num, copy.waveidx));
        // The copy was just changed to 9 and 5, while the original must still have its 4 monsters
        // and wave 3.
        Assert.Equal((4, 3), (original.monsterProps[0].num, original.waveidx));
        Assert.NotSame(original.monsterProps[0], copy.monsterProps[0]);
    }

    [Fact]
    public void Monster_items_are_made_anew_at_each_fill_even_within_one_frame()
    {
        using var h = InView(out var level);
        var cell = WithPoints(level, 20002, 1);
        cell.monsterPoints[0].monsterProps.Add(new MonsterProp());
        h.Click(h.AtCell(20002));
        var item = UIController.waveItemActives[0];
        // The panel is reached directly, because SetWaveItemInfo has to run repeatedly with no
        // frame in between, which clicks through the harness would not give.
        var panel = (SpawnPointPanel)((CellPanel)EditStart.CellPanel).Spawns;
        cell.monsterPoints[0].monsterProps.Add(new MonsterProp());
        // three fills before the frame ends: the items of the earlier ones must be gone, not waiting for the frame's end
        panel.SetWaveItemInfo(item, cell.monsterPoints[0]);
        panel.SetWaveItemInfo(item, cell.monsterPoints[0]);
        var list = UIController.GetChildren(item.Transform, "param/sv/v/c");
        // The click made one monster item and the two direct fills two each. If removal waited for
        // the end of the frame, the older ones would still be counted here.
        Assert.Equal(["monster", "monster", "addmonster"], list.Select(m => m.SceneObject.Name));
        h.ClickShown(item.Transform.Find("param/sv/v/c/addmonster/btn_add")!);
        // One click makes 2 monsters into 3. A listener added again at each fill would have added
        // more than one.
        Assert.Equal(3, cell.monsterPoints[0].monsterProps.Count);
        Assert.Equal("怪物类型0", cell.monsterPoints[0].monsterProps[2].name);
        Assert.Equal(4, UIController.GetChildren(item.Transform, "param/sv/v/c").Count);
    }

    [Fact]
    public void Wave_and_path_are_checked_as_they_are_typed()
    {
        using var h = InView(out var level);
        // The point refers to a path that exists, so the label starts empty and the wave texts are
        // judged alone.
        var path = new PathData();
        level.data.AddPath(path);
        var cell = WithPoints(level, 20002, 1);
        cell.monsterPoints[0].pathid = path.id;
        h.Click(h.AtCell(20002));
        var item = UIController.waveItemActives[0].Transform;
        string Warn() => item.Find("param/warn")!.SceneObject.GetComponent<Engine.UI.Text>()!.Content;
        Assert.Equal("", Warn());
        // Text that is no number leaves wave 1 as it was. 25 and -1 are stored all the same and
        // only warned about, and 0 has a message of its own. Ending on 19 clears the label before
        // the path is tried.
        foreach (var (text, wave, said) in new[] { ("abc", 1, ""), ("25", 25, "导出会失败"), ("-1", -1, "导出会失败"), ("0", 0, "波次0不导出"), ("19", 19, "") })
        {
            h.TypeShown(item.Find("title/input")!, text);
            Assert.Equal(wave, cell.monsterPoints[0].waveidx);
            Assert.Contains(said, Warn());
            // An empty string is contained in any text, so the check above proves nothing for
            // these rows and the label is compared exactly.
            if (said == "") Assert.Equal("", Warn());
        }
        h.TypeShown(item.Find("param/path/input")!, "7");
        Assert.Equal(7, cell.monsterPoints[0].pathid);
        Assert.Equal("没有id为7的路径", Warn());

        // both at once: each is said in full, none cut off by the label
        h.TypeShown(item.Find("title/input")!, "25");
        // A frame has to pass for the label to be laid out with its new text before the visible
        // characters are counted.
        h.Step();
        var warn = item.Find("param/warn")!.SceneObject.GetComponent<Engine.UI.Text>()!;
        Assert.Contains("导出会失败", warn.Content);
        Assert.EndsWith("没有id为7的路径", warn.Content);
        Assert.Equal(warn.Content.Length, warn.CachedTextGenerator.CharacterCountVisible);
    }

    [Fact]
    public void A_missing_path_stops_being_flagged_when_the_path_is_made_and_is_flagged_again_when_it_is_deleted()
    {
        using var h = InView(out var level);
        var cell = WithPoints(level, 20002, 1);
        // No path exists yet. The first one made gets id 1, which is the id the point already asks
        // for.
        cell.monsterPoints[0].pathid = 1;
        h.Click(h.AtCell(20002));
        var item = UIController.waveItemActives[0].Transform;
        string Warn() => item.Find("param/warn")!.SceneObject.GetComponent<Engine.UI.Text>()!.Content;
        Assert.Equal("没有id为1的路径", Warn());
        h.Click("up/btn_addpath");
        Assert.Equal([1], level.data.paths.Select(p => p.id));
        Assert.Equal("", Warn());
        // This second press makes no second path: a single delete below leaves the list empty.
        h.Click("up/btn_addpath");
        h.Click("up/btn_path");
        h.Click("mid/pathwnd/wnd/btn_delet");
        Assert.Empty(level.data.paths);
        Assert.Equal("没有id为1的路径", Warn());
    }

    /// <summary>
    /// Folding is checked at three levels: one spawn point, one monster within it, and the whole
    /// list.
    /// </summary>
    [Fact]
    public void Folding_sets_the_item_sizes_and_the_whole_list_hides_with_its_add_row()
    {
        using var h = InView(out var level);
        var cell = WithPoints(level, 20002, 2);
        cell.monsterPoints[0].monsterProps.Add(new MonsterProp());
        h.Click(h.AtCell(20002));
        var item = (RectTransform)UIController.waveItemActives[0].Transform;
        h.ClickShown(item.Find("title/btn_flod")!);
        // Folded, an item keeps only its 30 high title and hides its param part. Open again it
        // measures 275.
        Assert.Equal((30f, false), (item.Rect.Height, item.Find("param")!.SceneObject.ActiveSelf));
        Assert.Equal((true, false), (item.Find("title/btn_flod/off")!.SceneObject.ActiveSelf, item.Find("title/btn_flod/on")!.SceneObject.ActiveSelf));
        h.ClickShown(item.Find("title/btn_flod")!);
        Assert.Equal(275f, item.Rect.Height);
        var monster = (RectTransform)item.Find("param/sv/v/c")!.GetChild(0);
        h.ClickShown(monster.Find("title/btn_flod")!);
        h.Step();
        Assert.Equal(25f, monster.Rect.Height);

        h.ClickShown(Panel("monup/btn_flod"));
        Assert.False(h.Shown(Panel("addwave")));
        // Items hidden by folding stay in waveItemActives, so a switched-off item is not
        // necessarily a cached one.
        Assert.All(UIController.waveItemActives, i => Assert.False(i.ActiveSelf));
        h.ClickShown(Panel("monup/btn_flod"));
        Assert.All(UIController.waveItemActives, i => Assert.True(i.ActiveSelf));
    }

    [Fact]
    public void A_monster_renamed_with_nothing_keeps_its_name_and_without_a_selection_the_buttons_do_nothing()
    {
        using var h = InView(out var level);
        var cell = WithPoints(level, 20002, 1);
        cell.monsterPoints[0].monsterProps.Add(new MonsterProp { name = "甲" });
        h.Click(h.AtCell(20002));
        var monster = UIController.waveItemActives[0].Transform.Find("param/sv/v/c")!.GetChild(0);
        h.ClickShown(monster.Find("title/btn_name")!);
        // Confirmed without typing anything, so the name must stay as it was.
        h.Click("mid/inputwnd/wnd/btn_yes");
        Assert.Equal("甲", cell.monsterPoints[0].monsterProps[0].name);
        h.ClickShown(monster.Find("title/btn_name")!);
        h.TypeInto("mid/inputwnd/wnd/input", "精英");
        h.Click("mid/inputwnd/wnd/btn_yes");
        Assert.Equal("精英", cell.monsterPoints[0].monsterProps[0].name);
        Assert.Equal("精英", monster.Find("title/name")!.SceneObject.GetComponent<Engine.UI.Text>()!.Content);

        // beside the spawn marker, which a click at the centre would take
        h.Click(h.AtGround(new Vector2(2.5f, 2.5f)));
        Assert.Empty(h.Editor.nowCell);
        // With no cell selected the add button must not fall back on the cell selected last, whose
        // single point is counted next.
        h.ClickShown(Panel("addwave/btn_add"));
        Assert.Single(cell.monsterPoints);
        h.ClickShown(Panel("monup/btn_copy"));
        Assert.Equal("请先选中格子", h.Error);
    }
}
