using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI.Events;
using Host.LevelEdit;

namespace Host.LevelEditor;

/// <summary>
/// Recommended heroes on the map, and the hero panel "left/level" (the hero count and the recommended power).
/// A hero type button pressed starts placing: the figure follows the mouse from cell corner to cell corner,
/// a footprint of four quadrants shows in red where a hero stands too near, and the release puts the hero
/// down or lets it go. A placed figure dragged moves its hero, or swaps it with the one on the corner it is
/// dropped on. A hero is put down, moved or removed as one step of the level's history.
/// </summary>
public sealed class DrageController : IHeroPlacement
{
    public static readonly Color normalcolor = new(0.5f, 0.76f, 0.5f, 0.3f);
    public static readonly Color warningcolor = new(1, 0, 0, 0.3f);

    /// <summary>Where a figure waits while the mouse is off the map.</summary>
    public static readonly Vector3 Away = new(1000, 1000, 1000);

    public const string NotFoundMessage = "出现错误，没有找到这个draghro cell:";

    public Transform? rootwnd, inputnum, inputce;
    public List<Transform> herotypes = new();
    public Transform? roothero;
    /// <summary>The hero type being placed (from 1).</summary>
    public int dragetype;
    public RecommendHero? dragRecomhero;
    public SceneObject? drageObj;
    public Transform? herocell;
    public List<Transform> cells = new();
    /// <summary>The model of each hero type.</summary>
    public int[] heroid = [1003003, 1003003, 1003003, 1003003, 1003003];
    /// <summary>The quadrants of the last check: free or blocked.</summary>
    public bool[] candownlist = new bool[4];

    private static EditStart Editor => EditStart.mIns ?? throw new InvalidOperationException("the editor scene has not started");

    public void Init()
    {
        var editor = Editor;
        var world = editor.rootworld.Transform;
        rootwnd = editor.rootui.Find("left/level");
        inputnum = rootwnd?.Find("heronum/input");
        inputce = rootwnd?.Find("recomce/input");
        herotypes = UIController.GetChildren(rootwnd, "herotypes");
        roothero = world.Find("roothero");
        herocell = world.Find("herocell");
        cells = UIController.GetChildren(herocell, "");
        dragetype = 0;
        dragRecomhero = null;
        drageObj = null;
        rootwnd?.SceneObject.SetActive(true);

        if (rootwnd?.Find("show")?.SceneObject.GetComponent<Engine.UI.Controls.Toggle>() is { } show)
        {
            show.OnValueChanged.RemoveAllListeners();
            show.OnValueChanged.AddListener(on => roothero?.SceneObject.SetActive(on));
        }
        UIController.AddInputListener(rootwnd, "heronum/input", text => SetLevelNumber(text, "英雄数量", (d, v) => d.heroNum = v), ignore: true);
        UIController.AddInputListener(rootwnd, "recomce/input", text => SetLevelNumber(text, "推荐战力", (d, v) => d.ce = v), ignore: true);
        for (int k = 1; k <= herotypes.Count; k++)
        {
            int type = k;
            if (herotypes[k - 1].SceneObject.GetComponent<PressDownButton>() is not { } b) continue;
            b.OnPress.RemoveAllListeners();
            b.OnPress.AddListener(() => StartPlacing(type));
        }
        HeroFigures.Preload(editor.SceneObject, heroid);
    }

    private static void SetLevelNumber(string text, string name, Action<LevelData, int> set)
    {
        if (Editor.nowLevel is not { } level || !UIController.ReadInt(text, out int v)) return;
        Editor.Edit(name, LevelEditScope.Level, () => set(level.data, v));
    }

    /// <summary>A new figure of hero type <paramref name="type"/> + 1 (a type without a model of its own takes the first type's).</summary>
    public SceneObject CreateHero(int type)
    {
        int model = type >= 0 && type < heroid.Length ? heroid[type] : heroid[0];
        return HeroFigures.Create(model, type + 1, roothero ?? Editor.rootworld.Transform);
    }

    /// <summary>A cell's corner in the world, where a hero of that cell stands.</summary>
    private static Vector3 Corner(int idx) => Editor.mapParent.Transform.TransformPoint(CellTools.GetCellPos(idx));

    /// <summary>The cell whose corner a figure stands on (figures stand on corners, so the nearest corner).</summary>
    public static int CellOfFigure(Vector3 position)
    {
        var p = Editor.mapParent.Transform.InverseTransformPoint(position);
        return CellTools.MakeIdx((int)MathF.Round(p.X / CellTools.CellSize), (int)MathF.Round(p.Z / CellTools.CellSize));
    }

    // ---- placement tests -----------------------------------------------------------------------

    /// <summary>
    /// True when no hero stands on the cell or any of its eight neighbours. The four quadrant flags (the
    /// neighbours up-left, up-right, down-left and down-right of the corner) go to <see cref="candownlist"/>;
    /// on a hero's own cell they are all false.
    /// </summary>
    public bool CheckCanDown(IEnumerable<RecommendHero> heroes, int nowidx) => Check(heroes, nowidx, swap: false, out _);

