using Engine.Assets;
using Engine.Assets.Bundles;

namespace Host.LevelEditor;

/// <summary>
/// The editor's own content: the packaged folder "editor!assets" beside the App (built from editor/ like the
/// game's content), holding the map world's templates and the editor's screen. It stands apart from the
/// game's package, so the editor opens on any game's content or none.
/// </summary>
public static class EditorContent
{
    public const string FolderName = "editor!assets";
    public const string WorldBundle = "editor_world";
    public const string UiBundle = "editor_ui";
    public const string WorldTemplate = "mapworld";
    public const string UiTemplate = "mainui";

    /// <summary>The packaged folder; the one beside the App unless set (tests and tools build their own).</summary>
    public static string Folder { get; set; } = DefaultFolder;

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, FolderName);

    private static readonly Dictionary<string, AssetBundle> s_open = new(StringComparer.Ordinal);

    /// <summary>The file of a bundle of the editor's content.</summary>
    public static string BundleFile(string bundle) =>
        Path.Combine(Folder, PackageLayout.BundleFolder, PackageLayout.Md5FileName(PackageLayout.WithBundleSuffix(bundle)));

    /// <summary>A template of one of the editor's bundles; null and why when it cannot be had.</summary>
    public static Template? LoadTemplate(string bundle, string name, out string? error)
    {
        error = null;
        string key = Folder + "|" + bundle;
        if (!s_open.TryGetValue(key, out var b) || !b.IsLoaded)
        {
            string file = BundleFile(bundle);
            if (!File.Exists(file))
            {
                error = $"the editor's content is missing: no bundle {bundle} in {Folder} (the App's build makes it from editor/)";
                return null;
            }
            b = AssetBundle.LoadFromFile(file, PackageLayout.DataPrefixLength, out error);
            if (b == null)
            {
                error = $"the editor's bundle {bundle} ({file}) does not open: {error}";
                return null;
            }
            s_open[key] = b;
        }
        var template = b.LoadAsset<Template>(name);
        if (template == null) error = $"the editor's bundle {bundle} holds no template {name}";
        return template;
    }
}
