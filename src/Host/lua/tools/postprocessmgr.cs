using Engine.Render;
using Engine.Scene;
using Host.Lua;
using Managers;

namespace Host;

/// <summary>
/// The post-processing switches for the scripts, passed to the service root's post-processing manager:
/// which cameras show effects, the bloom and vignette of an object's volume, and the antialiasing.
/// </summary>
[LuaClass("postprocessmgr")]
public static partial class postprocessmgr
{
    private static PostProcessManager? Manager => GameCenter.Current?.PostProcessMgr;

    /// <summary>Shows the effects on this camera alone (with <paramref name="justsmaa"/> its antialiasing only); the others are hidden.</summary>
    public static void doshowone(int temid, string? tempath, bool justsmaa) => Manager?.ShowComponent(justsmaa, [znode.Resolve(temid, tempath)]);

    /// <summary>Shows the effects on the cameras of the ids that exist (no paths); the others are hidden. Nothing without a list.</summary>
    public static void doshowmore(bool justsmaa, int[]? vtid)
    {
        if (vtid == null) return;
        var objects = new List<SceneObject?>(vtid.Length);
        foreach (int id in vtid) if (znode.ResolveId(id) is { } o) objects.Add(o);
        Manager?.ShowComponent(justsmaa, objects);
    }

    /// <summary>The bloom of the object's volume is on exactly when <paramref name="state"/> is 1; nothing without a volume or its bloom.</summary>
    public static void changebloomstate(int tid, string? path, int state)
    {
        if (Profile(tid, path)?.bloom is { } bloom) bloom.active = state == 1;
    }

    /// <summary>The vignette of the object's volume is on exactly when <paramref name="state"/> is 1; nothing without a volume or its vignette.</summary>
    public static void changevignettestate(int tid, string? path, int state)
    {
        if (Profile(tid, path)?.vignette is { } vignette) vignette.active = state == 1;
    }

    /// <summary>Hides every camera's effects below the UI root.</summary>
    public static void hideall() => Manager?.HideAllComponent();

    /// <summary>Shows or hides the effects of one camera that has them.</summary>
    public static void hidepostlayer(int temid, string? tempath, bool isshow) => Manager?.HideOneComponent(znode.Resolve(temid, tempath), isshow);

    /// <summary>Turns the cameras' antialiasing on or off.</summary>
    public static void changesmaastate(bool open) => Manager?.ChangeSmaaState(open);

    /// <summary>The antialiasing mode (0 none, 1 fast approximate, 2 subpixel morphological, 3 temporal) of the cameras that have it on.</summary>
    public static void setantialiasing(int antialiasing) => Manager?.SetAntialiasingMode(antialiasing);

    /// <summary>Takes the effects off the camera.</summary>
    public static void unloadcomponent(int temid, string? tempath) => Manager?.UnLoadComponent(znode.Resolve(temid, tempath));

    private static PostProcessProfile? Profile(int id, string? path) => znode.Resolve(id, path)?.GetComponent<PostProcessVolume>()?.profile;
}
