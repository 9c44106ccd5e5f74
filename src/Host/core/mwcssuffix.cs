using Host.Lua;

namespace Host;

/// <summary>Classifies source files by extension: which become bundle contents, which bundles are language bundles.</summary>
[LuaClass("mwcssuffix")]
public static class mwcssuffix
{
    [LuaHidden] public static readonly string[] lualist = [".bytes"];
    [LuaHidden] public static readonly string[] textlist = [".txt"];
    [LuaHidden] public static readonly string[] texturelist = [".exr", ".jpg", ".png", ".tga", ".tif", ".psd"];
    [LuaHidden] public static readonly string[] voicelist = [".mp3", ".ogg", ".wav"];
    [LuaHidden] public static readonly string[] videolist = [".mp4"];
    [LuaHidden] public static readonly string[] shaderlist = [".shader"];
    [LuaHidden] public static readonly string[] matlist = [".mat"];
    [LuaHidden] public static readonly string[] fontlist = [".ttf", ".fontsettings"];
    [LuaHidden] public static readonly string[] anilist = [".anim", ".controller"];
    [LuaHidden] public static readonly string[] fbxlist = [".fbx"];
    [LuaHidden] public static readonly string[] prefablist = [".prefab"];
    [LuaHidden] public static readonly string[] otherlist = [".asset"];

    /// <summary>Every list above, concatenated in order.</summary>
    [LuaHidden]
    public static readonly string[] assetbundlelist =
    [
        .. lualist, .. textlist, .. texturelist, .. voicelist, .. videolist, .. shaderlist, .. matlist,
        .. fontlist, .. anilist, .. fbxlist, .. prefablist, .. otherlist,
    ];

    [LuaHidden] public static readonly string[] lansuffix = ["_cn", "_en", "_tw", "_fr", "_gr", "_ru", "_jp", "_kr"];

    private static bool In(string? path, string[] list)
    {
        if (path == null) return false;
        string ext = Extension(path);
        if (ext.Length == 0) return false;
        foreach (var e in list)
            if (e == ext) return true;
        return false;
    }

    /// <summary>The lower-cased extension from the file name's last "."; empty when there is none.</summary>
    [LuaHidden]
    public static string Extension(string path) => Path.GetExtension(path).ToLowerInvariant();

    public static bool istext(string? path) => In(path, lualist) || In(path, textlist);
    public static bool ispicture(string? path) => In(path, texturelist);
    public static bool isvoice(string? path) => In(path, voicelist);
    public static bool isvideo(string? path) => In(path, videolist);
    public static bool isshader(string? path) => In(path, shaderlist);
    public static bool ismat(string? path) => In(path, matlist);
    public static bool isfont(string? path) => In(path, fontlist);
    public static bool isani(string? path) => In(path, anilist);
    public static bool isfbx(string? path) => In(path, fbxlist);
    public static bool isprefab(string? path) => In(path, prefablist);
    public static bool isother(string? path) => In(path, otherlist);

    public static bool isignored(string? path) => path != null && path.EndsWith("LightingData.asset", StringComparison.Ordinal);

    public static bool isabasset(string? path) => In(path, assetbundlelist) && !isignored(path);

    public static bool isinassetbundlepath(string? path)
    {
        if (path == null) return false;
        foreach (var f in mwconfig.vassetfolder)
            if (path.Contains(f, StringComparison.Ordinal)) return true;
        return false;
    }

    public static bool isassetbundle(string? path) => isabasset(path) && isinassetbundlepath(path);

    public static bool islanassetbundle(string? abName)
    {
        if (abName == null) return false;
        string n = mwsuffix.delassetbundle(abName)!;
        foreach (var s in lansuffix)
            if (n.EndsWith(s, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>True when the path ends with one of the texts (case-sensitive).</summary>
    [LuaHidden]
    public static bool checkfiletype(string? tarpath, string[]? vsuffix)
    {
        if (tarpath == null || vsuffix == null) return false;
        foreach (var s in vsuffix)
            if (s != null && tarpath.EndsWith(s, StringComparison.Ordinal)) return true;
        return false;
    }
}
