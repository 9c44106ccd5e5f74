using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Host.LevelEdit;
using Host.LevelEditor;

namespace Host.Tests.LevelEditor;

/// <summary>Recommended heroes: placed from the hero panel onto cell corners, moved, swapped and removed; the footprint; the panel's numbers.</summary>
public class HeroPlacementTests
{
    private static EditorHarness InView(out LevelView level)
    {
        var h = new EditorHarness();
        level = h.NewLevel();
        UIController.SetCameraSliderValue(25);
        h.Editor.battleCamera.Transform.Position = new Vector3(6, EditStart.CameraHeight, 6);
        h.Step();
        return h;
    }

    private static DrageController Heroes => (DrageController)EditStart.Heroes;

    /// <summary>A point inside the cell, off its centre (where a spawn marker would take the click).</summary>
    private static Vector2 InCell(EditorHarness h, int idx) => h.AtGround(new Vector2(CellTools.GetCellPos(idx).X + 0.3f, CellTools.GetCellPos(idx).Z + 0.3f));

    /// <summary>Where a hero of the cell stands: its corner.</summary>
    private static Vector2 AtCorner(EditorHarness h, int idx) => h.AtGround(new Vector2(CellTools.GetCellPos(idx).X, CellTools.GetCellPos(idx).Z));

    /// <summary>Hero type button <paramref name="type"/> pressed and dragged onto the cell; the footprint's colours just before the release.</summary>
    private static Color[] Place(EditorHarness h, int type, Vector2 to)
    {
        var from = h.At($"left/level/herotypes/{type}");
        h.Input.PointerMove(from);
        h.Step();
        h.Press(from);
        for (int i = 1; i <= 8; i++) h.Move(Vector2.Lerp(from, to, i / 8f));
        var colours = Enumerable.Range(0, 4).Select(Heroes.QuadrantColor).ToArray();
        h.Release();
        return colours;
    }

    private static List<(int, int)> Records(LevelView level) => level.data.recommendHeroes.Select(r => (r.cellidx, r.herotye)).ToList();

    /// <summary>The cells whose corners the figures stand on (within a hundredth), in child order; -1 for a figure off every corner.</summary>
    private static List<int> Figures(EditStart editor)
    {
        var root = editor.rootworld.Transform.Find("roothero")!;
        return Enumerable.Range(0, root.ChildCount).Select(i =>
        {
            var p = root.GetChild(i).Position;
            int idx = DrageController.CellOfFigure(p);
            return Vector3.Distance(p, CellTools.GetCellPos(idx)) < 0.01f ? idx : -1;
        }).ToList();
    }

    [Fact]
    public void A_hero_refuses_the_eight_cells_around_another_and_the_footprint_shows_red_where_it_is_too_near()
    {
        using var h = InView(out var level);
        Place(h, 1, InCell(h, 50005));
        Assert.Equal([(50005, 1)], Records(level));
        Assert.False(h.Editor.drageEdit);
        Assert.False(h.Shown("mid/errorwnd"));
        Assert.False(h.Editor.rootworld.Transform.Find("herocell")!.SceneObject.ActiveSelf);

        var red = DrageController.warningcolor;
        var green = DrageController.normalcolor;
        // (5, 6) is above: the two lower quadrants see the hero; (6, 6) has it down-left
        Assert.Equal([green, green, red, red], Place(h, 2, InCell(h, 50006)));
        Assert.Equal([green, green, red, green], Place(h, 2, InCell(h, 60006)));
        Assert.Equal([(50005, 1)], Records(level));
        Assert.Single(Figures(h.Editor));                 // the refused figures went
        Assert.Equal([green, green, green, green], Place(h, 3, InCell(h, 50007)));
        Assert.Equal([(50005, 1), (50007, 3)], Records(level));
        Assert.Equal([50005, 50007], Figures(h.Editor));
    }