    /// <summary>As <see cref="CheckCanDown"/>, but a hero's own cell passes as a swap.</summary>
    public bool CheckCanDownChange(IEnumerable<RecommendHero> heroes, int nowidx, out bool change) => Check(heroes, nowidx, swap: true, out change);

    private bool Check(IEnumerable<RecommendHero> heroes, int nowidx, bool swap, out bool change)
    {
        var h = new HashSet<int>();
        foreach (var r in heroes) h.Add(r.cellidx);
        change = false;
        if (h.Contains(nowidx))
        {
            Array.Fill(candownlist, swap);
            change = swap;
            return swap;
        }
        var (x, y) = CellTools.GetPosIdx(nowidx);
        bool Free(int dx, int dy) => !h.Contains(CellTools.MakeIdx(x + dx, y + dy));
        candownlist[0] = Free(0, 1) && Free(-1, 1) && Free(-1, 0);
        candownlist[1] = Free(0, 1) && Free(1, 1) && Free(1, 0);
        candownlist[2] = Free(0, -1) && Free(-1, -1) && Free(-1, 0);
        candownlist[3] = Free(0, -1) && Free(1, -1) && Free(1, 0);
        return candownlist[0] && candownlist[1] && candownlist[2] && candownlist[3];
    }

    public void InitHeroCell() => SetCellColor([true, true, true, true]);

