using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Host.Tests.Lua.Widgets;

/// <summary>
/// The effect components the hostile scripts aim at, below an object "fx" of their root: "cam" (a camera with a
/// brain, a depth texture and the curved world), "vcam" (a virtual camera on "path"), "shadow" (a shadow
/// projector), "hero" (a planar shadow), "weather" (two groups, one short of rates, and no clouds), "ui/page"
/// (a web view) with "ui/frame", "ui/radar", and "soldier" (an animated instance; "fx" holds the crowd's managers).
/// </summary>
public static class HostileEffects
{
    public static readonly string[] Paths = ["fx", "fx/cam", "fx/vcam", "fx/path", "fx/shadow", "fx/hero", "fx/weather", "fx/soldier", "fx/ui", "fx/ui/page", "fx/ui/frame", "fx/ui/radar"];

    public static void Build(SceneObject root)
    {
        var fx = new SceneObject("fx", parent: root.Transform);
        var cam = new SceneObject("cam", parent: fx.Transform);
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraBrain>();
        cam.AddComponent<VODepth>();
        cam.AddComponent<CurlyScene>().centerObj = fx.Transform;
        var path = new SceneObject("path", parent: fx.Transform).AddComponent<SmoothPath>();
        path.m_Waypoints = [new(Vector3.Zero), new(new Vector3(5, 0, 0), 30), new(new Vector3(5, 0, 5))];
        var vcam = new SceneObject("vcam", parent: fx.Transform).AddComponent<VirtualCamera>();
        vcam.Path = path;
        new SceneObject("shadow", parent: fx.Transform).AddComponent<ShadowProjector>();
        var hero = new SceneObject("hero", parent: fx.Transform);
        hero.AddComponent<MeshRenderer>().SharedMaterial = new Material(EffectShaders.RoleName);
        hero.AddComponent<PlayerShadow>();
        hero.AddComponent<LightmapConfig>().Setting = new SettingProperty { LightmapsColor = [null], UseFog = true };
        var weather = new SceneObject("weather", parent: fx.Transform);
        for (int i = 0; i < 2; i++)
        {
            var g = new SceneObject("group" + i, parent: weather.Transform);
            g.AddComponent<WeatherPrefab>().effectEmmisionRates = i == 0 ? [1e30f] : [];
            g.AddComponent<Engine.Animations.ParticleSystem>();
        }
        weather.AddComponent<WeatherManager>()._camera = cam.GetComponent<Camera>();
        fx.AddComponent<Engine.Animations.AnimationManager>();
        fx.AddComponent<Engine.Animations.AnimationInstancingMgr>();
        var soldier = new SceneObject("soldier", parent: fx.Transform);
        var layer = new Engine.Animations.AnimatorLayer { Name = "Base" };
        layer.States.Add(new Engine.Animations.AnimatorState { Name = "idle", Clip = new Engine.Animations.AnimationClip("idle", [], 1, loop: true) });
        soldier.AddComponent<Engine.Animations.Animator>().Controller = new Engine.Animations.AnimatorController("c", [], [layer]);
        new SceneObject("body", parent: soldier.Transform).AddComponent<MeshRenderer>();
        soldier.AddComponent<Engine.Animations.AnimationInstancing>();
        var ui = new SceneObject("ui", ui: true, parent: fx.Transform);
        ui.AddComponent<Canvas>();
        new SceneObject("page", ui: true, parent: ui.Transform).AddComponent<WebView>();
        new SceneObject("frame", ui: true, parent: ui.Transform).RectTransform!.SizeDelta = new Vector2(300, 200);
        new SceneObject("radar", ui: true, parent: ui.Transform).AddComponent<RadarMap>();
    }
}
