using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Assets.Bundles;
using Host;

namespace Bench;

/// <summary>
/// Opening a bundle of 1,000 small assets and loading every one. The baseline reads the file whole and
/// copies it without its prefix before opening it from memory (the straightforward way); the others
/// open the file at offset 7, or the read bytes in place, with no copy of the bundle's bytes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class BundleBench
{
    private const int Assets = 1000;
    private string _path = "";
    private string[] _names = [];

    [GlobalSetup]
    public void Setup()
    {
        var w = new BundleWriter("bench.dat");
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAIElEQVR42mP4z8DwHwwZ/oMBAxD85xKR02BkYmbhBAIAALILiHjHSgIAAAAASUVORK5CYII=");
        _names = new string[Assets];
        for (int i = 0; i < Assets; i++)
        {
            bool picture = i % 4 == 0;
            _names[i] = picture ? $"Assets/allres/bench/pic_{i}.png" : $"Assets/allres/bench/text_{i}.txt";
            w.Add(_names[i], picture ? BundleAssetType.Texture : BundleAssetType.Text,
                picture ? png : Encoding.UTF8.GetBytes($"local value_{i} = {{ id = {i}, name = \"item {i}\" }}"));
        }
        _path = Path.Combine(Path.GetTempPath(), "bundlebench.dat");
        File.WriteAllBytes(_path, w.ToArray());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { File.Delete(_path); } catch (IOException) { }
    }

    private int LoadAll(AssetBundle? b)
    {
        if (b == null) throw new InvalidOperationException("bundle did not open");
        int n = 0;
        foreach (var name in _names)
            if (b.LoadAsset(name) != null) n++;
        b.Unload(true);
        return n;
    }

    [Benchmark(Baseline = true, Description = "read, copy without prefix, open from memory")]
    public int CopyThenOpen() => LoadAll(AssetBundle.LoadFromMemory(filetool.unencry(File.ReadAllBytes(_path)), 0));

    [Benchmark(Description = "open file at offset 7")]
    public int OpenFileAtOffset() => LoadAll(AssetBundle.LoadFromFile(_path, PackageLayout.DataPrefixLength));

    [Benchmark(Description = "read, open in place at offset 7")]
    public int OpenBytesInPlace() => LoadAll(AssetBundle.LoadFromMemory(File.ReadAllBytes(_path), PackageLayout.DataPrefixLength));

    [Benchmark(Description = "open file at offset 7, no asset loads")]
    public int OpenOnly()
    {
        var b = AssetBundle.LoadFromFile(_path, PackageLayout.DataPrefixLength)!;
        int n = b.GetAllAssetNames().Length;
        b.Unload(true);
        return n;
    }
}
