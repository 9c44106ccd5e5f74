using System.Numerics;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Host.LevelEdit;
using Host.LevelEditor;

namespace Host.Tests.LevelEditor;

/// <summary>The editor's content (editor/) packed once for the whole test run, as the App build packs it.</summary>
public static class EditorContentBuild
{
    private static readonly Lazy<string> s_folder = new(() =>
    {
        string folder = Path.Combine(Path.GetTempPath(), $"editor-content-{Environment.ProcessId}", EditorContent.FolderName);
        ContentBuild.Builder.Build(Path.Combine(RepoPaths.Root(), "editor"), folder);
        return folder;
    });

    public static string Folder => s_folder.Value;
}

/// <summary>
/// The editor scene opened headless on a fresh engine, a 1280 x 720 screen and a data folder of its own, driven
/// through scripted pointer and key input the way the window's input would drive it.
/// </summary>
public sealed class EditorHarness : IDisposable
{
    public readonly ScriptedInput Input = new();
    public readonly string Data = Path.Combine(Path.GetTempPath(), "editor-test-" + Guid.NewGuid().ToString("N"));
    public readonly MemoryLogSink Log = new();
    public EditStart Editor { get; }
    private bool _right;

    public EditorHarness(string? file = null, Action? beforeOpen = null)
    {
        Game.Reset();
        Directory.CreateDirectory(Data);
        Paths.PersistentDataPath = Data;
        Screen.SetSize(1280, 720);
        RenderBackend.Current = new HeadlessBackend();
        EditorContent.Folder = EditorContentBuild.Folder;
        Input.Next = s => s.MouseButtons[1] = _right;
        Game.InputSource = Input;
        Engine.Runtime.Log.AddSink(Log);
        beforeOpen?.Invoke();
        Editor = EditorScene.Open(file) ?? throw new InvalidOperationException(EditorScene.LastError);
        Step(2);
    }

    public void Dispose()
    {
        Engine.Runtime.Log.RemoveSink(Log);
        EditStart.Heroes = new DrageController();
        EditStart.CellPanel = new CellPanel();
        CopyTool.Clear();
        Game.Reset();
        try { Directory.Delete(Data, true); } catch (IOException) { }
    }

    public Transform Ui => Editor.rootui;

    public void Step(int frames = 1) => Game.StepFrames(frames);

    /// <summary>The centre of a UI node on the screen, in pixels from the bottom-left.</summary>
    public Vector2 At(string path) => At(Ui.Find(path) ?? throw new ArgumentException("no UI node " + path));

    public Vector2 At(Transform node)
    {
        var t = node as RectTransform ?? throw new ArgumentException("not a UI node: " + node.SceneObject.Name);
        Span<Vector3> c = stackalloc Vector3[4];
        t.GetWorldCorners(c);
        var mid = (c[0] + c[2]) / 2;
        return new Vector2(mid.X, mid.Y);
    }

    /// <summary>Where a ground point shows on the screen through the map camera.</summary>
    public Vector2 AtGround(Vector2 xz)
    {
        var s = Editor.battleCamera.WorldToScreenPoint(new Vector3(xz.X, 0, xz.Y));
        return new Vector2(s.X, s.Y);
    }

    public Vector2 AtCell(int idx) => AtGround(CellTools.GetCellCenterPos(idx));

    public void Move(Vector2 p, int frames = 1)
    {
        Input.PointerMove(p);
        Step(frames);
    }

    public void Press(Vector2 p)
    {
        Input.PointerDown(p);
        Step();
    }

    public void Release()
    {
        Input.PointerUp();
        Step();
    }

    /// <summary>A left click: moved there, pressed for a frame, released.</summary>
    public void Click(Vector2 p)
    {
        Input.PointerMove(p);
        Step();
        Press(p);
        Release();
        Step();
    }

    public void Click(string uiPath) => Click(At(uiPath));

    public void RightClick(Vector2 p)
    {
        Input.PointerMove(p);
        Step();
        _right = true;
        Step();
        _right = false;
        Step();
    }