    [Fact]
    public void A_hero_dragged_onto_another_swaps_with_it_and_its_record_goes_last()
    {
        using var h = InView(out var level);
        Place(h, 1, InCell(h, 20002));
        Place(h, 2, InCell(h, 60006));
        Place(h, 3, InCell(h, 20007));
        Assert.Equal([(20002, 1), (60006, 2), (20007, 3)], Records(level));

        h.Drag(AtCorner(h, 20002), InCell(h, 60006), 6);
        Assert.Equal([(20002, 2), (20007, 3), (60006, 1)], Records(level));
        Assert.Equal([20002, 20007, 60006], Figures(h.Editor).Order());

        // dropped where it may not stand, it goes back, and still to the end of the list
        h.Drag(AtCorner(h, 20007), InCell(h, 30002), 6);
        Assert.Equal([(20002, 2), (60006, 1), (20007, 3)], Records(level));
        Assert.Equal([20002, 20007, 60006], Figures(h.Editor).Order());
    }

    [Fact]
    public void Off_the_grid_or_over_the_panels_a_new_hero_is_let_go_and_a_dragged_one_removed_until_undone()
    {
        using var h = InView(out var level);
        Place(h, 1, h.AtGround(new Vector2(-2, 3)));      // beside the grid, on the ground of nothing
        Place(h, 1, h.At("right/sv/v/c/title"));          // over the cell panel
        Assert.Empty(level.data.recommendHeroes);
        Assert.Empty(Figures(h.Editor));

        Place(h, 4, InCell(h, 30003));
        h.Drag(AtCorner(h, 30003), h.At("left/level/title"), 6);
        Assert.Empty(level.data.recommendHeroes);
        Assert.Empty(Figures(h.Editor));
        Assert.False(h.Editor.dragHero);

        Assert.True(h.Editor.Undo());
        Assert.Equal([(30003, 4)], Records(level));
        Assert.Equal([30003], Figures(h.Editor));
        Assert.True(h.Editor.Undo());
        Assert.Empty(Figures(h.Editor));
    }

    [Fact]
    public void A_figure_is_a_box_on_layer_8_with_the_figure_collider_and_a_figure_without_a_hero_is_said_and_removed()
    {
        using var h = InView(out var level);
        Place(h, 2, InCell(h, 40004));
        var figure = h.Editor.rootworld.Transform.Find("roothero")!.GetChild(0).SceneObject;
        Assert.Equal(HeroFigures.Layer, figure.Layer);
        var collider = figure.GetComponent<BoxCollider>()!;
        Assert.Equal((new Vector3(1, 2, 1), new Vector3(0, 1, 0)), (collider.Size, collider.Center));
        Assert.Equal(HeroFigures.BoxColors[1], figure.GetComponent<EditorShape>()!.color);

        // a record gone behind the figure's back (a file changed elsewhere): the press finds no hero
        level.data.recommendHeroes.Clear();
        h.Press(AtCorner(h, 40004));
        h.Release();
        Assert.Contains(h.Log.Lines, l => l.Message == DrageController.NotFoundMessage + "40004");
        Assert.Empty(Figures(h.Editor));
    }

