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

    public static bool istext(string? path) => BundleFileTypes.IsText(path);
    public static bool ispicture(string? path) => BundleFileTypes.IsPicture(path);
    public static bool isvoice(string? path) => BundleFileTypes.Is(path, voicelist);
    public static bool isvideo(string? path) => BundleFileTypes.Is(path, videolist);
    public static bool isshader(string? path) => BundleFileTypes.Is(path, shaderlist);
    public static bool ismat(string? path) => BundleFileTypes.Is(path, matlist);
    public static bool isfont(string? path) => BundleFileTypes.Is(path, fontlist);
    public static bool isani(string? path) => BundleFileTypes.Is(path, anilist);
    public static bool isfbx(string? path) => BundleFileTypes.Is(path, fbxlist);
    public static bool isprefab(string? path) => BundleFileTypes.IsPrefab(path);
    public static bool isother(string? path) => BundleFileTypes.Is(path, otherlist);

    public static bool isignored(string? path) => BundleFileTypes.IsIgnored(path);

    public static bool isabasset(string? path) => BundleFileTypes.IsBundleAssetType(path);

    public static bool isinassetbundlepath(string? path) => BundleFileTypes.IsInAssetFolder(path);

    public static bool isassetbundle(string? path) => BundleFileTypes.IsBundleAsset(path);

    public static bool islanassetbundle(string? abName) => PackageLayout.IsLanguageBundle(abName);

    /// <summary>True when the path ends with one of the texts (case-sensitive).</summary>
    public static bool checkfiletype(string? tarpath, string[]? vsuffix)
    {
        if (tarpath == null || vsuffix == null) return false;
        foreach (var s in vsuffix)
            if (s != null && tarpath.EndsWith(s, StringComparison.Ordinal)) return true;
        return false;
    }
}
