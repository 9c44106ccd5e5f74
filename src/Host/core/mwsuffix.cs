using Host.Lua;

namespace Host;

/// <summary>Adds and removes the bundle file suffix ".dat".</summary>
[LuaClass("mwsuffix")]
public static class mwsuffix
{
    public const string Suffix = ".dat";

    /// <summary>The path with ".dat" appended, unless it is empty or already ends with it.</summary>
    public static string addassetbundle(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath) || filePath.EndsWith(Suffix, StringComparison.Ordinal)) return filePath ?? "";
        return string.Format("{0}.dat", filePath);
    }

    /// <summary>The path without a trailing ".dat"; unchanged otherwise.</summary>
    public static string? delassetbundle(string? filePath)
    {
        if (filePath == null) return null;
        return filePath.EndsWith(Suffix, StringComparison.Ordinal) ? filePath[..^Suffix.Length] : filePath;
    }
}