    /// <summary>Drags from a to b in <paramref name="steps"/> frames and releases.</summary>
    public void Drag(Vector2 a, Vector2 b, int steps = 10)
    {
        Input.PointerMove(a);
        Step();
        Press(a);
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(a, b, i / (float)steps));
        Release();
    }

    public void Hold(Key key, Action during)
    {
        Input.KeyDown(key);
        Step();
        during();
        Input.KeyUp(key);
        Step();
    }

    /// <summary>Types into the text field at the path: a click to focus it, the old text selected and replaced, Enter.</summary>
    public void TypeInto(string path, string text) => TypeInto(Ui.Find(path) ?? throw new ArgumentException("no UI node " + path), text);

    public void TypeInto(Transform node, string text)
    {
        Click(At(node));
        var field = node.SceneObject.GetComponent<Engine.UI.Controls.InputField>()!;
        field.SetTextWithoutNotify("");
        Input.Type(text);
        Step();
        Input.KeyTap(Key.Enter);
        Input.Type("\n");
        Step(2);
    }

    /// <summary>
    /// Scrolls the scroll views above the node so that it stands in their view (at the top when it is taller),
    /// as a designer scrolls the cell panel to reach a field; then a frame for the layout.
    /// </summary>
    public void Reveal(string path) => Reveal(Ui.Find(path) ?? throw new ArgumentException("no UI node " + path));

    public void Reveal(Transform node)
    {
        var target = node as RectTransform ?? throw new ArgumentException("not a UI node: " + node.SceneObject.Name);
        Step();
        Span<Vector3> c = stackalloc Vector3[4];
        for (var t = target.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Engine.UI.Controls.ScrollRect>() is not { Content: { } content } scroll) continue;
            var view = scroll.ViewRect!;
            view.GetWorldCorners(c);
            float viewTop = c[1].Y, viewBottom = c[0].Y;
            target.GetWorldCorners(c);
            float top = c[1].Y, bottom = c[0].Y;
            float shift = top > viewTop ? viewTop - top : bottom < viewBottom ? Math.Min(viewBottom - bottom, viewTop - top) : 0;
            var p = content.AnchoredPosition;
            content.AnchoredPosition = new Vector2(p.X, p.Y + shift);
            Step();
        }
    }

    /// <summary>A node of the cell panel, by its path below the panel's content.</summary>
    public static string Panel(string path) => "right/sv/v/c/" + path;

    /// <summary>A click on a control after scrolling it into view.</summary>
    public void ClickShown(string path)
    {
        Reveal(path);
        Click(path);
    }

    public void ClickShown(Transform node)
    {
        Reveal(node);
        Click(At(node));
    }

    /// <summary>Types into a field after scrolling it into view.</summary>
    public void TypeShown(string path, string text) => TypeShown(Ui.Find(path) ?? throw new ArgumentException("no UI node " + path), text);

    public void TypeShown(Transform node, string text)
    {
        Reveal(node);
        TypeInto(node, text);
    }

    /// <summary>Opens the drop-down there and clicks its option at the index.</summary>
    public void Choose(string path, int index)
    {
        ClickShown(path);
        var list = SceneObject.Find("Dropdown List") ?? throw new InvalidOperationException("the drop-down did not open: " + path);
        Transform? item = null;
        var pending = new Stack<Transform>();
        pending.Push(list.Transform);
        while (pending.Count > 0 && item == null)
        {
            var t = pending.Pop();
            if (t.SceneObject.Name.StartsWith($"Item {index}:", StringComparison.Ordinal)) item = t;
            for (int i = 0; i < t.ChildCount; i++) pending.Push(t.GetChild(i));
        }
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)(item ?? throw new ArgumentException($"no option {index} in {path}"))).GetWorldCorners(c);
        Click(new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2));
    }

    public bool Shown(string path) => Ui.Find(path)?.SceneObject.ActiveInHierarchy ?? false;

    public string Text(string path) => Ui.Find(path)!.SceneObject.GetComponent<Engine.UI.Text>()!.Content;

    /// <summary>The error window's message, or null while it is hidden.</summary>
    public string? Error => Shown("mid/errorwnd") ? Text("mid/errorwnd/wnd/Text") : null;

    /// <summary>The selection markers shown, on the ground (x, z) of their corners.</summary>
    public List<Vector2> SelectMarkers()
    {
        var list = new List<Vector2>();
        var root = Editor.rootselect;
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).SceneObject.ActiveSelf) list.Add(new Vector2(root.GetChild(i).Position.X, root.GetChild(i).Position.Z));
        return list;
    }

    /// <summary>A new level from the "新建关卡" button, its level window confirmed as it opens (empty) after filling what is given.</summary>
    public LevelView NewLevel(int width = 10, int height = 10, string name = "关卡")
    {
        Click("down/addlevel");
        FillLevelWindow(("id", "1"), ("width", width.ToString()), ("hight", height.ToString()), ("name", name));
        Click("mid/leveledit/wnd/btn_yes");
        return Editor.nowLevel!;
    }

    public void FillLevelWindow(params (string Field, string Text)[] values)
    {
        foreach (var (f, t) in values)
            Ui.Find($"mid/leveledit/wnd/{f}/input")!.SceneObject.GetComponent<Engine.UI.Controls.InputField>()!.Text = t;
    }
}
