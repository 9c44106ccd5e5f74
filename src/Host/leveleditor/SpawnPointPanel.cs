using System.Globalization;
using Engine;
using Engine.Scene;
using Engine.UI;
using Host.LevelEdit;

namespace Host.LevelEditor;

/// <summary>
/// The spawn points of the shown cell, below its parameters: one item per spawn point with its wave, factor,
/// times, path and monsters. Spawn point items are pooled (<see cref="UIController.waveItemActives"/> and
/// <see cref="UIController.waveItemCaches"/>): an item is made once, just above the "addwave" row, and when
/// another cell is shown it is hidden and kept for reuse, so the list keeps its order from top to bottom.
/// Monster items are made anew at each fill of their spawn point item.
/// </summary>
public sealed class SpawnPointPanel
{
    /// <summary>Sizes of a spawn point item and of a monster item, folded and unfolded.</summary>
    public const float ItemWidth = 271, WaveFolded = 30, WaveUnfolded = 275, MonsterFolded = 25, MonsterUnfolded = 90;

    public const int LastExportedWave = 19;

    public static readonly Color WarnColor = new(0.55f, 0.16f, 0.14f, 1), FieldColor = new(0.08f, 0.09f, 0.11f, 1);

    private Transform? _root;

    private static EditStart Editor => EditStart.mIns ?? throw new InvalidOperationException("the editor scene has not started");

    public void Start(Transform cellRoot)
    {
        _root = cellRoot;
        UIController.waveItemActives.Clear();
        UIController.waveItemCaches.Clear();
        UIController.OnClick(cellRoot, "addwave/btn_add", AddPoint);
        UIController.OnClick(cellRoot, "monup/btn_flod", FoldAll);
        UIController.OnClick(cellRoot, "monup/btn_copy", () => UIController.ShowCopyCellItemwnd(
            delete: () =>
            {
                using var _ = UIController.LockListeners();
                var cell = Editor.nowCell[0];
                Editor.EditSelection("删除全部刷怪点", cell.monsterPoints.Clear);
                SetMonsterPoints(cell.monsterPoints);
                Editor.RefCell(cell.Box);
            },
            copy: () => CopyTool.CopyMonsterPoints(Editor.nowCell[0]),
            paste: () =>
            {
                using var _ = UIController.LockListeners();
                var cell = Editor.nowCell[0];
                Editor.EditSelection("粘贴刷怪点", () => CopyTool.PasteMonsterPoints(cell));
                SetMonsterPoints(cell.monsterPoints);
                Editor.RefCell(cell.Box);
            }));
    }

    // ---- the pool ------------------------------------------------------------------------------

    /// <summary>The items of the spawn points in order: the items in use go to the cache first.</summary>
    public void SetMonsterPoints(List<MonsterPoint> points)
    {
        CacheAllWaveItem();
        foreach (var p in points) AddWaveItem(p);
    }

    public SceneObject? AddWaveItem(MonsterPoint point)
    {
        var item = GetOneWaveItem();
        if (item == null) return null;
        // while the whole list is folded its items stay hidden
        if (!UIController.IsShown(_root, "addwave")) item.SetActive(false);
        SetWaveItemInfo(item, point);
        return item;
    }

    public static void CacheWaveItem(SceneObject item)
    {
        item.SetActive(false);
        if (!UIController.waveItemCaches.Contains(item)) UIController.waveItemCaches.Add(item);
        UIController.waveItemActives.Remove(item);
    }

    public static void CacheAllWaveItem()
    {
        foreach (var item in UIController.waveItemActives)
        {
            item.SetActive(false);
            if (!UIController.waveItemCaches.Contains(item)) UIController.waveItemCaches.Add(item);
        }
        UIController.waveItemActives.Clear();
    }

    public SceneObject? GetOneWaveItem() => UIController.waveItemCaches.Count == 0 ? CreateItem() : GetOneCache();

    /// <summary>The cached item that stands highest (the first of the cache among equals), shown and in use.</summary>
    public static SceneObject GetOneCache()
    {
        var caches = UIController.waveItemCaches;
        caches.RemoveAll(i => !i.IsAlive);
        int best = 0;
        for (int i = 1; i < caches.Count; i++)
            if (caches[i].Transform.GetSiblingIndex() < caches[best].Transform.GetSiblingIndex()) best = i;
        var item = caches[best];
        caches.RemoveAt(best);
        ActiveWaveItem(item);
        return item;
    }