    /// <summary>Quadrant i green where flag i is true, red where it is not.</summary>
    public void SetCellColor(bool[] flags)
    {
        for (int i = 0; i < cells.Count && i < flags.Length; i++)
        {
            var color = flags[i] ? normalcolor : warningcolor;
            var quadrant = cells[i].SceneObject;
            if (quadrant.GetComponent<EditorShape>() is { } shape) shape.color = color;
            if (quadrant.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = EditorShape.MaterialOf(color, transparent: true);
        }
    }

    /// <summary>The colour a quadrant shows (tests and screenshots).</summary>
    public Color QuadrantColor(int i) =>
        cells[i].SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial?.Color ?? cells[i].SceneObject.GetComponent<EditorShape>()?.color ?? Color.Clear;

    private void ShowFootprint(Vector3 at)
    {
        if (herocell == null) return;
        herocell.SceneObject.SetActive(true);
        herocell.Position = at;
    }

    private void HideFootprint() => herocell?.SceneObject.SetActive(false);

    /// <summary>The cell under the mouse: the ray met the ground inside the grid, and not over the panels.</summary>
    private static bool CellUnderMouse(out int idx)
    {
        idx = -1;
        var editor = Editor;
        if (editor.nowLevel is not { } level || EventSystem.IsPointerOverUi(Input.MousePosition)) return false;
        return editor.CameraRay(EditStart.GroundMask) && CellTools.TryGetCellIdx(editor.raypos.X, editor.raypos.Z, level.data.width, level.data.hight, out idx);
    }

    // ---- placing a new hero --------------------------------------------------------------------

    public void StartPlacing(int type)
    {
        var editor = Editor;
        if (editor.nowLevel == null || editor.drageEdit || editor.dragHero) return;
        editor.drageEdit = true;
        dragetype = type;
        drageObj = CreateHero(type - 1);
        drageObj.Transform.Position = Away;
        InitHeroCell();
        ShowFootprint(Away);
    }

    /// <summary>While placing: the figure follows the mouse over the cells; the release puts it down or lets it go.</summary>
    public void UpdateFunc()
    {
        var editor = Editor;
        if (editor.nowLevel is not { } level || drageObj == null || !drageObj.IsAlive)
        {
            EndPlacing();
            return;
        }
        var heroes = level.data.recommendHeroes;
        bool over = CellUnderMouse(out int idx);
        if (Input.GetMouseButton(0))
        {
            if (over)
            {
                var at = Corner(idx);
                drageObj.Transform.Position = at;
                ShowFootprint(at);
                CheckCanDown(heroes, idx);
                SetCellColor(candownlist);
            }
            else drageObj.Transform.Position = Away;
            return;
        }
        var figure = drageObj;
        EndPlacing();
        if (over && CheckCanDown(heroes, idx))
        {
            figure.Transform.Position = Corner(idx);
            int type = dragetype;
            editor.Edit("放置英雄", LevelEditScope.Heroes, () => heroes.Add(new RecommendHero(idx, type)));
        }
        else SceneObject.DestroyImmediate(figure);
    }

    private void EndPlacing()
    {
        Editor.drageEdit = false;
        drageObj = null;
        HideFootprint();
    }

    // ---- moving a placed hero ------------------------------------------------------------------

    private int _dragFrom;

    /// <summary>
    /// Normal mode: a press on a figure picks its hero up; while held it follows the mouse; the release moves
    /// it, swaps it with the hero on that corner, puts it back where it was blocked, or removes it off the map
    /// (a release over the panels too). True while it takes the input.
    /// </summary>
    public bool DragHero()
    {
        var editor = Editor;
        if (editor.nowLevel is not { } level) return CancelDrag();
        // the work is done in methods of their own: a still frame here makes no closure
        if (!editor.dragHero) return Input.GetMouseButtonDown(0) && editor.CameraRay(HeroFigures.Mask) && PickUp(level, editor.rayobj!);
        if (drageObj == null || !drageObj.IsAlive || dragRecomhero == null) return CancelDrag();
        bool over = CellUnderMouse(out int idx);
        if (Input.GetMouseButton(0))
        {
            if (over)
            {
                var at = Corner(idx);
                drageObj.Transform.Position = at;
                ShowFootprint(at);
                CheckCanDownChange(Others(level.data.recommendHeroes), idx, out _);
                SetCellColor(candownlist);
            }
            else drageObj.Transform.Position = Away;
            return true;
        }
        PutDown(level, over, idx);
        return true;
    }

    /// <summary>The hero whose figure was pressed is taken up (a figure without a hero is said and removed).</summary>
    private bool PickUp(LevelView level, SceneObject hit)
    {
        var figure = hit;
        while (figure.Transform.Parent is { } p && p != roothero) figure = p.SceneObject;
        int from = CellOfFigure(figure.Transform.Position);
        var heroes = level.data.recommendHeroes;
        var record = heroes.Find(r => r.cellidx == from);
        if (record == null)
        {
            Log.Error(NotFoundMessage + from.ToString(CultureInfo.InvariantCulture));
            SceneObject.DestroyImmediate(figure);
            return true;
        }
        drageObj = figure;
        dragRecomhero = record;
        _dragFrom = from;
        Editor.dragHero = true;
        ShowFootprint(figure.Transform.Position);
        CheckCanDown(Others(heroes), from);
        SetCellColor(candownlist);
        return true;
    }

    /// <summary>The release: moved (its record last), swapped, put back where it was blocked, or removed off the map.</summary>
    private void PutDown(LevelView level, bool over, int idx)
    {
        var heroes = level.data.recommendHeroes;
        var moving = drageObj!;
        var dragged = dragRecomhero!;
        int old = _dragFrom;
        CancelDrag();
        Editor.Edit(over ? "移动英雄" : "移除英雄", LevelEditScope.Heroes, () =>
        {
            heroes.Remove(dragged);
            if (!over)
            {
                SceneObject.DestroyImmediate(moving);
                return;
            }
            moving.Transform.Position = Corner(idx);
            if (CheckCanDownChange(heroes, idx, out bool change))
            {
                if (change)
                {
                    var other = heroes.Find(r => r.cellidx == idx)!;
                    other.cellidx = old;
                    if (FigureAt(Corner(idx), moving) is { } theirs) theirs.Transform.Position = Corner(old);
                }
                heroes.Add(new RecommendHero(idx, dragged.herotye));
            }
            else
            {
                moving.Transform.Position = Corner(old);
                heroes.Add(new RecommendHero(dragged.cellidx, dragged.herotye));
            }
        });
    }

    /// <summary>The placed heroes but the one being dragged.</summary>
    private List<RecommendHero> Others(List<RecommendHero> heroes) => heroes.FindAll(r => r != dragRecomhero);

    private bool CancelDrag()
    {
        var editor = EditStart.mIns;
        if (editor != null) editor.dragHero = false;
        drageObj = null;
        dragRecomhero = null;
        HideFootprint();
        return false;
    }

    /// <summary>The first figure standing on the point, other than <paramref name="except"/>.</summary>
    private SceneObject? FigureAt(Vector3 at, SceneObject except)
    {
        if (roothero == null) return null;
        for (int i = 0; i < roothero.ChildCount; i++)
        {
            var f = roothero.GetChild(i).SceneObject;
            if (f != except && Vector3.DistanceSquared(f.Transform.Position, at) < 1e-6f) return f;
        }
        return null;
    }

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>Every figure made anew from the level's placed heroes.</summary>
    public void RefHeroObj(LevelView level)
    {
        if (roothero == null) return;
        for (int i = roothero.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(roothero.GetChild(i).SceneObject);
        foreach (var r in level.data.recommendHeroes)
        {
            var figure = CreateHero(r.herotye - 1);
            figure.Transform.Position = Corner(r.cellidx);
        }
    }

    /// <summary>The hero count and the power into the panel's two texts, the listeners locked meanwhile.</summary>
    public void RefUI(LevelView level)
    {
        using var _ = UIController.LockListeners();
        UIController.SetInputText(inputnum, "", level.data.heroNum.ToString(CultureInfo.InvariantCulture));
        UIController.SetInputText(inputce, "", level.data.ce.ToString(CultureInfo.InvariantCulture));
    }
}
