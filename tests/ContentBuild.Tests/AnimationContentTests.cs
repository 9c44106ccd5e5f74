/*
 * Packs a small folder of animation content and loads the bundles back through the engine, to
 * check that what the build writes is what the engine reads. AnimationContent supplies the valid
 * folder each test starts from. The failing cases then overwrite one file in it and expect a
 * ContentException that names the place, with no packed folder left behind. An unknown key is
 * milder: the build finishes and reports a warning.
 */
using System.Text;
using Engine.Animations;
using Engine.Assets.Bundles;
using Engine.Render;
using TestKit;

namespace ContentBuild.Tests;

/// <summary>Clips, controllers, skinned models and skeletons in a content folder: checked by the build, packed, and read back by the engine.</summary>
public class AnimationContentTests
{
    /// <summary>
    /// States name clips in two ways: "character#idle" is a clip inside the model, "wave" a clip
    /// file of its own. Other tests alter this text with string.Replace, which changes nothing when
    /// its pattern is not found, so the spacing and quotes here must keep matching the patterns
    /// used there.
    /// </summary>
    private const string Controller = """
        { "parameters": ["walk"],
          "layers": [ { "default": "idle",
                        "states": [ { "name": "idle", "clip": "character#idle", "loop": true }, { "name": "walk", "clip": "character#walk" },
                                    { "name": "wave", "clip": "wave" } ],
                        "transitions": [ { "from": "idle", "to": "walk", "trigger": "walk", "duration": 0.2 } ] } ] }
        """;

    private static ContentFixture AnimationContent()
    {
        var f = new ContentFixture();
        // The model comes from the repository's sample content, so the 30 bones and the clip
        // lengths of 2 and 1 expected below change with that sample.
        f.WriteBytes("bundles/man/character.gltf", File.ReadAllBytes(Path.Combine(RepoPaths.SampleContent, "bundles", "scene3d", "character.gltf")));
        f.Write("bundles/man/walker.controller", Controller);
        f.Write("bundles/man/wave.anim", """{ "length": 1.5, "events": [[0.5, "hello"]] }""");
        f.Write("bundles/figure/figure.skeleton", SkeletonFixture.Json);
        // Goes into the same bundle as the skeleton, which names atlas.png and has its regions
        // checked against this picture's size.
        f.WriteBytes("bundles/figure/atlas.png", Atlas());
        return f;
    }

    /// <summary>A 16 x 16 picture, the size the skeleton fixture's regions are cut from.</summary>
    private static byte[] Atlas()
    {
        using var ms = new MemoryStream();
        PngWriter.Write(new Engine.Assets.Texture2D(16, 16), ms);
        return ms.ToArray();
    }

    [Fact]
    public void Skinned_models_their_clips_controllers_and_skeletons_are_packed_as_the_engine_reads_them()
    {
        Engine.Game.Reset();
        using var f = AnimationContent();
        f.Build();
        // The folder under bundles gives the bundle its name, so bundles/man is opened as "man".
        var man = AssetBundle.LoadFromFile(f.BundleFile("man"), PackageLayout.DataPrefixLength)!;
        var figure = AssetBundle.LoadFromFile(f.BundleFile("figure"), PackageLayout.DataPrefixLength)!;
        try
        {
            var model = man.LoadAsset<Model>("character")!;
            var top = model.Instantiate();
            var skin = top.GetComponentInChildren<SkinnedMeshRenderer>()!;
            Assert.Equal(30, skin.Bones.Length);
            Assert.True(skin.Skinned);
            Assert.NotNull(top.GetComponent<Animator>());
            Assert.Equal([("idle", 2f), ("walk", 1f)], ModelClips.Of(model).Select(c => (c.Name, c.Length)));
            var walk = man.LoadAsset<AnimationClip>("character#walk");
            // The clip loaded by name must be the very object the model lists, not an equal copy;
            // the index 1 relies on the order asserted above.
            Assert.Same(ModelClips.Of(model)[1], walk);

            var controller = man.LoadAsset<AnimatorController>("walker")!;
            Assert.Equal(["idle", "walk", "wave"], controller.AnimationClips.Select(c => c.Name));
            // The controller's reference has to resolve to that same object too.
            Assert.Same(walk, controller.Layers[0].States[1].Clip);
            Assert.Equal(1.5f, controller.FindClip("wave")!.Length);

            var data = figure.LoadAsset<SkeletonData>("figure")!;
            Assert.Equal(16, data.Atlas!.Width);
            Assert.Equal(["wave", "idle", "raise"], data.Animations.Select(a => a.Name));
        }
        finally
        {
            // Runs even when an assertion fails, and before the fixture is disposed at the end of
            // the method.
            man.Unload(true);
            figure.Unload(true);
        }
    }

