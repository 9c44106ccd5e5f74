/*
 * Checks opening bundles and loading assets from them: lookup by name, texture and sprite views of
 * a picture, unloading, damaged input, asynchronous requests and parallel loads. Most tests write
 * the bundle from Sample to the temporary folder of the base class, which also unloads whatever a
 * test leaves open. The others build their own with BundleWriter and open it from memory. Opening
 * reports failure by a null bundle and an error text, and loading a missing asset gives null.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;

namespace Engine.Tests.Assets.Bundles;

public class BundleReaderTests : AssetFilesTestBase
{
    /// <summary>
    /// Holds sample_0, sample_1 and the picture pic, which makes the three names counted further
    /// down.
    /// </summary>
    private string Sample()
    {
        string path = Path.Combine(Root, "sample.dat");
        File.WriteAllBytes(path, SampleBundles.Bytes("sample", texts: 2, picture: true));
        return path;
    }

    /// <summary>
    /// The forms are the full path, the file name, the stem, and the stem in another case; all four
    /// must lead to the same text.
    /// </summary>
    [Theory]
    [InlineData("Assets/allres/sample/sample_1.txt")]
    [InlineData("sample_1.txt")]
    [InlineData("sample_1")]
    [InlineData("SAMPLE_1")]
    public void Assets_are_found_by_path_file_name_or_stem(string name)
    {
        var b = AssetBundle.LoadFromFile(Sample(), PackageLayout.DataPrefixLength)!;
        var t = Assert.IsType<TextAsset>(b.LoadAsset(name));
        Assert.Equal("sample text 1", t.Text);
        Assert.Equal("sample_1", t.Name);
        // A second load returns the object made by the first, not a new copy.
        Assert.Same(t, b.LoadAsset(name));
        Assert.Null(b.LoadAsset("nothing"));
    }

    [Theory]
    [InlineData("same.txt")]
    [InlineData("same")]
    [InlineData("SAME")]
    public void Two_assets_of_one_file_name_give_the_first_in_index_order(string name)
    {
        // Folder b is added before folder a, so a lookup that sorted by path would return "second"
        // and fail.
        var w = new BundleWriter("twins.dat");
        w.Add("Assets/allres/b/same.txt", BundleAssetType.Text, "first"u8.ToArray());
        w.Add("Assets/allres/a/same.txt", BundleAssetType.Text, "second"u8.ToArray());
        var b = AssetBundle.LoadFromMemory(w.ToArray(), PackageLayout.DataPrefixLength)!;
        Assert.Equal("first", b.LoadAsset<TextAsset>(name)!.Text);
        // The full path still reaches the asset that the short name hides.
        Assert.Equal("second", b.LoadAsset<TextAsset>("Assets/allres/a/same.txt")!.Text);
    }

    [Fact]
    public void A_picture_loads_as_texture_or_as_sprite_with_its_data()
    {
        var b = AssetBundle.LoadFromMemory(File.ReadAllBytes(Sample()), PackageLayout.DataPrefixLength)!;
        var tex = b.LoadAsset<Texture2D>("pic")!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Equal(new Engine.Color32(0, 255, 0, 255), tex.GetPixel(1, 0));
        var sprite = b.LoadAsset<Sprite>("pic")!;
        // The sprite wraps the texture already loaded, so one picture is not held twice.
        Assert.Same(tex, sprite.Texture);
        Assert.Equal(new Vector4(1, 0, 1, 0), sprite.Border);
        // Without a type, a picture comes back as its texture.
        Assert.Same(tex, b.LoadAsset("pic"));
        Assert.Null(b.LoadAsset<Sprite>("sample_0")); // a text is no sprite
        Assert.Equal(3, b.GetAllAssetNames().Length);
    }

    [Fact]
    public void Unload_with_objects_kills_them_and_without_keeps_them()
    {
        var b1 = AssetBundle.LoadFromFile(Sample(), PackageLayout.DataPrefixLength)!;
        var t1 = b1.LoadAsset("sample_0")!;
        b1.Unload(true);
        Assert.False(t1.IsAlive);
        Assert.False(b1.IsLoaded);
        // An unloaded bundle answers with null instead of throwing.
        Assert.Null(b1.LoadAsset("sample_0"));
        Assert.DoesNotContain(b1, AssetBundle.GetAllLoadedAssetBundles());

        var b2 = AssetBundle.LoadFromFile(Sample(), PackageLayout.DataPrefixLength)!;
        var t2 = b2.LoadAsset("sample_0")!;
        // With false the bundle closes but the objects it handed out stay usable.
        b2.Unload(false);
        Assert.True(t2.IsAlive);
    }

    /// <summary>
    /// Each entry pairs a label with a function that turns the bytes of a valid bundle into a
    /// broken file; those that ignore their argument build the content from nothing.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "empty", _ => [] },
        { "shorter than the prefix", _ => [0, 0, 0] },
        { "prefix only", b => b[..PackageLayout.DataPrefixLength] },
        { "truncated", b => b[..(b.Length - 30)] },
        { "not a bundle", _ => Encoding.UTF8.GetBytes("1234567 plain text, not an archive") },
        { "archive without index", _ => ZipWithoutIndex() },
    };

    /// <summary>
    /// Gives a well-formed archive behind a prefix of the right length, so that only the missing
    /// index can make the open fail.
    /// </summary>
    private static byte[] ZipWithoutIndex()
    {
        var ms = new MemoryStream();
        ms.Write(new byte[PackageLayout.DataPrefixLength]);
        var zipPart = new MemoryStream();
        using (var za = new System.IO.Compression.ZipArchive(zipPart, System.IO.Compression.ZipArchiveMode.Create, true))
        using (var s = za.CreateEntry("Assets/x.txt").Open()) s.Write("x"u8);
        // The archive writes its directory when disposed, so its bytes are complete only after the
        // using block.
        ms.Write(zipPart.ToArray());
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_fail_to_open_with_a_reason(string _, Func<byte[], byte[]> spoil)
    {
        var bytes = spoil(SampleBundles.Bytes("sample", 3));
        string path = Path.Combine(Root, "bad.dat");
        File.WriteAllBytes(path, bytes);

        // The same bytes go through the file, memory and asynchronous routes, and each must return
        // no bundle and give a reason.
        Assert.Null(AssetBundle.LoadFromFile(path, PackageLayout.DataPrefixLength, out var e1));
        Assert.False(string.IsNullOrEmpty(e1));
        Assert.Null(AssetBundle.LoadFromMemory(bytes, PackageLayout.DataPrefixLength, out var e2));
        Assert.False(string.IsNullOrEmpty(e2));
        var req = AssetBundle.LoadFromFileAsync(path, PackageLayout.DataPrefixLength);
        // Blocks until the request has finished; Error and AssetBundle are read only after that.
        req.Wait();
        Assert.Null(req.AssetBundle);
        Assert.NotNull(req.Error);
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(Root, "missing.dat"), PackageLayout.DataPrefixLength, out var e3));
        Assert.Contains("missing.dat", e3);
    }

    [Fact]
    public void Asynchronous_open_and_load()
    {
        var req = AssetBundle.LoadFromFileAsync(Sample(), PackageLayout.DataPrefixLength);
        // Runs frames until the request reports that it is done, as a game loop would.
        Frames.StepUntil(() => req.IsDone);
        var b = req.AssetBundle!;
        var load = b.LoadAssetAsync<Sprite>("pic");
        Frames.StepUntil(() => load.IsDone);
        Assert.IsType<Sprite>(load.Asset);
    }

    [Fact]
    public void Loads_from_many_threads_hand_out_one_object()
    {
        var b = AssetBundle.LoadFromFile(Sample(), PackageLayout.DataPrefixLength)!;
        var got = new Asset?[16];
        // Even slots load the picture and odd slots the text, so eight loads compete for each
        // asset.
        Parallel.For(0, got.Length, i => got[i] = b.LoadAsset(i % 2 == 0 ? "pic" : "sample_1"));
        Assert.All(got.Where((_, i) => i % 2 == 0), a => Assert.Same(got[0], a));
        Assert.All(got.Where((_, i) => i % 2 == 1), a => Assert.Same(got[1], a));
        // Also rules out null, which the comparisons above would accept if all loads had failed
        // alike.
        Assert.All(got, a => Assert.True(a!.IsAlive));
    }

    [Fact]
    public void Templates_in_a_bundle_are_parsed()
    {
        var w = new BundleWriter("tpl.dat");
        w.Add("Assets/allres/tpl/panel.prefab", BundleAssetType.Template, """{ "name": "panel", "children": [ { "name": "child" } ] }"""u8.ToArray());
        // Invalid JSON does not stop the bundle from opening or panel from loading; it shows only
        // when this asset is asked for.
        w.Add("Assets/allres/tpl/broken.prefab", BundleAssetType.Template, "{"u8.ToArray());
        var b = AssetBundle.LoadFromMemory(w.ToArray(), PackageLayout.DataPrefixLength)!;
        var t = Assert.IsType<Template>(b.LoadAsset("panel"));
        var obj = t.Instantiate();
        Assert.NotNull(obj.Transform.Find("child"));
        Assert.Null(b.LoadAsset("broken"));
    }

    [Fact]
    public void Writer_refuses_two_assets_with_one_path()
    {
        var w = new BundleWriter("x.dat");
        w.Add("Assets/a.txt", BundleAssetType.Text, [1]);
        // The paths differ only in case. Lookup ignores case, so the two could not be told apart.
        Assert.Throws<ArgumentException>(() => w.Add("assets/A.txt", BundleAssetType.Text, [2]));
    }
}
