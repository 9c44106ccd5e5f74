using Engine.Assets.Bundles;
using Engine.Runtime;

namespace Host;

// A template or text a script asks for that is not there says why, once per name: a misspelt template
// name would otherwise give an empty screen and no word.
public partial class ResManager
{
    private readonly HashSet<(string Bundle, string Asset)> _reportedMissing = new();

    /// <summary>
    /// Logs, once per bundle and asset, why the asset is not there: the bundle is not one of the game's,
    /// it is not loaded, or it holds no asset of that name (with the name meant for a slip). An asset the
    /// bundle holds but could not make (a broken template) has been reported where it failed.
    /// </summary>
    internal void ReportMissing(string? oneName, string? assetName)
    {
        string bundle = Suffixed(oneName);
        string asset = assetName ?? "";
        if (!_reportedMissing.Add((bundle, asset)) || _reportedMissing.Count > MaxReported) return;
        string shown = PackageLayout.WithoutBundleSuffix(bundle) ?? "";
        string? why;
        if (mABCheck.GetIsAssetBundle(bundle, false) == null)
            why = $"\"{shown}\" is not a bundle of the game" + NearestName.Hint(shown, mABCheck._dictMapping.Keys.Select(k => PackageLayout.WithoutBundleSuffix(k) ?? k));
        else if (mABLoad.GetABLoadRecord(bundle)?.mAssetBundle is not { } b)
            why = $"bundle \"{shown}\" is not loaded";
        else if (b.Contains(asset))
            why = null;
        else
        {
            var names = b.GetAllAssetNames().Select(n => Path.GetFileNameWithoutExtension(n)).Distinct();
            why = $"bundle \"{shown}\" has no asset \"{asset}\"" + NearestName.Hint(asset, names);
        }
        if (why != null && mwlogger.enablecswarning) ScriptWarnings.Warn($"asset not found: \"{asset}\" of bundle \"{shown}\": {why}");
    }

    // A script asking for thousands of different missing names is told about the first ones.
    private const int MaxReported = 1000;
}
