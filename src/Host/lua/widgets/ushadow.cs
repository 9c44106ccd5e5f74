using Engine.Render;
using Host.Lua;

namespace Host;

/// <summary>Real-time projected shadows (<see cref="ShadowProjector"/>) for the scripts.</summary>
[LuaClass("ushadow")]
public static class ushadow
{
    [LuaHidden]
    public static ShadowProjector? getcomponent(int temid, string? tempath) => WidgetFaces.Get<ShadowProjector>(temid, tempath);

    /// <summary>The layers whose objects cast shadows (a layer mask).</summary>
    public static void SetSceneCullingMask(int temid, string? tempath, int tarlayers)
    {
        if (getcomponent(temid, tempath) is { } s) s.SceneCullingMask = tarlayers;
    }

    /// <summary>
    /// The shadow follows what the camera of the object <paramref name="camid"/> looks at: it takes the first
    /// place of the projector's view cameras (the only place, when the list was empty).
    /// </summary>
    public static void settarcamera(int temid, string? tempath, int camid)
    {
        var s = getcomponent(temid, tempath);
        if (s == null || GameNode.GetGameObject(camid)?.GetComponent<Camera>() is not { IsAlive: true } cam) return;
        if (s.ViewCameras.Count > 0) s.ViewCameras[0] = cam;
        else s.ViewCameras.Add(cam);
    }
}
