using Engine;
using Engine.Animations;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Host;

/// <summary>One layer of clouds: its particle system and how it looks (made from the system on first use).</summary>
public sealed class CloudsPartic
{
    public ParticleSystem particle;
    public Transform transform;
    public Material? material;
    public float brightness;
    public float alpha;
    /// <summary>In thousands of world units.</summary>
    public float height = 0.01f;

    public CloudsPartic(ParticleSystem particle, float brightness, float alpha)
    {
        this.particle = particle;
        transform = particle.Transform;
        material = particle.GetComponent<ParticleSystemRenderer>()?.Material;
        this.brightness = brightness;
        this.alpha = alpha;
    }
}

/// <summary>
/// The scene's weather, from its content ("weatherroot" of bundle "weather"): nine presets switch the
/// precipitation groups (<see cref="WeatherPrefab"/>: 0 light rain, 1 heavy rain, 2 light snow, 3 heavy snow,
/// 4 storm) on and off with their emission, and show or hide two layers of particle clouds with their height,
/// colour over the time of day, opacity and drawing order. The group last switched on follows the camera.
/// Without groups set, the <see cref="WeatherPrefab"/>s of its direct children are the groups, in order.
/// </summary>
public sealed class WeatherManager : Behaviour
{
    public const string CloudsColorName = "_CloudsColor";
    public const int CloudQueueLow = 3001, CloudQueueHigh = 3002;

    public ColorGradient particleCloudsColor1 = new();
    public ColorGradient particleCloudsColor2 = new();
    public List<WeatherPrefab> prefabs = new();
    public ParticleSystem? cloudsParticle1;
    public ParticleSystem? cloudsParticle2;
    public CloudsPartic? cloudsLayer1;
    public CloudsPartic? cloudsLayer2;
    public float effectTransitionSpeed = 1f;
    public float GlobalParticleEmissionRates = 0.9f;
    public float currentInteriorWeatherEffectMod = 1f;
    public Camera? _camera;
    public WeatherPrefab? currentPrefab;
    /// <summary>Where each cloud layer starts (world units) until <see cref="SetCloudsHeight"/> moves it: content keeps low clouds in a view that looks down.</summary>
    public float cloudsHeight1 = 10f, cloudsHeight2 = 10f;

    /// <summary>The preset last applied (-1 before the first).</summary>
    public int WeatherId { get; private set; } = -1;

    private readonly HashSet<WeatherPrefab> _shortRates = new();

    // preset: effect group (-1 none), layer alphas (NaN: unchanged), clouds shown, time of day
    private static readonly (int Group, float Alpha1, float Alpha2, bool Clouds, float Solar)[] s_presets =
    [
        (-1, float.NaN, float.NaN, false, 1f),
        (-1, 0.43f, 0.041f, true, 1f),
        (-1, 0.5f, 0.1f, true, 0.5f),
        (-1, 0.6f, 0.4f, true, 0.47f),
        (0, 0.6f, 0.45f, true, 0.465f),
        (1, 0.6f, 0.6f, true, 0.2f),
        (2, 0.6f, 0.45f, true, 0.465f),
        (3, 0.6f, 0.6f, true, 0.2f),
        (4, 0.6f, 1.0f, true, 0f),
    ];

