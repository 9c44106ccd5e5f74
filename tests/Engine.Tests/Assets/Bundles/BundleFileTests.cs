/*
 * Checks how AssetBundle treats the file behind a bundle, in memory and on disk. Write makes a
 * small bundle of texts in a temporary folder, and the tests open it with an explicit memory
 * limit: InMemoryLimit keeps so small a file in memory, while 0 forces reading from disk. They
 * then damage, lock or replace the file to see what the open bundle or the next open does.
 */
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;

namespace Engine.Tests.Assets.Bundles;

/// <summary>A bundle file is read into memory when opened, or (when large) read from disk as assets load.</summary>
public sealed class BundleFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bundlefile").FullName;

    /// <summary>
    /// A folder that cannot be deleted is left behind rather than failing a test that has passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Texts are numbered from 0, so a bundle of 3 ends with sample_2, whose content is "sample
    /// text 2".
    /// </summary>
    private string Write(string name, int texts)
    {
        var w = new BundleWriter(name + ".dat");
        for (int i = 0; i < texts; i++)
            w.Add($"Assets/allres/{name}/{name}_{i}.txt", BundleAssetType.Text, Encoding.UTF8.GetBytes($"{name} text {i}"));
        string path = Path.Combine(_dir, name + ".dat");
        File.WriteAllBytes(path, w.ToArray());
        return path;
    }

    [Theory]
    [InlineData(AssetBundle.InMemoryLimit)]
    [InlineData(0L)]
    public void Both_ways_serve_the_same_assets_and_refuse_damaged_files(long inMemoryLimit)
    {
        string path = Write("sample", 3);
        var b = AssetBundle.LoadFromFile(path, PackageLayout.DataPrefixLength, inMemoryLimit, out var error)!;
        Assert.Null(error);
        Assert.Equal(3, b.GetAllAssetNames().Length);
        Assert.Equal("sample text 2", b.LoadAsset<TextAsset>("sample_2")!.Text);
        // Must come before the file is rewritten: in the disk mode the bundle holds it open until
        // unloaded.
        b.Unload(true);

        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length - 30)]);
        Assert.Null(AssetBundle.LoadFromFile(path, PackageLayout.DataPrefixLength, inMemoryLimit, out error));
        Assert.Contains("sample.dat", error);
        // Only three bytes are left, so the error must speak of the length rather than the
        // content.
        File.WriteAllBytes(path, bytes[..3]);
        Assert.Null(AssetBundle.LoadFromFile(path, PackageLayout.DataPrefixLength, inMemoryLimit, out error));
        Assert.Contains("shorter", error);
    }

    [Theory]
    [InlineData(AssetBundle.InMemoryLimit)]
    [InlineData(0L)]
    public void Unloading_gives_the_file_back(long inMemoryLimit)
    {
        string path = Write("sample", 2);
        var b = AssetBundle.LoadFromFile(path, PackageLayout.DataPrefixLength, inMemoryLimit, out _)!;
        if (inMemoryLimit == 0)   // read from the file as assets load: held open (shared) until unloaded
            Assert.Throws<IOException>(() => new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
        b.Unload(false);
        // Opening with FileShare.None throws while another handle is open, so getting past this
        // line is the real check.
        using var alone = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        Assert.True(alone.Length > 0);
    }

    [Fact]
    public void An_open_bundle_held_in_memory_outlives_the_replacement_of_its_file()
    {
        string path = Write("sample", 2);
        var b = AssetBundle.LoadFromFile(path, PackageLayout.DataPrefixLength)!;
        // The new content has no sample_1 at all, so the text read next can only come from the
        // copy in memory.
        File.WriteAllBytes(path, File.ReadAllBytes(Write("other", 1)));
        Assert.Equal("sample text 1", b.LoadAsset<TextAsset>("sample_1")!.Text);
        b.Unload(true);
    }
}
