using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets.Bundles;

/// <summary>
/// Layout of a bundle file: <see cref="PackageLayout.DataPrefixLength"/> bytes that carry nothing, then a ZIP archive.
/// Every asset is an entry under its full asset path ("Assets/allres/ui/icon.png"); the entry
/// <see cref="IndexEntryName"/> lists the assets with their types and, for pictures, sprite data.
/// </summary>
public static class BundleFormat
{
    /// <summary>Name of the index entry inside the archive.</summary>
    public const string IndexEntryName = "__bundle/index.json";

    /// <summary>Version written into the index; readers accept this one only.</summary>
    public const int FormatVersion = 1;

    /// <summary>Name of the one asset a manifest bundle holds.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        TypeInfoResolver = BundleJsonContext.Default,
        WriteIndented = false,
    };

    public static byte[] SerializeIndex(BundleIndex index) =>
        JsonSerializer.SerializeToUtf8Bytes(index, BundleJsonContext.Default.BundleIndex);

    public static BundleIndex? DeserializeIndex(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize(utf8, BundleJsonContext.Default.BundleIndex);

    public static byte[] SerializeManifest(ManifestData data) =>
        JsonSerializer.SerializeToUtf8Bytes(data, BundleJsonContext.Default.ManifestData);

    public static ManifestData? DeserializeManifest(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize(utf8, BundleJsonContext.Default.ManifestData);
}

/// <summary>How an entry's bytes become an asset.</summary>
public static class BundleAssetType
{
    /// <summary>A picture (PNG, JPEG, TGA...): a <see cref="Texture2D"/>, and a <see cref="Sprite"/> on request.</summary>
    public const string Texture = "Texture2D";
    /// <summary>Text or raw bytes: a <see cref="TextAsset"/> (Lua sources, JSON, configuration).</summary>
    public const string Text = "TextAsset";
    /// <summary>An object template (JSON object tree).</summary>
    public const string Template = "Template";
    /// <summary>The dependency manifest of a content build.</summary>
    public const string Manifest = "AssetBundleManifest";
    /// <summary>A sound file (WAV, Ogg Vorbis, MP3): an audio clip, decoded when loaded.</summary>
    public const string Sound = "AudioClip";
    /// <summary>A video file (MP4): a video clip, its length read from its header.</summary>
    public const string Movie = "VideoClip";
    /// <summary>Any other file kept as bytes (clips and the like) until the engine has a type for it.</summary>
    public const string Binary = "Binary";
    /// <summary>A ".shader" file: a shader, findable by its name once loaded.</summary>
    public const string Shader = "Shader";
    /// <summary>A ".mat" file: a material naming its shader and values.</summary>
    public const string Material = "Material";
    /// <summary>A glTF model turned into the engine's model format by the content build.</summary>
    public const string Model = "Model";
    /// <summary>An ".anim" file: an animation clip (JSON).</summary>
    public const string Clip = "AnimationClip";
    /// <summary>A ".controller" file: an animator controller (JSON) naming clips of its bundle.</summary>
    public const string Controller = "AnimatorController";
    /// <summary>A ".skeleton" file: a skeleton of the engine's own skeletal format (JSON) with its atlas picture in the bundle.</summary>
    public const string Skeleton = "SkeletonData";
}

public sealed class BundleIndex
{
    [JsonPropertyName("version")] public int Version { get; set; } = BundleFormat.FormatVersion;
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("assets")] public List<BundleIndexEntry> Assets { get; set; } = new();
}

public sealed class BundleIndexEntry
{
    /// <summary>Full asset path, also the archive entry name.</summary>
    [JsonPropertyName("path")] public string Path { get; set; } = "";
    [JsonPropertyName("type")] public string Type { get; set; } = BundleAssetType.Binary;
    /// <summary>Sprite data of a picture; null means the whole picture, no border, centred pivot.</summary>
    [JsonPropertyName("sprite")] public SpriteData? Sprite { get; set; }
}

public sealed class SpriteData
{
    /// <summary>x, y, width, height in pixels, origin top-left; null = the whole picture.</summary>
    [JsonPropertyName("rect")] public int[]? Rect { get; set; }
    /// <summary>left, bottom, right, top in pixels.</summary>
    [JsonPropertyName("border")] public float[]? Border { get; set; }
    /// <summary>x, y normalised, origin bottom-left.</summary>
    [JsonPropertyName("pivot")] public float[]? Pivot { get; set; }

    internal Vector4 BorderVector => Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
    internal Vector2 PivotVector => Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
}

public sealed class ManifestData
{
    [JsonPropertyName("bundles")] public List<ManifestBundle> Bundles { get; set; } = new();
}

public sealed class ManifestBundle
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("direct")] public List<string> Direct { get; set; } = new();
    [JsonPropertyName("all")] public List<string> All { get; set; } = new();
    /// <summary>MD5 of the bundle file, lower-case hex (lets update lists compare content).</summary>
    [JsonPropertyName("md5")] public string Md5 { get; set; } = "";
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(BundleIndex))]
[JsonSerializable(typeof(ManifestData))]
internal sealed partial class BundleJsonContext : JsonSerializerContext;