    [Fact]
    public void The_hero_count_and_power_take_integers_without_a_selected_cell_and_hero_types_from_a_file_are_bounded()
    {
        using var h = InView(out var level);
        Assert.Empty(h.Editor.nowCell);
        h.TypeInto("left/level/heronum/input", "3");
        h.TypeInto("left/level/recomce/input", " 1200 ");
        h.TypeInto("left/level/heronum/input", "x");
        Assert.Equal((3, 1200), (level.data.heroNum, level.data.ce));
        level.data.recommendHeroes.Add(new RecommendHero(10001, 99));
        level.data.recommendHeroes.Add(new RecommendHero(30001, -5));
        EditStart.Heroes.RefHeroObj(level);
        Assert.Equal(2, Figures(h.Editor).Count);
        h.Click("left/level/show/box");
        Assert.False(h.Editor.rootworld.Transform.Find("roothero")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A game package with the figure bundles of model 1003003: the sample's walking figure as "modelskin1", and a
    /// controller "animation" that starts walking and goes to "idle" on its trigger.
    /// </summary>
    private static string FigurePackage(string root)
    {
        string content = Path.Combine(root, "content");
        string figure = Path.Combine(content, "bundles", HeroFigures.FigureBundle(1003003));
        Directory.CreateDirectory(figure);
        Directory.CreateDirectory(Path.Combine(content, "bundles", HeroFigures.ExtraBundle(1003003)));
        File.WriteAllText(Path.Combine(content, "version.json"), "{ \"ver\": 1 }");
        File.Copy(Path.Combine(RepoPaths.Root(), "content", "bundles", "scene3d", "character.gltf"), Path.Combine(figure, "modelskin1.gltf"));
        File.WriteAllText(Path.Combine(figure, "animation.controller"), """
            { "parameters": ["idle"],
              "layers": [ { "name": "Base", "default": "walk",
                            "states": [ { "name": "idle", "clip": "modelskin1#idle", "loop": true },
                                        { "name": "walk", "clip": "modelskin1#walk", "loop": true } ],
                            "transitions": [ { "from": "walk", "to": "idle", "trigger": "idle", "duration": 0 } ] } ] }
            """);
        File.WriteAllText(Path.Combine(content, "bundles", HeroFigures.ExtraBundle(1003003), "notes.txt"), "hero");
        string package = Path.Combine(root, "package!assets");
        ContentBuild.Builder.Build(content, package);
        return package;
    }

    [Fact]
    public void With_the_games_figure_bundles_a_hero_is_its_figure_playing_idle_on_the_figure_layer()
    {
        string root = Path.Combine(Path.GetTempPath(), "editor-figures-" + Guid.NewGuid().ToString("N"));
        string was = Paths.StreamingAssetsPath;
        try
        {
            string package = FigurePackage(root);
            // loads from the package finish in the frame that starts them, as in a run with fixed steps
            using var h = new EditorHarness(beforeOpen: () =>
            {
                Paths.StreamingAssetsPath = package;
                Determinism.Enabled = true;
            });
            var level = h.NewLevel();
            UIController.SetCameraSliderValue(25);
            h.Editor.battleCamera.Transform.Position = new Vector3(6, EditStart.CameraHeight, 6);
            h.Step(3);
            Assert.True(HeroFigures.Ready);
            Place(h, 1, InCell(h, 50005));
            h.Step(3);
            var figure = h.Editor.rootworld.Transform.Find("roothero")!.GetChild(0).SceneObject;
            Assert.Null(figure.GetComponent<EditorShape>());
            Assert.NotEmpty(figure.GetComponentsInChildren<MeshRenderer>().Concat<Component>(figure.GetComponentsInChildren<SkinnedMeshRenderer>()));
            Assert.Equal(HeroFigures.Layer, figure.Layer);
            Assert.Equal(new Vector3(1, 2, 1), figure.GetComponent<BoxCollider>()!.Size);
            // the controller comes as its load completes, a few frames on
            Engine.Animations.Animator? animator = null;
            for (int i = 0; i < 120 && animator?.GetCurrentStateInfo(0).Name == null; i++)
            {
                h.Step();
                animator = figure.GetComponentInChildren<Engine.Animations.Animator>();
            }
            Assert.Equal("idle", animator?.GetCurrentStateInfo(0).Name);
            Assert.Equal([(50005, 1)], Records(level));
        }
        finally
        {
            Paths.StreamingAssetsPath = was;
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    public static TheoryData<int[], int, bool, bool[]> Checks => new()
    {
        // heroes, cell, result, quadrants (up-left, up-right, down-left, down-right)
        { [], 50005, true, [true, true, true, true] },
        { [50005], 50005, false, [false, false, false, false] },
        { [40006], 50005, false, [false, true, true, true] },
        { [60004], 50005, false, [true, true, true, false] },
        { [50004], 50005, false, [true, true, false, false] },
        { [70005, 50007], 50005, true, [true, true, true, true] },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void The_placement_test_flags_each_quadrant_by_the_three_cells_it_touches(int[] heroes, int cell, bool result, bool[] quadrants)
    {
        var d = new DrageController();
        var list = heroes.Select(c => new RecommendHero(c, 1)).ToList();
        Assert.Equal(result, d.CheckCanDown(list, cell));
        Assert.Equal(quadrants, d.candownlist);
        // on a hero's own cell the drag test passes as a swap
        if (heroes.Contains(cell))
        {
            Assert.True(d.CheckCanDownChange(list, cell, out bool change));
            Assert.True(change);
            Assert.All(d.candownlist, Assert.True);
        }
    }
}
