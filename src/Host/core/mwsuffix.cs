using Engine.Assets.Bundles;
using Host.Lua;

namespace Host;

/// <summary>Adds and removes the bundle file suffix ".dat".</summary>
[LuaClass("mwsuffix")]
public static class mwsuffix
{
    public const string Suffix = PackageLayout.BundleSuffix;

    /// <summary>The path with ".dat" appended, unless it is empty or already ends with it.</summary>
    public static string addassetbundle(string? filePath) => PackageLayout.WithBundleSuffix(filePath);

    /// <summary>The path without a trailing ".dat"; unchanged otherwise.</summary>
    public static string? delassetbundle(string? filePath) => PackageLayout.WithoutBundleSuffix(filePath);
}
