using System.IO.Compression;

namespace Engine.Assets.Bundles;

/// <summary>
/// Writes a bundle file: the data prefix, then a ZIP archive of the assets and the index. Output is
/// deterministic (fixed entry dates, given order), so equal inputs give equal bytes.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset FixedDate = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly BundleIndex _index;
    private readonly List<byte[]> _data = new();
    private readonly HashSet<string> _paths = new(StringComparer.OrdinalIgnoreCase);

    public BundleWriter(string bundleName) => _index = new BundleIndex { Name = bundleName };

    public int Count => _index.Assets.Count;

    /// <summary>Adds an asset under its full path; a second asset with the same path (any case) is refused.</summary>
    public void Add(string assetPath, string type, byte[] data, SpriteData? sprite = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        if (assetPath == BundleFormat.IndexEntryName || assetPath.EndsWith('/'))
            throw new ArgumentException($"'{assetPath}' cannot name an asset", nameof(assetPath));
        if (!_paths.Add(assetPath)) throw new ArgumentException($"asset '{assetPath}' added twice", nameof(assetPath));
        _index.Assets.Add(new BundleIndexEntry { Path = assetPath, Type = type, Sprite = sprite });
        _data.Add(data);
    }

    /// <summary>The complete bundle file, prefix included.</summary>
    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    public void WriteTo(Stream output)
    {
        Span<byte> prefix = stackalloc byte[PackageLayout.DataPrefixLength];
        prefix.Clear();
        output.Write(prefix);
        // The archive's offsets count from its own start, after the prefix.
        using var archive = new MemoryStream();
        using (var zip = new ZipArchive(archive, ZipArchiveMode.Create, leaveOpen: true))
            WriteEntries(zip);
        archive.Position = 0;
        archive.CopyTo(output);
    }

    private void WriteEntries(ZipArchive zip)
    {
        for (int i = 0; i < _index.Assets.Count; i++)
        {
            var e = _index.Assets[i];
            // Pictures are compressed already; deflating them again costs time for nothing.
            var level = e.Type == BundleAssetType.Texture ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            WriteEntry(zip, e.Path, _data[i], level);
        }
        WriteEntry(zip, BundleFormat.IndexEntryName, BundleFormat.SerializeIndex(_index), CompressionLevel.Optimal);
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = FixedDate;
        using var s = entry.Open();
        s.Write(data);
    }

    /// <summary>A manifest bundle: one asset "AssetBundleManifest".</summary>
    public static byte[] BuildManifestBundle(string bundleName, ManifestData data)
    {
        var w = new BundleWriter(bundleName);
        w.Add(BundleFormat.ManifestAssetName, BundleAssetType.Manifest, BundleFormat.SerializeManifest(data));
        return w.ToArray();
    }
}