    /// <summary>A new item where "addwave" stands, so that it comes just above that row, and in use.</summary>
    public SceneObject? CreateItem()
    {
        var addwave = UIController.addwave;
        var item = UIController.AddChild(UIController.wavePrefab, _root);
        if (item == null || addwave == null) return item;
        item.Name = "wave";
        item.Transform.SetSiblingIndex(addwave.GetSiblingIndex());
        UIController.waveItemActives.Add(item);
        return item;
    }

    public static void ActiveWaveItem(SceneObject item)
    {
        UIController.waveItemActives.Add(item);
        item.SetActive(true);
    }

    // ---- filling -------------------------------------------------------------------------------

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The item filled from the point, its monsters made anew, and every control bound to this point.</summary>
    public void SetWaveItemInfo(SceneObject item, MonsterPoint point)
    {
        var t = item.Transform;
        UIController.SetInputText(t, "title/input", Number(point.waveidx));
        UIController.SetInputText(t, "param/factor/input", Number(point.factor));
        UIController.SetInputText(t, "param/start/input", Number(point.startTime));
        UIController.SetInputText(t, "param/end/input", Number(point.endTime));
        UIController.SetInputText(t, "param/path/input", Number(point.pathid));
        RefWarnings(t, point);

        var list = UIController.GetChild(t, "param/sv/v/c");
        var monsters = UIController.GetChildren(list, "");
        // gone at once: items made below must not count ones that are only waiting for the frame's end
        for (int i = 0; i < monsters.Count - 1; i++) SceneObject.DestroyImmediate(monsters[i].SceneObject);
        foreach (var m in point.monsterProps) AddMonsterItem(list, point, m);

        UIController.OnClick(t, "title/btn_flod", () => FoldItem(t, WaveFolded, WaveUnfolded));
        UIController.OnClick(t, "title/btn_copy", () => UIController.ShowCopyCellItemwnd(
            delete: () =>
            {
                using var _ = UIController.LockListeners();
                var cell = Editor.nowCell[0];
                Editor.EditSelection("删除刷怪点", () => cell.monsterPoints.Remove(point));
                CacheWaveItem(item);
                Editor.RefCell(cell.Box);
            },
            copy: () => CopyTool.CopyMonPoint(point),
            paste: () =>
            {
                using var _ = UIController.LockListeners();
                Editor.EditSelection("粘贴刷怪点", () => CopyTool.PasteMonPoint(point));
                SetWaveItemInfo(item, point);
            }));
        UIController.OnClick(t, "param/sv/v/c/addmonster/btn_add", () =>
        {
            var monster = new MonsterProp();
            Editor.EditSelection("添加怪物", () => point.monsterProps.Add(monster));
            AddMonsterItem(list, point, monster);
        });
        PointInput(t, "title/input", "刷怪波次", v => point.waveidx = v, point);
        PointInput(t, "param/factor/input", "刷怪系数", v => point.factor = v, point);
        PointInput(t, "param/start/input", "开始时间", v => point.startTime = v, point);
        PointInput(t, "param/end/input", "结束时间", v => point.endTime = v, point);
        PointInput(t, "param/path/input", "刷怪路径", v => point.pathid = v, point);
    }

    private static void PointInput(Transform item, string path, string name, Action<int> set, MonsterPoint point) =>
        UIController.AddInputListener(item, path, text =>
        {
            if (!UIController.ReadInt(text, out int v)) return;
            Editor.EditSelection(name, () => set(v));
            RefWarnings(item, point);
        }, false);

    /// <summary>
    /// What the point's wave and path will do in the game, said under them, a line each: a wave outside 0 to 19
    /// stops the export.
    /// </summary>
    public static string Warnings(MonsterPoint point, LevelData? level)
    {
        var said = new List<string>();
        if (point.waveidx < 0 || point.waveidx > LastExportedWave) said.Add($"波次须为0到{LastExportedWave}，导出会失败");
        else if (point.waveidx == 0) said.Add("波次0不导出");
        if (level != null && !level.paths.Exists(p => p.id == point.pathid)) said.Add($"没有id为{point.pathid}的路径");
        return string.Join("\n", said);
    }

    public static void RefWarnings(Transform item, MonsterPoint point)
    {
        var level = EditStart.mIns?.nowLevel?.data;
        UIController.SetText(item, "param/warn", Warnings(point, level));
        Tint(item, "title/input", point.waveidx < 0 || point.waveidx > LastExportedWave);
        Tint(item, "param/path/input", level != null && !level.paths.Exists(p => p.id == point.pathid));
    }

