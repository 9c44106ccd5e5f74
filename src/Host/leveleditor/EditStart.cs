using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Host.LevelEdit;

namespace Host.LevelEditor;

/// <summary>
/// The root of the editor scene. It owns the editor's state (the open levels, the current one, the selected
/// cells, the editing modes), finds the scene's fixed objects by name, starts the editor's other parts, turns
/// mouse and keys into camera moves, cell selection and spawn marker moves, and draws each cell's state on its
/// tile. The last one started is <see cref="mIns"/>.
/// </summary>
public partial class EditStart : Behaviour
{
    public static EditStart? mIns { get; private set; }

    /// <summary>The hero placement the editor calls.</summary>
    public static IHeroPlacement Heroes { get; set; } = new DrageController();

    /// <summary>The cell panel the editor fills.</summary>
    public static ICellPanel CellPanel { get; set; } = new CellPanel();

    /// <summary>Name of the map world root this scene looks up.</summary>
    protected virtual string WorldRootName => "mapworld";

    /// <summary>Name of the editor's UI root this scene looks up.</summary>
    protected virtual string UiRootName => "mainui";

    // The scene's fixed objects, found by name at start-up.
    public SceneObject hexobj { get; private set; } = null!;
    public SceneObject mapParent { get; private set; } = null!;
    public Camera battleCamera { get; private set; } = null!;
    public Transform rootcam { get; private set; } = null!;
    public SceneObject rootworld { get; private set; } = null!;
    public Transform rootselect { get; private set; } = null!;
    public SceneObject selectPrefb { get; private set; } = null!;
    public SceneObject monpointprefab { get; private set; } = null!;
    public SceneObject noteprfab { get; private set; } = null!;
    public SceneObject obsPrefab { get; private set; } = null!;
    public SceneObject rootPlane { get; private set; } = null!;
    public Transform rootui { get; private set; } = null!;
    public SceneObject treePrfab { get; private set; } = null!;

    /// <summary>The current selection; the first cell is the one the panels show.</summary>
    public List<CellProp> nowCell { get; private set; } = new();
    public LevelView? nowLevel { get; set; }
    public List<LevelView> allLevel { get; private set; } = new();

    /// <summary>Last mouse position of a camera move.</summary>
    public Vector2 cameramove { get; private set; }
    /// <summary>Hit point and object of the last ray that hit.</summary>
    public Vector3 raypos { get; private set; }
    public SceneObject? rayobj { get; private set; }
    /// <summary>Last mouse position of a spawn marker move.</summary>
    public Vector2 monmove { get; private set; }
    /// <summary>The spawn marker being dragged.</summary>
    public SceneObject? movePointObj { get; private set; }

    /// <summary>Paths are being drawn: the mouse goes to the path editing.</summary>
    public bool pathEdit { get; set; }
    /// <summary>A hero is being placed: the mouse goes to the hero placement.</summary>
    public bool drageEdit { get; set; }
    /// <summary>A placed hero is being dragged.</summary>
    public bool dragHero { get; set; }
    public TreeView? uiTree { get; private set; }

    /// <summary>Set when the scene's objects could not all be found; the editor then does nothing.</summary>
    public string? StartError { get; private set; }

    public static readonly Color[] typecolor = [new(1, 1, 1, 1), new(0.5f, 0.5f, 0.5f, 1), new(1, 0, 0, 1)];

    public static readonly Color[] notecolor =
    [
        new(1, 1, 1, 1), new(1, 0.5f, 0, 1), new(1, 1, 0, 1), new(0.8f, 1, 0, 1), new(0, 1, 0, 1), new(0, 0.5f, 1, 1), new(0, 1, 1, 1),
    ];

    /// <summary>The tile colour of a kind; a kind the editor does not know shows as open ground.</summary>
    public static Color TypeColor(CellType type) => (uint)type < (uint)typecolor.Length ? typecolor[(int)type] : typecolor[0];

    public const float CameraHeight = 60;
    public static readonly Vector3 CameraHome = new(3, CameraHeight, 2);

    /// <summary>Reach of the ray from the map camera through the mouse.</summary>
    public const float RayLength = 2000;

    /// <summary>Layer masks of what the mouse picks: the ground under the tiles, spawn markers, path points.</summary>
    public const int GroundMask = 1, SpawnMarkerMask = 1 << 1, PathPointMask = 1 << 31;

    protected override void Start()
    {
        mIns = this;
        Transform.LocalPosition = Vector3.Zero;
        allLevel = new List<LevelView>();
        nowCell = new List<CellProp>();
        if (!FindObjects(out string? missing))
        {
            StartError = $"the editor scene lacks {missing}";
            Engine.Runtime.Log.Error("level editor: " + StartError);
            return;
        }
        rootselect.LocalScale = new Vector3(CellTools.CellSize);

        UIController.Start(rootui);
        PathController.Start();
        UIFileController.Start();
        ReCreateUITreeObj();
        UIFileController.CreateFileTree(uiTree!, null);
        Heroes.Init();
        PlayTest.Start(rootui);
        Game.ApplicationQuitting += EditorAutosave.OnQuit;
        if (OpenOnStart != null && UIController.ImportLevelData(OpenOnStart) is { } opened && PlayOnStart) PlayTest.Run(opened);
    }

