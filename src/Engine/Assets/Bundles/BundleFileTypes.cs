namespace Engine.Assets.Bundles;

/// <summary>
/// Which source files become bundle assets, and as what: extension lists by kind, the asset folders
/// whose files are packed, and the one file that never is. Extensions are compared lower-cased.
/// </summary>
public static class BundleFileTypes
{
    public static readonly string[] Lua = [".bytes"];
    public static readonly string[] Text = [".txt"];
    public static readonly string[] Picture = [".exr", ".jpg", ".png", ".tga", ".tif", ".psd"];
    public static readonly string[] Voice = [".mp3", ".ogg", ".wav"];
    public static readonly string[] Movie = [".mp4"];
    public static readonly string[] Shader = [".shader"];
    public static readonly string[] Material = [".mat"];
    public static readonly string[] Font = [".ttf", ".fontsettings"];
    public static readonly string[] Animation = [".anim", ".controller"];
    /// <summary>Skeletons of the engine's own skeletal format.</summary>
    public static readonly string[] Skeleton = [".skeleton"];
    public static readonly string[] Model = [".fbx"];
    /// <summary>glTF 2.0 models: not a bundle type of their own; the content build turns them into the engine's model format.</summary>
    public static readonly string[] Gltf = [".gltf", ".glb"];
    public static readonly string[] Prefab = [".prefab"];
    public static readonly string[] Other = [".asset"];

    /// <summary>Every list above, concatenated in order.</summary>
    public static readonly string[] All =
    [
        .. Lua, .. Text, .. Picture, .. Voice, .. Movie, .. Shader, .. Material,
        .. Font, .. Animation, .. Skeleton, .. Model, .. Prefab, .. Other,
    ];

    /// <summary>Asset folders whose files are packed into bundles.</summary>
    public static readonly List<string> AssetFolders = new()
    {
        "Assets/afirsts", "Assets/allbase", "Assets/allmodel", "Assets/allres", "Assets/allshader",
    };

    /// <summary>The lower-cased extension from the file name's last "."; empty when there is none.</summary>
    public static string Extension(string path) => Path.GetExtension(path).ToLowerInvariant();

    /// <summary>True when the path's extension is one of the list.</summary>
    public static bool Is(string? path, string[] list)
    {
        if (path == null) return false;
        string ext = Extension(path);
        if (ext.Length == 0) return false;
        foreach (var e in list)
            if (e == ext) return true;
        return false;
    }

    public static bool IsText(string? path) => Is(path, Lua) || Is(path, Text);
    public static bool IsPicture(string? path) => Is(path, Picture);
    public static bool IsPrefab(string? path) => Is(path, Prefab);

    /// <summary>Light data baked by an editor: an ".asset" that never goes into a bundle.</summary>
    public static bool IsIgnored(string? path) => path != null && path.EndsWith("LightingData.asset", StringComparison.Ordinal);

    /// <summary>True when the file's type is one that bundles hold.</summary>
    public static bool IsBundleAssetType(string? path) => Is(path, All) && !IsIgnored(path);

    /// <summary>True when the path lies in one of <see cref="AssetFolders"/>.</summary>
    public static bool IsInAssetFolder(string? path)
    {
        if (path == null) return false;
        foreach (var f in AssetFolders)
            if (path.Contains(f, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>True when the file goes into a bundle: a bundle type in an asset folder.</summary>
    public static bool IsBundleAsset(string? path) => IsBundleAssetType(path) && IsInAssetFolder(path);
}