    /// <summary>
    /// Each row holds a title that shows only in the test's name, the file to overwrite, its new
    /// text and a part of the expected message. Indexes in key paths count from zero, so changing
    /// the clip of "walk", the second state, is reported at states[1]. The region row moves [12, 0,
    /// 4, 4], which just fits since 12 + 4 = 16, to [12, 8, 4, 9], which ends at 8 + 9 = 17, past
    /// the 16-pixel height.
    /// </summary>
    public static TheoryData<string, string, string, string> BadContent => new()
    {
        { "a controller's clip in no model", "bundles/man/walker.controller", Controller.Replace("character#walk", "robot#walk"), "bundles/man/walker.controller: \"layers[0].states[1].clip\": bundle 'man.dat' has no model 'robot'" },
        { "a clip the model lacks", "bundles/man/walker.controller", Controller.Replace("character#walk", "character#run"), "\"layers[0].states[1].clip\": model 'character' has no clip 'run' (it has 'idle', 'walk')" },
        { "a clip that is no clip", "bundles/man/walker.controller", Controller.Replace("\"clip\": \"wave\"", "\"clip\": \"character\""), "\"layers[0].states[2].clip\": 'character' of bundle 'man.dat' is not a clip" },
        { "a default state that is not there", "bundles/man/walker.controller", Controller.Replace("\"default\": \"idle\"", "\"default\": \"sit\""), "bundles/man/walker.controller: \"layers[0].default\": no state 'sit' in the layer" },
        { "a transition to nowhere", "bundles/man/walker.controller", Controller.Replace("\"to\": \"walk\", ", ""), "bundles/man/walker.controller: \"layers[0].transitions[0].to\": is missing" },
        { "a clip file that does not read", "bundles/man/wave.anim", """{ "channels": [ { "path": "a", "property": "colour", "keys": [[0, 1]] } ] }""", "bundles/man/wave.anim: \"channels[0].property\": must be" },
        { "a slot naming a missing bone", "bundles/figure/figure.skeleton", SkeletonFixture.Json.Replace("\"bone\": \"arm\", \"attachment\"", "\"bone\": \"leg\", \"attachment\""), "bundles/figure/figure.skeleton: \"slots[1].bone\": no bone 'leg'" },
        { "an attachment naming a missing region", "bundles/figure/figure.skeleton", SkeletonFixture.Json.Replace("\"region\": \"hand\"", "\"region\": \"foot\""), "\"skins.default.arm.open.region\": no region 'foot'" },
        { "a region outside the atlas", "bundles/figure/figure.skeleton", SkeletonFixture.Json.Replace("[12, 0, 4, 4]", "[12, 8, 4, 9]"), "\"regions.hand\": lies outside the atlas picture (16 x 16)" },
        { "an atlas the bundle lacks", "bundles/figure/figure.skeleton", SkeletonFixture.Json.Replace("atlas.png", "sheet.png"), "bundles/figure/figure.skeleton: \"atlas\": bundle 'figure.dat' has no picture 'sheet.png'" },
        { "a model's clip with a key that is not finite", "bundles/man/character.gltf", CharacterWithAnInfiniteKey(), "bundles/man/character.gltf: the model does not read back: section ANIM: clip 'idle': channel 'node 2' Position: a value that is not finite" },
    };

    /// <summary>The sample's figure with its idle clip's first translation key at infinity (glTF's own checks let it pass).</summary>
    private static string CharacterWithAnInfiniteKey()
    {
        var gltf = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.SampleContent, "bundles", "scene3d", "character.gltf")))!;
        var buffer = gltf["buffers"]![0]!;
        string uri = (string)buffer["uri"]!;
        // The buffer is embedded as a data URI; its bytes are the base64 text after the comma, and
        // the part before is kept for writing it back.
        var bytes = Convert.FromBase64String(uri[(uri.IndexOf(',') + 1)..]);
        // Finds the values of the first translation channel in the first animation: the channel
        // gives a sampler, whose output accessor leads to a buffer view.
        var sampler = gltf["animations"]![0]!["samplers"]![(int)gltf["animations"]![0]!["channels"]!.AsArray().First(c => (string)c!["target"]!["path"]! == "translation")!["sampler"]!]!;
        var accessor = gltf["accessors"]![(int)sampler["output"]!]!;
        var view = gltf["bufferViews"]![(int)accessor["bufferView"]!]!;
        // glTF lets byteOffset be left out, meaning 0. The accessor's own offset is not added, so
        // the key is found only while the accessor starts where its view does.
        int at = (int?)view["byteOffset"] ?? 0;
        // Overwrites four bytes, the first component of the first key; the buffer keeps its
        // length, so the other offsets in the file still hold.
        BitConverter.TryWriteBytes(bytes.AsSpan(at), float.PositiveInfinity);
        buffer["uri"] = uri[..(uri.IndexOf(',') + 1)] + Convert.ToBase64String(bytes);
        return gltf.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_animation_content_stops_the_build_naming_the_file_and_the_key(string _, string file, string text, string message)
    {
        using var f = AnimationContent();
        // Replaces the valid file of the same path, leaving the rest of the folder good, so the
        // error can come only from this text.
        f.Write(file, text);
        var e = Assert.Throws<ContentException>(() => f.Build());
        Assert.Contains(message, e.Message);
        // A refused build must not leave output that could be taken for a finished package.
        Assert.False(Directory.Exists(f.Packed));
    }

    [Fact]
    public void Unknown_keys_of_animation_files_are_warnings_with_their_place()
    {
        using var f = AnimationContent();
        // Misspelling "loop" leaves valid JSON with a key the build does not know, in the first
        // state, hence states[0] in the warning.
        f.Write("bundles/man/walker.controller", Controller.Replace("\"loop\": true", "\"lop\": true"));
        var report = f.Build();
        Assert.Contains(report.Warnings, w => w.Contains("bundles/man/walker.controller: unknown key \"layers[0].states[0].lop\""));
    }
}
