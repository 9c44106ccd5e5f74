/*
 * Drives a WeatherManager through its presets without any drawn output and reads back the state it
 * leaves: active groups, emission rates, cloud opacity, tint, height and drawing order. Most tests
 * get a hand-built scene from Weather(), call SetWeatherID, and step frames only where the camera
 * following is under test. The last two instead write a small weather bundle to the packaged
 * folder, load it, and go through the uweather functions from Lua. There the answer may come
 * frames later, so they step until a callback is recorded and then step on to catch a second one.
 * Log lines are read from the sink the base class installs.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Animations;
using Engine.Assets.Bundles;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Host.Lua;
using Host.Tests.Resources;

namespace Host.Tests.Render;

/// <summary>The weather presets, their emission and clouds, the camera following, and the script face that loads the weather.</summary>
public sealed class WeatherTests : ResourcesTestBase
{
    /// <summary>
    /// One frame in seconds. The transition test depends on it: a speed of 6 times 1/60 is a blend
    /// of 0.1.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A weather of <paramref name="groups"/> groups (one system each at rate 100 × (i + 1), the storm two), two cloud layers and a camera.</summary>
    private static (WeatherManager w, Camera cam) Weather(int groups = 5)
    {
        var root = new SceneObject("weatherroot");
        // The root stays inactive while groups, clouds, gradients and camera are filled in, and is
        // switched on only once the manager has them all. A field set after that point would be
        // missing when the manager first becomes active.
        root.SetActive(false);
        for (int i = 0; i < groups; i++)
        {
            var g = new SceneObject("group" + i, parent: root.Transform);
            var prefab = g.AddComponent<WeatherPrefab>();
            // Groups 0 to 3 get a single rate of 100, 200, 300 and 400. Group 4 gets two, matched
            // by index with its two particle systems "a" and "b".
            prefab.effectEmmisionRates = i == 4 ? [500, 50] : [100 * (i + 1)];
            // Systems start at rate 0, so a non-zero rate seen later was written by the manager.
            new SceneObject("a", parent: g.Transform).AddComponent<ParticleSystem>().rateOverTime = 0;
            if (i == 4) new SceneObject("b", parent: g.Transform).AddComponent<ParticleSystem>().rateOverTime = 0;
            g.SetActive(false);
        }
        var w = root.AddComponent<WeatherManager>();
        ParticleSystem Cloud(string name)
        {
            var o = new SceneObject(name, parent: root.Transform);
            // X and Z are non-zero so that the height test can show that only Y is replaced.
            o.Transform.Position = new Vector3(3, 0, 4);
            var ps = o.AddComponent<ParticleSystem>();
            // Each cloud has its own material, because the tests expect a different colour and
            // render queue per layer.
            o.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(EffectShaders.CloudsName, name);
            return ps;
        }
        w.cloudsParticle1 = Cloud("clouds1");
        w.cloudsParticle2 = Cloud("clouds2");
        // Black to white makes the layer 1 tint reveal the time it was evaluated at, which SolarOf
        // reads back. Layer 2 has one key, so it is red at any time.
        w.particleCloudsColor1 = new ColorGradient(new GradientKey(0, Color.Black), new GradientKey(1, Color.White));
        w.particleCloudsColor2 = new ColorGradient(new GradientKey(0, Color.Red));
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 2, 3);
        w._camera = cam;
        root.SetActive(true);
        // Runs one frame of known length, so each test starts from a weather that has already been
        // updated once.
        Game.Step(Dt);
        return (w, cam);
    }

    /// <summary>
    /// Reads the group's own switch, not whether its parents are active as well.
    /// </summary>
    private static bool On(WeatherManager w, int group) => w.prefabs[group].SceneObject.ActiveSelf;
    private static ParticleSystem System(WeatherManager w, int group, int i) => w.prefabs[group].EnsureSystems()[i];

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_unknown_preset_changes_nothing(int id)
    {
        var (w, _) = Weather();
        // Preset 6 comes first so that there is a state to lose. The same four values are captured
        // before and after the bad id and compared as a tuple.
        w.SetWeatherID(6);
        var before = (w.cloudsLayer1!.alpha, w.currentPrefab, On(w, 2), w.cloudsParticle1!.SceneObject.ActiveSelf);
        w.SetWeatherID(id);
        Assert.Equal(before, (w.cloudsLayer1.alpha, w.currentPrefab, On(w, 2), w.cloudsParticle1.SceneObject.ActiveSelf));
        Assert.Equal(6, w.WeatherId);
    }

    [Fact]
    public void A_precipitation_preset_switches_its_group_on_with_its_rates_at_once_and_shows_the_clouds()
    {
        var (w, _) = Weather();
        w.SetWeatherID(8);
        Assert.True(On(w, 4));
        Assert.All(new[] { 0, 1, 2, 3 }, g => Assert.False(On(w, g)));
        Assert.Same(w.prefabs[4], w.currentPrefab);
        // The expected rates are 0.9 of the group's own: 450 and 45. No frame is stepped after
        // SetWeatherID, so the rates must be in place when it returns, without a blend.
        Assert.Equal(500 * 0.9f, System(w, 4, 0).rateOverTime, 3);
        Assert.Equal(50 * 0.9f, System(w, 4, 1).rateOverTime, 3);
        Assert.True(System(w, 4, 0).IsPlaying);
        Assert.Equal((0.6f, 1.0f), (w.cloudsLayer1!.alpha, w.cloudsLayer2!.alpha));
        Assert.True(w.cloudsParticle1!.SceneObject.ActiveSelf);
        // storm at time 0: layer 1 black (its gradient at 0) × 0.86, alpha 0.6; layer 2 red × 0.75, alpha 1
        var c1 = w.cloudsLayer1.material!.GetColor(WeatherManager.CloudsColorName);
        var c2 = w.cloudsLayer2.material!.GetColor(WeatherManager.CloudsColorName);
        Assert.Equal(new Color(0, 0, 0, 0.6f), c1);
        Assert.Equal(new Color(0.75f, 0, 0, 1f), c2);
    }

    [Fact]
    public void Sunny_after_storm_turns_the_groups_off_hides_the_clouds_and_keeps_following_the_camera()
    {
        var (w, cam) = Weather();
        w.SetWeatherID(8);
        Game.Step(Dt);
        w.SetWeatherID(0);
        Assert.All(Enumerable.Range(0, 5), g => Assert.False(On(w, g)));
        Assert.False(w.cloudsParticle1!.SceneObject.ActiveSelf);
        Assert.False(w.cloudsParticle2!.SceneObject.ActiveSelf);
        // The last group stays current though it is switched off, which is why the camera move
        // below still shows in its position.
        Assert.Same(w.prefabs[4], w.currentPrefab);
        Assert.Equal((0.6f, 1.0f), (w.cloudsLayer1!.alpha, w.cloudsLayer2!.alpha));   // sunny leaves them
        cam.Transform.Position = new Vector3(7, 8, 9);
        Game.Step(Dt);
        Assert.Equal(new Vector3(7, 8, 9), w.prefabs[4].Transform.Position);
    }

    [Theory]
    [InlineData(30f, 20f, 3001, 3002)]
    [InlineData(20f, 30f, 3002, 3001)]
    [InlineData(25f, 25f, 3001, 3002)]   // as high: layer 1 first
    public void Cloud_heights_set_the_layers_places_and_drawing_order(float h1, float h2, int q1, int q2)
    {
        var (w, _) = Weather();
        // The heights are set before the preset, which is what places the layers. With 30 and 20,
        // layer 1 is higher and gets queue 3001, so it is drawn before layer 2 at 3002. Swapped
        // heights swap the queues.
        w.SetCloudsHeight(h1, h2);
        w.SetWeatherID(1);
        var (l1, l2) = (w.cloudsParticle1!.Transform.Position, w.cloudsParticle2!.Transform.Position);
        // Vector equality is exact, so Y is rounded to three decimals first. X and Z must still be
        // the 3 and 4 given in Weather().
        Assert.Equal(new Vector3(3, h1, 4), new Vector3(l1.X, MathF.Round(l1.Y, 3), l1.Z));
        Assert.Equal(h2, l2.Y, 3);
        Assert.Equal((q1, q2), (w.cloudsLayer1!.material!.RenderQueue, w.cloudsLayer2!.material!.RenderQueue));
        Assert.Equal((0.43f, 0.041f), (w.cloudsLayer1.alpha, w.cloudsLayer2.alpha));
    }

    [Fact]
    public void A_group_the_content_lacks_turns_the_rest_off_sets_the_opacities_and_stops_there_with_an_error()
    {
        // Only groups 0 to 2 exist. Preset 5 needs group 1 and works, while preset 8 needs group 4
        // and fails part way: the old group is already off and the storm opacities are set, but
        // the tint is not reached.
        var (w, _) = Weather(groups: 3);
        w.SetWeatherID(5);   // group 1 on
        Assert.True(On(w, 1));
        w.SetWeatherID(8);   // group 4: not there
        Assert.All(Enumerable.Range(0, 3), g => Assert.False(On(w, g)));
        Assert.Equal((0.6f, 1.0f), (w.cloudsLayer1!.alpha, w.cloudsLayer2!.alpha));
        // Red is still 0.2 × 0.86 = 0.172 from preset 5. A storm tint would be taken at time 0 and
        // give 0.
        Assert.Equal(0.2f, SolarOf(w), 3);   // the clouds kept heavy rain's colour: not touched
        Assert.Contains(LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("天气 8"));
    }

    // the layer-1 gradient runs black to white: its colour's red over 0.86 is the time of day it was tinted at
    private static float SolarOf(WeatherManager w) => w.cloudsLayer1!.material!.GetColor(WeatherManager.CloudsColorName).R / 0.86f;

    [Fact]
    public void A_missing_rate_is_0_and_said_once()
    {
        var (w, _) = Weather();
        // Leaves one rate for two systems. The 77 planted in the second shows that a missing rate
        // is written as 0 and not skipped, and the repeated preset shows that the warning is not
        // repeated.
        w.prefabs[4].effectEmmisionRates = [500];
        System(w, 4, 1).rateOverTime = 77;
        w.SetWeatherID(8);
        w.SetWeatherID(8);
        Assert.Equal(0f, System(w, 4, 1).rateOverTime);
        Assert.Single(LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("发射率"));
    }

    [Fact]
    public void A_transition_blends_the_rate_by_its_speed_and_the_factors_apply()
    {
        var (w, _) = Weather();
        w.SetWeatherID(4);
        w.effectTransitionSpeed = 6;   // a tenth of the way in a 60th of a second
        // A global factor of 1 drops out of the product, leaving the blend and the interior
        // factor: from 0 a tenth of the way to 100 is 10, halved to 5.
        w.GlobalParticleEmissionRates = 1;
        w.currentInteriorWeatherEffectMod = 0.5f;
        System(w, 0, 0).rateOverTime = 0;
        w.UpdateEffectSystems(0, true);
        Assert.Equal(100 * 0.1f * 0.5f, System(w, 0, 0).rateOverTime, 3);
        w.UpdateEffectSystems(9, true);   // no such group: nothing
    }

    [Fact]
    public void A_destroyed_camera_stops_the_following()
    {
        var (w, cam) = Weather();
        w.SetWeatherID(4);
        Game.Step(Dt);
        Assert.Equal(cam.Transform.Position, w.prefabs[0].Transform.Position);
        SceneObject.DestroyImmediate(cam.SceneObject);
        // The manager notices the destroyed camera during this frame: it clears its reference and
        // leaves the group at the last followed position.
        Game.Step(Dt);
        Assert.Null(w._camera);
        Assert.Equal(new Vector3(1, 2, 3), w.prefabs[0].Transform.Position);
    }

    [Fact]
    public void The_gradient_blends_between_its_keys_in_any_order()
    {
        // Keys are given out of order on purpose. 0.25 lies halfway between black at 0 and red at
        // 0.5, hence half red. 7 is past the last key and gives white, NaN falls to the first key,
        // and a gradient without keys is white.
        var g = new ColorGradient(new GradientKey(1, Color.White), new GradientKey(0, Color.Black), new GradientKey(0.5f, Color.Red));
        Assert.Equal(new Color(0.5f, 0, 0, 1), g.Evaluate(0.25f));
        Assert.Equal(Color.White, g.Evaluate(7));
        Assert.Equal(Color.Black, g.Evaluate(float.NaN));
        Assert.Equal(Color.White, new ColorGradient().Evaluate(0.5f));
    }

    // ---- the script face

    private void LoadWeatherBundle()
    {
        // The manifests and the bundle must be on disk before LaunchOne runs, and "weather" must
        // be loaded before a script asks for it. The template has one inactive group and no
        // clouds.
        WriteManifest(PackedDir, "temp_ab", ("weather", [], []));
        WriteManifest(PackedDir, "temp_un");
        var w = new BundleWriter("weather.dat");
        w.Add("Assets/allres/weather/weatherroot.prefab", BundleAssetType.Template, Encoding.UTF8.GetBytes("""
            { "name": "weatherroot", "components": [ { "type": "WeatherManager" } ],
              "children": [ { "name": "rain", "active": false, "components": [ { "type": "WeatherPrefab", "effectEmmisionRates": [10] } ] } ] }
            """));
        WriteBundle(PackedDir, "weather", w.ToArray());
        var root = GameCenter.mIns;
        RunTask(root.ResMgr.LaunchOne());
        root.ResMgr.LoadSyncAssetBundle(["weather"]);
        GameNode.Launch();
    }

    [Fact]
    public void Loading_the_weather_makes_it_below_the_parent_follows_the_camera_and_calls_back_once()
    {
        LoadWeatherBundle();
        using var lua = new Host.Tests.Lua.LuaTestState(hostClasses: true);
        var parent = new SceneObject("world");
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>();
        int p = GameNode.CheckId(parent), c = GameNode.CheckId(cam);
        // Every callback is appended to a Lua table, so a second call would show in its length.
        // Objects cross into Lua as the integer ids from CheckId.
        lua.Chunk($"calls = {{}} uweather.loadasynweather({p}, {c}, function(id) calls[#calls + 1] = id end)");
        StepUntil(() => lua.Chunk("return #calls")[0] is long n && n > 0);
        Game.StepFrames(5, Dt);
        var r = lua.Chunk("return #calls, calls[1]");
        Assert.Equal(1L, r[0]);
        var made = GameNode.GetGameObject(Convert.ToInt32(r[1]))!;
        Assert.Same(parent.Transform, made.Transform.Parent);
        var w = made.GetComponent<WeatherManager>()!;
        Assert.Same(cam.GetComponent<Camera>(), w._camera);
        Assert.Single(w.prefabs);
        // Preset 4 uses group 0, the one group this template has.
        lua.Chunk($"uweather.setweatherid({r[1]}, nil, 4) uweather.setweathercamera({r[1]}, nil, {p})");
        Assert.True(w.prefabs[0].SceneObject.ActiveSelf);
        Assert.Same(cam.GetComponent<Camera>(), w._camera);   // the parent has no camera: nothing changes
    }

    [Fact]
    public void A_parent_gone_before_the_weather_is_made_calls_back_with_0_once()
    {
        LoadWeatherBundle();
        using var lua = new Host.Tests.Lua.LuaTestState(hostClasses: true);
        var parent = new SceneObject("world");
        int p = GameNode.CheckId(parent);
        lua.Chunk($"calls = {{}} uweather.loadasynweather({p}, 0, function(id) calls[#calls + 1] = id end)");
        // No answer may have come yet. Otherwise destroying the parent on the next line would be
        // too late to test anything.
        Assert.Equal(0L, lua.Chunk("return #calls")[0]);
        SceneObject.DestroyImmediate(parent);
        // the asset is read off the main thread: wait for the answer, then a while longer for a second one
        StepUntil(() => lua.Chunk("return #calls")[0] is long n && n > 0);
        Game.StepFrames(30, Dt);
        var r = lua.Chunk("return #calls, calls[1]");
        Assert.Equal((1L, 0L), ((long)r[0]!, (long)r[1]!));
        Assert.Null(SceneObject.Find("weatherroot"));
        // An unknown parent is answered within the call itself, with no frame stepped. Storing id
        // + 1 tells a callback with 0 (done is 1) from no callback (done stays 0).
        lua.Chunk($"done = 0 uweather.loadasynweather({UnknownParent}, 0, function(id) done = id + 1 end)");
        Assert.Equal(1L, lua.Chunk("return done")[0]);
    }

    private const int UnknownParent = 424242;
}