    protected override void Awake()
    {
        if (prefabs.Count > 0) return;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).SceneObject.GetComponent<WeatherPrefab>() is { } p) prefabs.Add(p);
    }

    private CloudsPartic? Layer1 => cloudsLayer1 ??= cloudsParticle1 is { IsAlive: true } p ? new CloudsPartic(p, 0.86f, 0.431f) { height = cloudsHeight1 / 1000f } : null;
    private CloudsPartic? Layer2 => cloudsLayer2 ??= cloudsParticle2 is { IsAlive: true } p ? new CloudsPartic(p, 0.75f, 0.041f) { height = cloudsHeight2 / 1000f } : null;

    /// <summary>Applies preset <paramref name="id"/> (0 sunny ... 8 storm); any other id changes nothing.</summary>
    public void SetWeatherID(int id)
    {
        if ((uint)id >= (uint)s_presets.Length) return;
        var p = s_presets[id];
        WeatherId = id;
        ChangeWeather(p.Group);
        if (!float.IsNaN(p.Alpha1) && Layer1 is { } l1) l1.alpha = p.Alpha1;
        if (!float.IsNaN(p.Alpha2) && Layer2 is { } l2) l2.alpha = p.Alpha2;
        if (p.Group >= 0)
        {
            if (p.Group >= prefabs.Count)
            {
                // the content lacks this group: the others are off and the opacities set, and there it ends
                mwlogger.logerror($"天气 {id}: 没有第 {p.Group} 组效果 (内容中只有 {prefabs.Count} 组)");
                return;
            }
            UpdateEffectSystems(p.Group, false);
        }
        UpdateParticleClouds(p.Clouds, p.Solar);
    }

    public void SetSunny() => SetWeatherID(0);
    public void SetClouds() => SetWeatherID(1);
    public void SetDusk() => SetWeatherID(2);
    public void SetOvercast() => SetWeatherID(3);
    public void SetLightRain() => SetWeatherID(4);
    public void SetHeavyRain() => SetWeatherID(5);
    public void SetLightSnow() => SetWeatherID(6);
    public void SetHeavySnow() => SetWeatherID(7);
    public void SetStorm() => SetWeatherID(8);

    /// <summary>Group <paramref name="id"/> on and every other off; -1 (or any id outside the list) turns all off and keeps <see cref="currentPrefab"/>.</summary>
    public void ChangeWeather(int id)
    {
        for (int i = 0; i < prefabs.Count; i++)
        {
            var p = prefabs[i];
            if (p is not { IsAlive: true }) continue;
            bool on = i == id;
            if (p.SceneObject.ActiveSelf != on) p.SceneObject.SetActive(on);
        }
        if ((uint)id < (uint)prefabs.Count && prefabs[id] is { IsAlive: true } current) currentPrefab = current;
    }

    /// <summary>Brings the emission of group <paramref name="id"/>'s systems to their rates (at once, or by <see cref="effectTransitionSpeed"/>).</summary>
    public void UpdateEffectSystems(int id, bool withTransition)
    {
        if ((uint)id >= (uint)prefabs.Count || prefabs[id] is not { IsAlive: true } group) return;
        float dt = Time.DeltaTime;
        float f = Math.Clamp(withTransition ? effectTransitionSpeed * dt : dt * 500f, 0f, 1f);
        if (!float.IsFinite(f)) f = 1;
        var systems = group.EnsureSystems();
        var rates = group.effectEmmisionRates;
        for (int i = 0; i < systems.Count; i++)
        {
            var sys = systems[i];
            if (sys is not { IsAlive: true }) continue;
            if (!sys.IsPlaying) sys.Play();
            float target;
            if (i < rates.Count) target = rates[i];
            else
            {
                target = 0;
                if (_shortRates.Add(group)) mwlogger.logwarning($"天气效果 {group.Name}: {systems.Count} 个粒子系统, 只有 {rates.Count} 个发射率, 其余为 0");
            }
            float current = GetEmissionRate(sys);
            float r = current + (target * GlobalParticleEmissionRates - current) * f;
            SetEmissionRate(sys, r * currentInteriorWeatherEffectMod);
        }
    }

    /// <summary>Shows (with their height, drawing order and colour at <paramref name="solarTime"/>) or hides both cloud layers.</summary>
    public void UpdateParticleClouds(bool active, float solarTime)
    {
        if (Layer1 is not { } l1 || Layer2 is not { } l2 || !l1.particle.IsAlive || !l2.particle.IsAlive) return;
        if (active)
        {
            foreach (var l in (ReadOnlySpan<CloudsPartic>)[l1, l2])
            {
                var p = l.transform.Position;
                l.transform.Position = p with { Y = l.height * 1000f };
            }
            bool firstHigher = l1.height >= l2.height;
            if (l1.material != null) l1.material.RenderQueue = firstHigher ? CloudQueueLow : CloudQueueHigh;
            if (l2.material != null) l2.material.RenderQueue = firstHigher ? CloudQueueHigh : CloudQueueLow;
            Tint(l1, particleCloudsColor1, solarTime);
            Tint(l2, particleCloudsColor2, solarTime);
            foreach (var l in (ReadOnlySpan<CloudsPartic>)[l1, l2])
                if (!l.particle.SceneObject.ActiveSelf) l.particle.SceneObject.SetActive(true);
        }
        else
        {
            foreach (var l in (ReadOnlySpan<CloudsPartic>)[l1, l2])
                if (l.particle.IsPlaying) l.particle.SceneObject.SetActive(false);
        }
    }

    private static void Tint(CloudsPartic l, ColorGradient gradient, float solarTime)
    {
        if (l.material == null) return;
        var c = gradient.Evaluate(solarTime) * l.brightness;
        l.material.SetColor(CloudsColorName, c.WithAlpha(l.alpha));
    }

    /// <summary>Each layer's height (world units; it takes effect at the next cloud update).</summary>
    public void SetCloudsHeight(float height1, float height2)
    {
        if (Layer1 is { } l1 && float.IsFinite(height1)) l1.height = height1 / 1000f;
        if (Layer2 is { } l2 && float.IsFinite(height2)) l2.height = height2 / 1000f;
    }

    public float GetEmissionRate(ParticleSystem system) => system.rateOverTime;

    public void SetEmissionRate(ParticleSystem sys, float emissionRate) => sys.rateOverTime = float.IsFinite(emissionRate) ? Math.Max(0, emissionRate) : 0;

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        if (!_camera.IsAlive)
        {
            // the camera went: the effects stay where they are
            _camera = null;
            return;
        }
        if (currentPrefab is { IsAlive: true } p)
        {
            var at = _camera.Transform.Position;
            if (p.Transform.Position != at) p.Transform.Position = at;
        }
    }
}
