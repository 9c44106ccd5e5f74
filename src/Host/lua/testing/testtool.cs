using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Events;

namespace Host.Lua;

/// <summary>
/// The script face of a script test run, registered only then. Everything goes through the engine's
/// real input pipeline: presses, moves and keys set the scripted input that the next frame polls, as the
/// window's would. Screen points are pixels with the origin at the bottom-left, y up (the engine's touch
/// coordinates). The waiting helpers (frames, waituntil, touch, drag, key, type, tap) and the assertions
/// are Lua functions added on top by <see cref="TestPrelude"/>.
/// </summary>
[LuaClass("testtool", OnRequest = true)]
public static class testtool
{
    private static ScriptedInput? Input => ScriptTestBench.Current?.Input;

    /// <summary>Puts finger <paramref name="finger"/> down at a screen point (finger 0 is also the mouse).</summary>
    public static void press(float x, float y, int finger = 0)
    {
        if (Finger(finger) is { } f && Point(x, y) is { } p) Input?.PointerDown(p, f);
    }

    /// <summary>Moves a held finger to a screen point.</summary>
    public static void move(float x, float y, int finger = 0)
    {
        if (Finger(finger) is { } f && Point(x, y) is { } p) Input?.PointerMove(p, f);
    }

    /// <summary>Lifts a held finger.</summary>
    public static void release(int finger = 0)
    {
        if (Finger(finger) is { } f) Input?.PointerUp(f);
    }

    /// <summary>Holds a key down until <see cref="keyup"/>; false for a name that is no key.</summary>
    public static bool keydown(string? name)
    {
        if (!TryKey(name, out var key) || Input == null) return false;
        Input.KeyDown(key);
        TypeAsWindow(key);
        return true;
    }

    /// <summary>Lets a key go that `keydown` held; false for a name that is no key.</summary>
    public static bool keyup(string? name)
    {
        if (!TryKey(name, out var key) || Input == null) return false;
        Input.KeyUp(key);
        return true;
    }

    /// <summary>Down for the next frame, up after it.</summary>
    public static bool keytap(string? name)
    {
        if (!TryKey(name, out var key) || Input == null) return false;
        Input.KeyTap(key);
        TypeAsWindow(key);
        return true;
    }

    /// <summary>Text the next frame receives as typed (any script, Chinese included).</summary>
    public static void typetext(string? text)
    {
        if (!string.IsNullOrEmpty(text)) Input?.Type(text);
    }

    /// <summary>
    /// Moves the virtual clock (time-outs, retry waits, debounces) forward; returns its reading. While a
    /// request or a transfer is in flight it moves no faster than real time.
    /// </summary>
    public static long advance(long milliseconds)
    {
        var bench = ScriptTestBench.Current;
        if (bench == null) return 0;
        NetworkActivity.Advance(bench.Clock, Math.Clamp(milliseconds, 0, 24L * 3600 * 1000));
        return bench.Clock.Milliseconds;
    }

    /// <summary>The virtual clock in milliseconds.</summary>
    public static long clock => MonotonicClock.Milliseconds;

    /// <summary>True while the start-up screen (logos) still shows.</summary>
    public static bool launching => GameLaunch.Current != null;

    /// <summary>Frames stepped since the engine started.</summary>
    public static int framecount => Time.FrameCount;

    /// <summary>Saves the current frame as a PNG (the CPU renderer without a window); false when it could not.</summary>
    public static bool screenshot(string? path)
    {
        var bench = ScriptTestBench.Current;
        if (bench == null || string.IsNullOrWhiteSpace(path)) return false;
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) path += ".png";
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        return bench.Screenshot(path);
    }

    /// <summary>Node id of the first active object with this name (or absolute path); 0 when there is none.</summary>
    public static int find(string? nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return 0;
        var o = SceneObject.Find(nameOrPath);
        return o == null ? 0 : GameNode.CheckId(o);
    }

    /// <summary>
    /// Node id of an active object with this name that a touch at its centre would reach (it or one of its
    /// children is the topmost UI there); 0 while it is hidden, covered or not there.
    /// </summary>
    public static int findbutton(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        var o = SceneObject.Find(name);
        if (o == null || !TryCenter(o, out var c)) return 0;
        var hit = EventSystem.RaycastFirst(c).SceneObject;
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.SceneObject == o) return GameNode.CheckId(o);
        return 0;
    }

    /// <summary>Node id of the first active text showing exactly <paramref name="content"/>; 0 when none does.</summary>
    public static int findtext(string? content)
    {
        if (content == null) return 0;
        var roots = new List<SceneObject>();
        SceneManager.GetRootObjects(roots);
        foreach (var root in roots)
        {
            if (!root.ActiveInHierarchy) continue;
            foreach (var text in root.GetComponentsInChildren<Text>())
                if (text.IsActiveAndEnabled && text.Content == content) return GameNode.CheckId(text.SceneObject);
        }
        return 0;
    }

    /// <summary>The screen point at the centre of a node's UI rectangle (or its position): ok, x, y.</summary>
    public static bool center(int temid, string? tempath, out float x, out float y)
    {
        x = y = 0;
        var o = GameNode.GetChildGameObject(temid, tempath);
        if (o == null || !TryCenter(o, out var c)) return false;
        (x, y) = (c.X, c.Y);
        return true;
    }

    /// <summary>Node id of the topmost UI object under a screen point; 0 when nothing is hit.</summary>
    public static int hit(float x, float y)
    {
        if (Point(x, y) is not { } p) return 0;
        var o = EventSystem.RaycastFirst(p).SceneObject;
        return o == null ? 0 : GameNode.CheckId(o);
    }

    private static bool TryCenter(SceneObject o, out Vector2 center)
    {
        center = default;
        if (!o.ActiveInHierarchy) return false;
        Vector3 world;
        if (o.Transform is RectTransform rt)
        {
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            world = (c[0] + c[2]) * 0.5f;
        }
        else world = o.Transform.Position;
        var camera = o.GetComponentInParent<Canvas>()?.DrawCamera;
        var screen = camera != null ? camera.WorldToScreenPoint(world) : world;
        center = new Vector2(screen.X, screen.Y);
        return float.IsFinite(center.X) && float.IsFinite(center.Y);
    }

    private static int? Finger(int finger) => finger is >= 0 and < InputState.MaxTouches ? finger : null;

    private static Vector2? Point(float x, float y) => float.IsFinite(x) && float.IsFinite(y) ? new Vector2(x, y) : null;

    /// <summary>The window types a backspace as '\b' and Enter as '\n' when the key goes down; so does a test.</summary>
    private static void TypeAsWindow(Key key)
    {
        if (key == Key.Backspace) Input?.Type("\b");
        else if (key == Key.Enter) Input?.Type("\n");
    }

    private static bool TryKey(string? name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        switch (name.Trim().ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
            case "ctrl": key = Key.LeftControl; return true;
            case "shift": key = Key.LeftShift; return true;
            case "alt": key = Key.LeftAlt; return true;
        }
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "Alpha" + name;
        return Enum.TryParse(name.Trim(), ignoreCase: true, out key) && key is > Key.None and < Key.Count;
    }
}
