using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Host;

/// <summary>One renderer's place in the baked lightmaps.</summary>
public sealed class RendererInfo
{
    public Renderer? renderer;
    public int LightmapIndex = -1;
    public Vector4 LightmapOffsetScale = new(1, 1, 0, 0);
}

/// <summary>A scene's baked lighting as it is stored with the scene object (see <see cref="LightmapConfig"/>).</summary>
public sealed class SettingProperty
{
    public Material? Skybox;
    public LightmapsMode Mode;
    public Texture2D?[] LightmapsColor = [];
    public Texture2D?[] LightmapsDir = [];
    public Texture2D?[] ShadowMask = [];
    /// <summary>Light probe data: carried, not applied (the engine has no light probes).</summary>
    public byte[]? Probes;
    public Color AmbientColor = new(0.35f, 0.35f, 0.4f, 1);
    public AmbientMode AmbientMode = AmbientMode.Flat;
    public Color SkyColor, EquatorColor, GroundColor;
    public bool UseFog;
    public Color FogColor = RenderSettings.DefaultFogColor;
    public FogMode FogMode = FogMode.ExponentialSquared;
    public float FogDensity = RenderSettings.DefaultFogDensity;
    public float LinearFogStartDistance;
    public float LinearFogEndDistance = RenderSettings.DefaultFogEnd;
    public RendererInfo[] RendererInfos = [];
    /// <summary>A terrain's place: carried, not applied (the engine has no terrains).</summary>
    public RendererInfo? TerrainRendererInfo;
    public Material?[] allMaterial = [];
}

/// <summary>
/// Restores a scene's baked lighting from the record stored with its object (a scene that comes from a
/// bundle does not bring the global lighting with it): the lightmaps, each renderer's lightmap and place in
/// it, the skybox, the ambient light and the fog. Applied when made and whenever enabled; disabling it
/// switches the fog off. Scripts switch it with <c>znode.setlightmapoff</c>.
/// </summary>
public class LightmapConfig : Behaviour
{
    public SettingProperty? Setting;
    public bool binit;

    protected override void Awake()
    {
        if (Setting != null) ApplyConfig(Setting);
        binit = true;
    }

    protected override void OnEnable() => SwichLightmapConfig();

    public void SwichLightmapConfig()
    {
        if (Setting != null) ApplyConfig(Setting);
    }

    protected override void OnDisable() => RenderSettings.Fog = false;

    /// <summary>A new record from the lighting as it is now.</summary>
    public void StoreCurrentConfig()
    {
        var prop = new SettingProperty();
        StoreSettings(prop);
        Setting = prop;
    }

    public virtual void StoreSettings(SettingProperty prop)
    {
        var maps = LightmapSettings.Lightmaps;
        prop.Mode = LightmapSettings.LightmapsMode;
        prop.LightmapsColor = maps.Select(m => m.lightmapColor).ToArray();
        prop.LightmapsDir = maps.Select(m => m.lightmapDir).ToArray();
        prop.ShadowMask = maps.Select(m => m.shadowMask).ToArray();
        prop.Skybox = RenderSettings.Skybox;
        prop.AmbientColor = RenderSettings.AmbientLight;
        prop.AmbientMode = RenderSettings.AmbientMode;
        prop.SkyColor = RenderSettings.AmbientSkyColor;
        prop.EquatorColor = RenderSettings.AmbientEquatorColor;
        prop.GroundColor = RenderSettings.AmbientGroundColor;
        prop.UseFog = RenderSettings.Fog;
        prop.FogColor = RenderSettings.FogColor;
        prop.FogMode = RenderSettings.FogMode;
        prop.FogDensity = RenderSettings.FogDensity;
        prop.LinearFogStartDistance = RenderSettings.FogStartDistance;
        prop.LinearFogEndDistance = RenderSettings.FogEndDistance;
        prop.RendererInfos = SceneObject.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.LightmapIndex != -1)
            .Select(r => new RendererInfo { renderer = r, LightmapIndex = r.LightmapIndex, LightmapOffsetScale = r.LightmapScaleOffset })
            .ToArray();
    }

    public virtual void ApplyConfig(SettingProperty prop)
    {
        var colours = prop.LightmapsColor ?? [];
        if (colours.Length > 0)
        {
            // the three arrays may differ in length: what one lacks is a missing picture
            var maps = new LightmapData[colours.Length];
            for (int i = 0; i < maps.Length; i++)
                maps[i] = new LightmapData { lightmapColor = colours[i], lightmapDir = At(prop.LightmapsDir, i), shadowMask = At(prop.ShadowMask, i) };
            LightmapSettings.Lightmaps = maps;
        }
        else LightmapSettings.Lightmaps = [];
        foreach (var info in prop.RendererInfos ?? [])
        {
            if (info?.renderer is not { IsAlive: true } r) continue;
            r.LightmapIndex = info.LightmapIndex;
            if (!binit) r.LightmapScaleOffset = info.LightmapOffsetScale;
        }
        RenderSettings.Skybox = prop.Skybox;
        RenderSettings.AmbientLight = prop.AmbientColor;
        RenderSettings.AmbientMode = prop.AmbientMode;
        RenderSettings.AmbientSkyColor = prop.SkyColor;
        RenderSettings.AmbientEquatorColor = prop.EquatorColor;
        RenderSettings.AmbientGroundColor = prop.GroundColor;
        RenderSettings.Fog = prop.UseFog;
        RenderSettings.FogColor = prop.FogColor;
        RenderSettings.FogMode = prop.FogMode;
        RenderSettings.FogDensity = prop.FogDensity;
        RenderSettings.FogEndDistance = prop.LinearFogEndDistance;
        RenderSettings.FogStartDistance = prop.LinearFogStartDistance;
    }

    private static Texture2D? At(Texture2D?[]? list, int i) => list != null && i < list.Length ? list[i] : null;
}