    private static void Tint(Transform item, string path, bool warn)
    {
        if (UIController.GetChild(item, path)?.SceneObject.GetComponent<Image>() is { } image) image.Color = warn ? WarnColor : FieldColor;
    }

    /// <summary>A monster item in the list just above "addmonster", filled from the monster and bound to it.</summary>
    public static SceneObject? AddMonsterItem(Transform? list, MonsterPoint point, MonsterProp monster)
    {
        var add = UIController.GetChild(list, "addmonster");
        var item = UIController.AddChild(UIController.monsterPrefab, list);
        if (item == null) return null;
        item.Name = "monster";
        if (add != null) item.Transform.SetSiblingIndex(add.GetSiblingIndex());
        SetMonsterItemInfo(item, point, monster);
        return item;
    }

    public static void SetMonsterItemInfo(SceneObject item, MonsterPoint point, MonsterProp monster)
    {
        var t = item.Transform;
        UIController.SetText(t, "title/name", monster.name);
        UIController.SetInputText(t, "param/type/input", Number(monster.monsterId));
        UIController.SetInputText(t, "param/num/input", Number(monster.num));
        UIController.SetInputText(t, "param/intval/input", Number(monster.interval));
        UIController.OnClick(t, "title/btn_flod", () => FoldItem(t, MonsterFolded, MonsterUnfolded));
        UIController.OnClick(t, "title/btn_copy", () => UIController.ShowCopyCellItemwnd(
            delete: () =>
            {
                using var _ = UIController.LockListeners();
                Editor.EditSelection("删除怪物", () => point.monsterProps.Remove(monster));
                SceneObject.DestroyImmediate(item);
            },
            copy: () => CopyTool.CopyMonsterProp(monster),
            paste: () =>
            {
                using var _ = UIController.LockListeners();
                Editor.EditSelection("粘贴怪物", () => CopyTool.PasteMonsterProp(monster));
                SetMonsterItemInfo(item, point, monster);
            }));
        UIController.OnClick(t, "title/btn_name", () =>
            UIController.ShowInputWnd(UIController.GetChild(t, "title/name")?.SceneObject.GetComponent<Text>(), monster));
        MonsterInput(t, "param/type/input", "怪物id", v => monster.monsterId = v);
        MonsterInput(t, "param/num/input", "怪物数量", v => monster.num = v);
        MonsterInput(t, "param/intval/input", "刷怪间隔", v => monster.interval = v);
    }

    private static void MonsterInput(Transform item, string path, string name, Action<int> set) =>
        UIController.AddInputListener(item, path, text =>
        {
            if (UIController.ReadInt(text, out int v)) Editor.EditSelection(name, () => set(v));
        }, false);

    // ---- folding and adding --------------------------------------------------------------------

    /// <summary>An item's "param" flipped, its size with it; the "off" icon takes the old visibility, "on" the new.</summary>
    public static void FoldItem(Transform item, float folded, float unfolded)
    {
        bool was = UIController.IsShown(item, "param");
        UIController.SetShown(item, "param", !was);
        UIController.SetSize(item, ItemWidth, was ? folded : unfolded);
        UIController.SetShown(item, "title/btn_flod/off", was);
        UIController.SetShown(item, "title/btn_flod/on", !was);
    }

    /// <summary>The whole list: "addwave" flipped, every item in use given its new visibility.</summary>
    public void FoldAll()
    {
        bool was = UIController.IsShown(_root, "addwave");
        UIController.SetShown(_root, "addwave", !was);
        foreach (var item in UIController.waveItemActives) item.SetActive(!was);
        UIController.SetShown(_root, "monup/btn_flod/off", was);
        UIController.SetShown(_root, "monup/btn_flod/on", !was);
    }

    /// <summary>
    /// A new spawn point (no monsters, all numbers 0) for the first selected cell and its group, with its item and
    /// marker. The list is shown again rather than one item taken: after a delete the cached item stands above the
    /// items in use, and the new point, last in the list, would show on top.
    /// </summary>
    public void AddPoint()
    {
        if (EditStart.mIns is not { nowCell.Count: > 0 } editor) return;
        var cell = editor.nowCell[0];
        var point = new MonsterPoint();
        editor.EditSelection("添加刷怪点", () => cell.monsterPoints.Add(point));
        SetMonsterPoints(cell.monsterPoints);
        editor.RefCell(cell.Box);
    }
}
