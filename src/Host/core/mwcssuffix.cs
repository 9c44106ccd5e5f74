using Engine.Assets.Bundles;
using Host.Lua;

namespace Host;

/// <summary>Classifies source files by extension: which become bundle contents, which bundles are language bundles.</summary>
[LuaClass("mwcssuffix")]
public static class mwcssuffix
{
    public static readonly string[] lualist = BundleFileTypes.Lua;
    public static readonly string[] textlist = BundleFileTypes.Text;
    public static readonly string[] texturelist = BundleFileTypes.Picture;
    public static readonly string[] voicelist = BundleFileTypes.Voice;
    public static readonly string[] videolist = BundleFileTypes.Movie;
    public static readonly string[] shaderlist = BundleFileTypes.Shader;
    public static readonly string[] matlist = BundleFileTypes.Material;
    public static readonly string[] fontlist = BundleFileTypes.Font;
    public static readonly string[] anilist = BundleFileTypes.Animation;
    public static readonly string[] fbxlist = BundleFileTypes.Model;
    public static readonly string[] prefablist = BundleFileTypes.Prefab;
    public static readonly string[] otherlist = BundleFileTypes.Other;

    /// <summary>Every list above, concatenated in order.</summary>
    public static readonly string[] assetbundlelist = BundleFileTypes.All;

    public static readonly string[] lansuffix = PackageLayout.LanguageSuffixes;

    /// <summary>The lower-cased extension from the file name's last "."; empty when there is none.</summary>
    [LuaHidden]
    public static string Extension(string path) => BundleFileTypes.Extension(path);

    /// <summary>Whether the path is a Lua source or a text file (".bytes", ".txt"); false for nil.</summary>
    public static bool istext(string? path) => BundleFileTypes.IsText(path);
    /// <summary>Whether the path is a picture by its extension, in any case (".png", ".jpg", ...).</summary>
    public static bool ispicture(string? path) => BundleFileTypes.IsPicture(path);
    /// <summary>Whether the path is a sound by its extension (".mp3", ".ogg", ".wav").</summary>
    public static bool isvoice(string? path) => BundleFileTypes.Is(path, voicelist);
    /// <summary>Whether the path is a video clip (".mp4").</summary>
    public static bool isvideo(string? path) => BundleFileTypes.Is(path, videolist);
    /// <summary>Whether the path is a shader (".shader").</summary>
    public static bool isshader(string? path) => BundleFileTypes.Is(path, shaderlist);
    /// <summary>Whether the path is a material (".mat").</summary>
    public static bool ismat(string? path) => BundleFileTypes.Is(path, matlist);
    /// <summary>Whether the path is a font (".ttf", ".fontsettings").</summary>
    public static bool isfont(string? path) => BundleFileTypes.Is(path, fontlist);
    /// <summary>Whether the path is an animation or animator (".anim", ".controller").</summary>
    public static bool isani(string? path) => BundleFileTypes.Is(path, anilist);
    /// <summary>Whether the path is a model (".fbx").</summary>
    public static bool isfbx(string? path) => BundleFileTypes.Is(path, fbxlist);
    /// <summary>Whether the path is an object template (".prefab").</summary>
    public static bool isprefab(string? path) => BundleFileTypes.IsPrefab(path);
    /// <summary>Whether the path is another bundle asset (".asset").</summary>
    public static bool isother(string? path) => BundleFileTypes.Is(path, otherlist);

    /// <summary>Whether the path is left out of bundles (it ends with "LightingData.asset").</summary>
    public static bool isignored(string? path) => BundleFileTypes.IsIgnored(path);

    /// <summary>Whether the path has a bundle asset extension and is not left out.</summary>
    public static bool isabasset(string? path) => BundleFileTypes.IsBundleAssetType(path);

    /// <summary>Whether the path lies in one of the asset folders (`mwconfig.vassetfolder`).</summary>
    public static bool isinassetbundlepath(string? path) => BundleFileTypes.IsInAssetFolder(path);

    /// <summary>Whether the file goes into a bundle: a bundle asset inside an asset folder.</summary>
    public static bool isassetbundle(string? path) => BundleFileTypes.IsBundleAsset(path);

    /// <summary>Whether the bundle name (with or without ".dat") ends with a language suffix ("_cn", "_en", ...).</summary>
    public static bool islanassetbundle(string? abName) => PackageLayout.IsLanguageBundle(abName);

    /// <summary>True when the path ends with one of the texts (case-sensitive).</summary>
    public static bool checkfiletype(string? tarpath, string[]? vsuffix)
    {
        // A missing path or list counts as no match, so callers need no null test of their own.
        if (tarpath == null || vsuffix == null) return false;
        foreach (var s in vsuffix)
            if (s != null && tarpath.EndsWith(s, StringComparison.Ordinal)) return true;
        return false;
    }
}
