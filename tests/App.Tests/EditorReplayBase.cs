using System.Numerics;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Host.LevelEdit;
using Host.LevelEditor;

namespace App.Tests;

/// <summary>
/// What the tests that drive <c>App --editor</c> by replayed input share: the editor's content built once,
/// a folder of the test's own, where the screen's parts and the map's cells show on the 1280 x 720 screen,
/// the runs themselves and what to read from them afterwards.
/// </summary>
public abstract class EditorReplayBase : IDisposable
{
    protected readonly string _root = Path.Combine(Path.GetTempPath(), "app-editor-" + Guid.NewGuid().ToString("N"));
    protected readonly MemoryLogSink _log = new();
    protected string Data => Path.Combine(_root, "data");
    protected static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>The sample level copied into the test's folder (the editor keeps changes beside the file it opened).</summary>
    protected string Sample()
    {
        string copy = Path.Combine(_root, "open", "edit_sample.json");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(Fixture("edit_sample.json"), copy, overwrite: true);
        return copy;
    }

    protected EditorReplayBase()
    {
        Game.Reset();
        Directory.CreateDirectory(Data);
        EditorContent.Folder = EditorContentFixture.Folder;
    }

    public virtual void Dispose()
    {
        Game.Reset();
        EditorContent.Folder = EditorContent.DefaultFolder;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    // ---- where things are on the 1280 x 720 screen ---------------------------------------------

    private static readonly Lazy<Dictionary<string, Vector2>> s_layout = new(() =>
    {
        string data = Path.Combine(Path.GetTempPath(), "app-editor-layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            Game.Reset();
            EditorContent.Folder = EditorContentFixture.Folder;
            Assert.Equal(0, Program.Main(["--editor", "--headless", "--frames", "2", "--data", data]));
            var ui = EditStart.mIns!.rootui;
            var at = new Dictionary<string, Vector2>();
            var pending = new Stack<(Transform T, string Path)>();
            var c = new Vector3[4];
            for (int i = 0; i < ui.ChildCount; i++) pending.Push((ui.GetChild(i), ui.GetChild(i).SceneObject.Name));
            while (pending.Count > 0)
            {
                var (t, path) = pending.Pop();
                if (t is RectTransform rt)
                {
                    rt.GetWorldCorners(c);
                    at[path] = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
                }
                for (int i = 0; i < t.ChildCount; i++) pending.Push((t.GetChild(i), path + "/" + t.GetChild(i).SceneObject.Name));
            }
            return at;
        }
        finally
        {
            Game.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    });

    protected static Vector2 At(string uiPath) => s_layout.Value.TryGetValue(uiPath, out var p) ? p : throw new ArgumentException("no UI node " + uiPath);

    /// <summary>The field of view the scripts zoom out to, and where a ground point shows then (camera home, looking down).</summary>
    protected const float WideFov = 25;

    protected static Vector2 AtGround(Vector2 xz, float fov = WideFov)
    {
        float s = 360 / (EditStart.CameraHeight * MathF.Tan(fov * MathF.PI / 360));
        return new Vector2(640 + (xz.X - EditStart.CameraHome.X) * s, 360 + (xz.Y - EditStart.CameraHome.Z) * s);
    }

    protected static Vector2 AtCell(int idx, float fov = WideFov) => AtGround(CellTools.GetCellCenterPos(idx), fov);

    /// <summary>Left Control and 100 notches of the wheel: the field of view from 5 to 25.</summary>
    protected static EditorInputScript ZoomOut(EditorInputScript s) =>
        s.Move(new Vector2(640, 360)).KeyDown(Key.LeftControl).Scroll(-1, (int)((WideFov - 5) / EditStart.FovPerNotch)).KeyUp(Key.LeftControl);

    protected static EditorInputScript NewLevel(EditorInputScript s, int width = 10, int height = 10)
    {
        s.Click(At("down/addlevel")).Wait(2);
        s.TypeInto(At("mid/leveledit/wnd/id/input"), "1").TypeInto(At("mid/leveledit/wnd/width/input"), width.ToString())
            .TypeInto(At("mid/leveledit/wnd/hight/input"), height.ToString()).TypeInto(At("mid/leveledit/wnd/name/input"), "关卡");
        return s.Click(At("mid/leveledit/wnd/btn_yes")).Wait(2);
    }

    /// <summary>Replays the script into the editor (opening <paramref name="file"/> when given) and gives the screenshot's path.</summary>
    protected string Replay(EditorInputScript script, string name, string? file = null)
    {
        Game.Reset();
        string rec = script.Write(Path.Combine(_root, name + ".rec"));
        string shot = Path.Combine(_root, name + ".png");
        var args = new List<string> { "--editor" };
        if (file != null) args.Add(file);
        args.AddRange(["--headless", "--replay", rec, "--data", Data, "--screenshot", shot]);
        Log.AddSink(_log);
        try { Assert.Equal(0, Program.Main(args.ToArray())); }
        finally { Log.RemoveSink(_log); }
        Assert.True(File.Exists(shot));
        return shot;
    }

    protected static EditStart Editor => EditStart.mIns!;

    /// <summary>The centre of a UI node on the screen, as the last run left the editor.</summary>
    protected static Vector2 Live(Transform node)
    {
        var c = new Vector3[4];
        ((RectTransform)node).GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    protected static Vector2 Live(string uiPath) => Live(Editor.rootui.Find(uiPath) ?? throw new ArgumentException("no UI node " + uiPath));

    /// <summary>
    /// Where to click a node of the cell panel: the script is run as far as it goes, and when the node stands
    /// outside the panel's view the script turns the wheel over the panel until it is inside (the notches
    /// worked out from the wheel's step in that run); the node's place once it shows.
    /// </summary>
    protected Vector2 Reveal(EditorInputScript s, string name, Func<Transform> node, string? file = null)
    {
        Replay(s, name, file);
        var target = (RectTransform)node();
        var scroll = Editor.rootui.Find("right/sv")!.SceneObject.GetComponent<Engine.UI.Controls.ScrollRect>()!;
        var c = new Vector3[4];
        scroll.ViewRect!.GetWorldCorners(c);
        float viewTop = c[1].Y, viewBottom = c[0].Y;
        target.GetWorldCorners(c);
        float top = c[1].Y, bottom = c[0].Y;
        // the content moves up (a positive shift) to bring up what is below
        float shift = bottom < viewBottom + 4 ? Math.Min(viewBottom + 4 - bottom, viewTop - 4 - top) : top > viewTop - 4 ? viewTop - 4 - top : 0;
        if (shift == 0) return Live(target);
        float step = scroll.WheelStep(1);
        int notches = (int)MathF.Ceiling(MathF.Abs(shift) / step);
        var content = scroll.Content!;
        float room = content.Rect.Height - scroll.ViewRect.Rect.Height;
        float now = content.AnchoredPosition.Y;
        float moved = Math.Clamp(now + Math.Sign(shift) * notches * step, 0, Math.Max(0, room)) - now;
        // the wheel turned at the panel's left margin, beside every inner list
        scroll.ViewRect.GetWorldCorners(c);
        s.Move(new Vector2(c[0].X + 3, (c[0].Y + c[1].Y) / 2)).Scroll(shift > 0 ? -1 : 1, notches).Wait(2);
        return Live(target) + new Vector2(0, moved);
    }

    protected Vector2 Reveal(EditorInputScript s, string name, string uiPath, string? file = null) => Reveal(s, name, () => Editor.rootui.Find(uiPath)!, file);

    /// <summary>Clicks one of the copy menu's three buttons, where the menu opened in the run so far (at the mouse).</summary>
    protected EditorInputScript Menu(EditorInputScript s, string name, string action, string? file = null)
    {
        Replay(s, name, file);
        return s.Click(Live("mid/copywnd/wnd/" + action)).Wait(2);
    }

    /// <summary>Saves the current level's editor file into the folder through the file window and its chooser.</summary>
    protected static EditorInputScript SaveInto(EditorInputScript s, string folder) =>
        s.Click(At("up/btns/btn_file")).Click(At("mid/filewnd/wnd/3")).Wait(2)
            .TypeInto(At("mid/choosewnd/wnd/path/input"), folder).Click(At("mid/choosewnd/wnd/btn_yes")).Wait(2);

    /// <summary>Exports the current level's map file into the folder likewise.</summary>
    protected static EditorInputScript ExportInto(EditorInputScript s, string folder) =>
        s.Click(At("up/btns/btn_file")).Click(At("mid/filewnd/wnd/4")).Wait(2)
            .TypeInto(At("mid/choosewnd/wnd/path/input"), folder).Click(At("mid/choosewnd/wnd/btn_yes")).Wait(2);

    /// <summary>The bytes of the editor file the level tool's writer makes of a level (edited directly, without the editor).</summary>
    protected byte[] Direct(LevelData level) => File.ReadAllBytes(SaveTool.WriteEditFile(level, Path.Combine(_root, "direct-" + Guid.NewGuid().ToString("N"))));

    /// <summary>What the error window said, in order (it says it in the log too).</summary>
    protected List<string> Said() => _log.Lines.Where(l => l.Message.StartsWith(UIController.SaidPrefix, StringComparison.Ordinal)).Select(l => l.Message[UIController.SaidPrefix.Length..]).ToList();

    protected static int Markers() => Enumerable.Range(0, Editor.rootselect.ChildCount).Count(i => Editor.rootselect.GetChild(i).SceneObject.ActiveSelf);

    protected static string Label(string path) => Editor.rootui.Find(path)!.SceneObject.GetComponent<Engine.UI.Text>()!.Content;

    /// <summary>Pixels of the screenshot inside a screen rectangle (y up) that are near the colour.</summary>
    protected static int PixelsNear(string shot, Vector2 min, Vector2 max, Engine.Color colour)
    {
        var image = Engine.Assets.Texture2D.Decode(File.ReadAllBytes(shot), out _)!;
        var want = (Engine.Color32)colour;
        int n = 0;
        for (int y = (int)min.Y; y < (int)max.Y; y++)
            for (int x = (int)min.X; x < (int)max.X; x++)
            {
                var p = image.GetPixel(x, image.Height - 1 - y);
                if (Math.Abs(p.R - want.R) + Math.Abs(p.G - want.G) + Math.Abs(p.B - want.B) < 30) n++;
            }
        return n;
    }

    protected static readonly Engine.Color MarkerGreen = new(0.2f, 0.95f, 0.35f, 1);

}
