using System.Text;
using Engine.Assets.Bundles;
using Engine.Render;

namespace Host.Tests.Lua.Components;

/// <summary>
/// The bundle "anim" the animation face tests load: a controller "man" (states idle, walk and wave on its base
/// layer, a trigger "go" from idle to walk; its clips in the order idle, legs#bend, wave), the clip files "idle"
/// (2 s, looping) and "wave" (1.2345 s), the two-bone model "legs" (clip "bend", 1 s), the skeleton "figure" with
/// its atlas, and a text "note".
/// </summary>
public static class AnimationBundle
{
    public const string Name = "anim";

    public const string Controller = """
        { "parameters": ["go", "stop"],
          "layers": [ { "name": "Base", "default": "idle",
                        "states": [ { "name": "idle", "clip": "idle" },
                                    { "name": "walk", "clip": "legs#bend", "loop": true },
                                    { "name": "wave", "clip": "wave" } ],
                        "transitions": [ { "from": "idle", "to": "walk", "trigger": "go", "duration": 0.1 },
                                         { "from": "*", "to": "idle", "trigger": "stop" } ] } ] }
        """;

    public static byte[] Bytes()
    {
        var w = new BundleWriter(Name + ".dat");
        w.Add("Assets/allres/anim/man.controller", BundleAssetType.Controller, Encoding.UTF8.GetBytes(Controller));
        w.Add("Assets/allres/anim/idle.anim", BundleAssetType.Clip, """{ "length": 2, "loop": true, "channels": [ { "path": "body", "property": "position", "keys": [[0, 0, 0, 0], [2, 0, 0, 0]] } ] }"""u8.ToArray());
        w.Add("Assets/allres/anim/wave.anim", BundleAssetType.Clip, """{ "length": 1.2345, "events": [[0.5, "hello"]] }"""u8.ToArray());
        w.Add("Assets/allres/anim/legs.gltf", BundleAssetType.Model, ModelFile.Write(TwoBoneModel.Data()));
        w.Add("Assets/allres/anim/figure.skeleton", BundleAssetType.Skeleton, Encoding.UTF8.GetBytes(SkeletonFixture.Json));
        w.Add("Assets/allres/anim/atlas.png", BundleAssetType.Texture, Png16());
        w.Add("Assets/allres/anim/note.txt", BundleAssetType.Text, "not an animation"u8.ToArray());
        return w.ToArray();
    }

    /// <summary>A 16 x 16 white picture (the skeleton's atlas).</summary>
    private static byte[] Png16()
    {
        var t = new Engine.Assets.Texture2D(16, 16, Enumerable.Repeat((byte)255, 16 * 16 * 4).ToArray());
        using var ms = new MemoryStream();
        PngWriter.Write(t, ms);
        return ms.ToArray();
    }
}
