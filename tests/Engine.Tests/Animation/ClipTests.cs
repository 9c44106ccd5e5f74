/*
 * Tests animation clips, from single channels up to whole posed trees. Channels are sampled
 * directly at given times, RaiseEvents is fed pairs of times as playback would advance, and clip
 * files are parsed from JSON text. The scene tests reset the engine, build a tree, and assign a
 * clip to a ClipPlayer, which starts it without a call to Play; stepping frames then poses the
 * objects found by their path below the player.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Scene;

namespace Engine.Tests.Animation;

public class ClipTests
{
    /// <summary>
    /// Takes one float per key, or three per key for a cubic spline. Sample returns a Vector4 in
    /// which the float is X.
    /// </summary>
    private static ClipChannel Floats(ChannelInterpolation mode, float[] times, float[] values) =>
        new("", ChannelTarget.MaterialFloat, times, values, mode, "_Value");

    /// <summary>
    /// Columns are label, mode, key times, values, time sampled and expected result. A quarter of
    /// the way from 0 to 10 gives 2.5; outside the keys the nearest key's value holds.
    /// </summary>
    public static TheoryData<string, ChannelInterpolation, float[], float[], float, float> Samples => new()
    {
        { "linear between keys", ChannelInterpolation.Linear, [0, 1], [0, 10], 0.25f, 2.5f },
        { "before the first key", ChannelInterpolation.Linear, [0.5f, 1], [4, 8], 0, 4 },
        { "after the last key", ChannelInterpolation.Linear, [0, 1], [4, 8], 3, 8 },
        { "on a key", ChannelInterpolation.Linear, [0, 1, 2], [0, 5, 0], 1, 5 },
        { "step holds the earlier key", ChannelInterpolation.Step, [0, 1], [3, 9], 0.99f, 3 },
        // in-tangent, value, out-tangent per key; flat tangents ease in and out: halfway is halfway
        { "cubic spline with flat tangents", ChannelInterpolation.CubicSpline, [0, 2], [0, 0, 0, 0, 10, 0], 1, 5 },
        // a slope of 10 a second leaving 0 and reaching 10 over one second is a straight line
        { "cubic spline with straight tangents", ChannelInterpolation.CubicSpline, [0, 1], [10, 0, 10, 10, 10, 10], 0.3f, 3 },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_channel_samples_its_keys(string what, ChannelInterpolation mode, float[] times, float[] values, float at, float expected)
    {
        Assert.True(MathF.Abs(Floats(mode, times, values).Sample(at).X - expected) < 1e-4f, what);
    }

    [Fact]
    public void A_rotation_blends_the_short_way_and_stays_unit_length()
    {
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // the second key is the same rotation as 'half' with every sign turned: no turn at all between them
        var c = new ClipChannel("", ChannelTarget.Rotation, [0, 1], [half.X, half.Y, half.Z, half.W, -half.X, -half.Y, -half.Z, -half.W]);
        // Mixing the raw numbers halfway would give q/2 - q/2, a zero vector that cannot be
        // normalised, so one key's sign has to be flipped first. The dot product is taken as
        // absolute because q and -q are the same rotation.
        var v = c.Sample(0.5f);
        Assert.Equal(1, v.Length(), 4);
        Assert.True(MathF.Abs(Vector4.Dot(v, new Vector4(half.X, half.Y, half.Z, half.W))) > 0.9999f);
    }

    /// <summary>
    /// The NaN time has its own row because comparisons with NaN are false, so a check that only
    /// looks for falling times would let it through.
    /// </summary>
    public static TheoryData<string, float[], float[]> BadChannels => new()
    {
        { "no keys", [], [] },
        { "times that fall", [0, 1, 0.5f], [1, 2, 3] },
        { "a time that is not finite", [0, float.NaN], [1, 2] },
        { "a value that is not finite", [0, 1], [1, float.PositiveInfinity] },
        { "too few values", [0, 1], [1] },
    };

    [Theory]
    [MemberData(nameof(BadChannels))]
    public void A_channel_with_broken_keys_is_refused(string what, float[] times, float[] values)
    {
        Assert.Throws<ArgumentException>(() => Floats(ChannelInterpolation.Linear, times, values));
        _ = what;
    }

    /// <summary>Events of a 1 s clip at 0, 0.5 and 1, raised as playback moves in the given steps.</summary>
    public static TheoryData<string, bool, double[], string[]> EventRuns => new()
    {
        { "a clip that does not loop, played through", false, [0, 0.4, 0.8, 1.5], ["start", "middle", "end"] },
        { "its end passed twice adds nothing", false, [0, 1.2, 2.5], ["start", "middle", "end"] },
        { "a looping clip raises its events each loop", true, [0, 0.6, 1.2, 2.1], ["start", "middle", "end", "start", "middle", "end", "start"] },
        { "playback starting inside the clip misses what lies before", false, [0.3, 0.9], ["middle"] },
        { "a step over many loops stops after a few", true, [0, 1_000_000], ["start", "middle", "end", "start", "middle", "end", "start", "middle", "end", "start", "middle", "end", "start", "middle", "end", "start", "middle", "end", "start", "middle", "end", "start", "middle", "end"] },
    };

    [Theory]
    [MemberData(nameof(EventRuns))]
    public void Events_are_raised_once_as_playback_passes_them(string what, bool loop, double[] times, string[] expected)
    {
        var clip = new AnimationClip("c", [Floats(ChannelInterpolation.Linear, [0, 1], [0, 1])], loop: loop,
            events: [new(0, "start"), new(0.5f, "middle"), new(1, "end")]);
        var raised = new List<string>();
        // Each neighbouring pair is one playback step, in seconds not wrapped to the clip. When
        // looping, 0 to 0.6 raises start and middle, 0.6 to 1.2 raises end and the next start, and
        // 1.2 to 2.1 raises middle, end and start, so end precedes start at a loop's edge. The
        // step of a million seconds is cut off after 8 loops, 24 events.
        for (int i = 1; i < times.Length; i++) clip.RaiseEvents(times[i - 1], times[i], e => raised.Add(e.Name));
        Assert.True(expected.SequenceEqual(raised), $"{what}: {string.Join(",", raised)}");
    }

    /// <summary>
    /// 1e39 is valid JSON and fits a double, but a float ends near 3.4e38 and would turn it into
    /// infinity. The key points at the exact number: in keys[0][1], index 0 is the time and 1 the
    /// first value.
    /// </summary>
    [Theory]
    [InlineData("""{ "channels": [ { "path": "a", "property": "position", "keys": [[0, 1e39, 0, 0]] } ] }""", "channels[0].keys[0][1]")]
    [InlineData("""{ "events": [[1e39, "late"]] }""", "events[0][0]")]
    public void A_number_no_float_holds_is_refused_saying_so(string json, string key)
    {
        var e = Assert.Throws<AnimationFileException>(() => ClipFile.Parse(System.Text.Encoding.UTF8.GetBytes(json), "c"));
        Assert.Equal((key, $"\"{key}\": must lie within ±3.4E+38"), (e.Key, e.Message));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_of_no_length_raises_its_events_once_as_playback_starts(bool loop)
    {
        // a clip file of events only: its length is its last key's time, 0
        var clip = ClipFile.Parse("""{ "events": [[0, "hit"]] }"""u8, "hit");
        clip.Loop = loop;
        var raised = new List<string>();
        // The first step, 0 to 1/60, raises the event and the later ones must not. A length of 0
        // gives a looping clip no loops to count, so looping must not repeat it either.
        double[] times = [0, 1f / 60, 2f / 60, 1];
        for (int i = 1; i < times.Length; i++) clip.RaiseEvents(times[i - 1], times[i], e => raised.Add(e.Name));
        Assert.Equal(["hit"], raised);
    }

    [Fact]
    public void A_clip_player_poses_the_tree_by_path_and_a_clip_that_does_not_loop_holds_its_end()
    {
        Game.Reset();
        var root = new SceneObject("root");
        var arm = new SceneObject("arm", parent: new SceneObject("body", parent: root.Transform).Transform);
        arm.Transform.LocalScale = new Vector3(2);
        // The second channel's path matches no object; it is passed over, and arm is still posed.
        var clip = new AnimationClip("raise", [
            new ClipChannel("body/arm", ChannelTarget.Position, [0, 1], [0, 0, 0, 0, 4, 0]),
            new ClipChannel("no/such", ChannelTarget.Position, [0, 1], [9, 9, 9, 9, 9, 9]),
        ]);
        var player = root.AddComponent<ClipPlayer>();
        player.clip = clip;
        // Halfway through, y is about 2. The 60 frames further down go past the 1 s end, where
        // IsPlaying turns false but y stays at 4.
        Game.StepFrames(30);
        Assert.True(player.IsPlaying("raise"));
        Assert.Equal(2, arm.Transform.LocalPosition.Y, 1);
        Assert.Equal(new Vector3(2), arm.Transform.LocalScale);   // not animated, left alone
        Game.StepFrames(60);
        Assert.False(player.IsPlaying("raise"));
        Assert.Equal(4, arm.Transform.LocalPosition.Y, 3);
        player["raise"]!.Speed = float.NaN;
        Assert.Equal(1, player["raise"]!.Speed);
    }

    [Fact]
    public void Material_channels_drive_the_renderer_through_its_property_block_and_leave_the_material_alone()
    {
        Game.Reset();
        var root = new SceneObject("root");
        var glow = Engine.Render.Primitives.Create(Engine.Render.PrimitiveType.Cube, "glow");
        glow.Transform.SetParent(root.Transform, false);
        var renderer = glow.GetComponent<Engine.Render.MeshRenderer>()!;
        var material = new Engine.Render.Material(Engine.Render.BuiltinShaders.Unlit, "m");
        material.SetFloat("_Cutoff", 0.25f);
        renderer.SharedMaterial = material;
        var clip = ClipFile.Parse("""
            { "length": 1, "channels": [
                { "path": "glow", "property": "material._Color", "keys": [[0, 1, 1, 1, 1], [1, 1, 0, 0, 0]] },
                { "path": "glow", "property": "material._Cutoff", "keys": [[0, 0.25], [1, 0.75]] } ] }
            """u8, "fade");
        var player = root.AddComponent<ClipPlayer>();
        player.clip = clip;
        // About half the clip: green falls from 1 to about 0.5 and _Cutoff climbs from 0.25 to
        // about 0.5. Those values appear in the renderer's block, while the material, which other
        // renderers could share, must still read 0.25 and white.
        Game.StepFrames(31);
        var block = new Engine.Render.MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(0.5f, block.GetVector("_Color").Y, 1);
        Assert.Equal(0.5f, block.GetFloat("_Cutoff"), 1);
        Assert.Equal(0.25f, material.GetFloat("_Cutoff"));
        Assert.Equal(Color.White, material.Color);
    }

    [Fact]
    public void A_clip_of_as_many_channels_as_a_model_has_nodes_binds_and_poses_them_all()
    {
        // each channel finds its object and slot in a map: searching lists here took minutes for the first
        // pose, and the material values' pass over every slot for each renderer as long for each pose
        const int nodes = 1 << 16, painted = 20_000;
        Game.Reset();
        var root = new SceneObject("root");
        var channels = new List<ClipChannel>();
        var renderers = new List<Engine.Render.MeshRenderer>();
        for (int i = 0; i < nodes; i++)
        {
            var node = new SceneObject($"n{i}", parent: root.Transform);
            channels.Add(new ClipChannel($"n{i}", ChannelTarget.Position, [0, 1], [0, 0, 0, 0, i, 0]));
            // Only the first 20,000 nodes get a renderer, so renderers[i] belongs to node i, which
            // the last assertion relies on.
            if (i >= painted) continue;
            renderers.Add(node.AddComponent<Engine.Render.MeshRenderer>());
            channels.Add(new ClipChannel($"n{i}", ChannelTarget.MaterialFloat, [0, 1], [0, i], property: "_Value"));
        }
        // The extra slashes must be ignored, so this scales the same last node that its position
        // channel moves.
        channels.Add(new ClipChannel($"/n{nodes - 1}//", ChannelTarget.Scale, [0], [2, 2, 2]));
        var player = root.AddComponent<ClipPlayer>();
        player.clip = new AnimationClip("many", channels);
        Game.StepFrames(31);
        // 61 frames in total pass the 1 s end, so a node rests at y equal to its index, 65,535 for
        // the last one.
        Game.StepFrames(30);
        var last = root.Transform.GetChild(nodes - 1);
        Assert.Equal(nodes - 1, last.LocalPosition.Y, 1);
        Assert.Equal(new Vector3(2), last.LocalScale);
        var block = new Engine.Render.MaterialPropertyBlock();
        renderers[painted - 1].GetPropertyBlock(block);
        Assert.Equal(painted - 1, block.GetFloat("_Value"), 1);
    }
}
