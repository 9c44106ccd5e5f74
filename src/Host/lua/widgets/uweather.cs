using Engine.Render;
using Host.Lua;

namespace Host;

/// <summary>The scene's weather (<see cref="WeatherManager"/>) for the scripts.</summary>
[LuaClass("uweather")]
public static class uweather
{
    public const string Bundle = "weather";
    public const string Root = "weatherroot";

    [LuaHidden]
    public static WeatherManager? getcomponent(int temid, string? tempath) => WidgetFaces.Get<WeatherManager>(temid, tempath);

    /// <summary>
    /// Makes the weather ("weatherroot" of bundle "weather") below the object <paramref name="parentid"/>, later;
    /// then its effects follow the camera of the object <paramref name="cameraid"/> and <paramref name="callback"/>
    /// gets the new object's id, once (0 when nothing was made, the parent having gone meanwhile among others).
    /// </summary>
    public static void loadasynweather(int parentid, int cameraid, [LuaCallback("id: integer")] LuaFunction? callback)
    {
        var parent = GameNode.GetGameObject(parentid);
        if (parent == null || GameCenter.mIns?.ResMgr is not { } res)
        {
            Finish(callback, 0);
            return;
        }
        res.LoadAsyncPrefab(parent, Bundle, Root, obj =>
        {
            int id = 0;
            if (obj is { IsAlive: true } made)
            {
                if (parent.IsAlive) id = GameNode.CheckId(made);
                else Engine.Scene.SceneObject.Destroy(made);
            }
            if (id != 0) setweathercamera(id, null, cameraid);
            Finish(callback, id);
        });
    }

    private static void Finish(LuaFunction? callback, int id)
    {
        if (callback == null) return;
        callback.Call(id);
        callback.Release();
    }

    /// <summary>Applies a weather preset: 0 sunny, 1 clouds, 2 dusk, 3 overcast, 4 light rain, 5 heavy rain, 6 light snow, 7 heavy snow, 8 storm.</summary>
    public static void setweatherid(int temid, string? tempath, int tarid) => getcomponent(temid, tempath)?.SetWeatherID(tarid);

    /// <summary>The weather's effects follow the camera of the object <paramref name="cameraid"/> (nothing when it has none).</summary>
    public static void setweathercamera(int temid, string? tempath, int cameraid)
    {
        var w = getcomponent(temid, tempath);
        if (w != null && GameNode.GetGameObject(cameraid)?.GetComponent<Camera>() is { IsAlive: true } cam) w._camera = cam;
    }
}