    /// <summary>An editor file to open as the current level once the editor has started.</summary>
    public string? OpenOnStart { get; internal set; }

    /// <summary>With <see cref="OpenOnStart"/>: the level is tried in the game as soon as it is open.</summary>
    public bool PlayOnStart { get; internal set; }

    private bool FindObjects(out string? missing)
    {
        missing = null;
        var world = SceneObject.Find(WorldRootName);
        var ui = SceneObject.Find(UiRootName);
        if (world == null) { missing = WorldRootName; return false; }
        if (ui == null) { missing = UiRootName; return false; }
        rootworld = world;
        rootui = ui.Transform;
        SceneObject? W(string path) => world.Transform.Find(path)?.SceneObject;
        var cam = W("rootcamera/mapcamera")?.GetComponent<Camera>();
        var found = new (string Name, object? Value)[]
        {
            ("rootcamera", W("rootcamera")), ("rootcamera/mapcamera", cam), ("map", W("map")), ("cell", W("cell")),
            ("rootselect", W("rootselect")), ("rootselect/select", W("rootselect/select")), ("monpoint", W("monpoint")),
            ("note", W("note")), ("obs", W("obs")), ("background", W("background")), ("left/UITree", rootui.Find("left/UITree")),
        };
        foreach (var (name, value) in found)
            if (value == null) { missing = name; return false; }
        rootcam = W("rootcamera")!.Transform;
        battleCamera = cam!;
        mapParent = W("map")!;
        hexobj = W("cell")!;
        rootselect = W("rootselect")!.Transform;
        selectPrefb = W("rootselect/select")!;
        monpointprefab = W("monpoint")!;
        noteprfab = W("note")!;
        obsPrefab = W("obs")!;
        rootPlane = W("background")!;
        treePrfab = rootui.Find("left/UITree")!.SceneObject;
        return true;
    }

    /// <summary>The path root of the map world, under which every path's scene object hangs.</summary>
    public Transform PathRoot => rootworld.Transform.Find("path") ?? rootworld.Transform;

    /// <summary>A new level of that size becomes current, with its tiles made and drawn.</summary>
    public LevelView CreateLevelData(int width, int hight, string? name) => AddLevel(new LevelData(width, hight, name));

    /// <summary>Makes the scene side of a level, makes it current and draws it.</summary>
    public LevelView AddLevel(LevelData data)
    {
        var view = new LevelView(data, mapParent.Transform, PathRoot, hexobj);
        nowLevel = view;
        allLevel.Add(view);
        view.CreateHexCell();
        RefLevel(view);
        return view;
    }

    /// <summary>Takes a level out of the editor again (one whose loading failed half-way).</summary>
    public void DiscardLevel(LevelView view)
    {
        allLevel.Remove(view);
        if (nowLevel == view) nowLevel = null;
        nowCell.Clear();
        view.Destroy();
    }

    /// <summary>Shows the level's grid alone and draws its cells, paths and heroes.</summary>
    public void RefLevel(LevelView level)
    {
        foreach (var l in allLevel) l.map.SetActive(l == level);
        var drawn = new HashSet<CellBox>();
        foreach (var cell in level.data.allCell)
            if (drawn.Add(cell.Box)) RefCell(cell.Box);
        PathController.RefPathObj(level);
        Heroes.RefHeroObj(level);
        Heroes.RefUI(level);
    }

    /// <summary>Pivot and camera back home: straight down from (3, 60, 2), the field of view at 5.</summary>
    public void ResetCamera()
    {
        rootcam.LocalRotation = Quaternion.Identity;
        rootcam.LocalPosition = Vector3.Zero;
        battleCamera.Transform.Position = CameraHome;
        battleCamera.Transform.Rotation = Engine.Scene.EulerMath.FromEuler(90, 0, 0);
        UIController.SetCameraSliderValue(5);
    }

    /// <summary>Whether the selection is bound: one cell that is, or several that all share the first one's group.</summary>
    public bool CheckBind()
    {
        if (nowCell.Count == 0) return false;
        if (nowCell.Count == 1) return nowCell[0].IsBinding;
        var box = nowCell[0].Box;
        foreach (var c in nowCell)
            if (c.Box != box) return false;
        return true;
    }

    /// <summary>The image as the background: the texture of "Plane", the background scaled to its size in pixels.</summary>
    public void SetBGTexture(Texture2D? image)
    {
        if (image == null) return;
        var plane = rootPlane.Transform.Find("Plane")?.SceneObject.GetComponent<MeshRenderer>();
        var material = plane?.Material;
        if (material == null) return;
        material.MainTexture = image;
        rootPlane.Transform.LocalScale = new Vector3(image.Width, 1, image.Height);
    }

    /// <summary>A fresh file tree: the old one destroyed at once, an active copy of the template in its place.</summary>
    public TreeView ReCreateUITreeObj()
    {
        if (uiTree != null && uiTree.IsAlive) SceneObject.DestroyImmediate(uiTree.SceneObject);
        var copy = SceneObject.Instantiate(treePrfab, treePrfab.Transform.Parent);
        copy.Name = "UITree (files)";
        copy.SetActive(true);
        uiTree = copy.AddComponent<TreeView>();
        return uiTree;
    }

    protected override void OnDestroy()
    {
        Game.ApplicationQuitting -= EditorAutosave.OnQuit;
        if (mIns == this) mIns = null;
    }
}
