using Engine.Animations;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Audio;
using Engine.Render;
using Engine.Runtime;
using Engine.UI;
using Engine.Video;

namespace Host;

// A template, text or bundle a script asks for that is not there says why, once per name: a misspelt name
// would otherwise give an empty screen and no word. Calls that only ask whether something is there
// (checkisassetbundle, checkloadassetbundle, check_haveasset) stay quiet.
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
        if (!FirstReport(bundle, asset)) return;
        string shown = Shown(bundle);
        string? why;
        if (mABCheck.GetIsAssetBundle(bundle, false) == null)
            why = NotABundle(shown);
        else if (mABLoad.GetABLoadRecord(bundle)?.mAssetBundle is not { } b)
            why = $"bundle \"{shown}\" is not loaded";
        else if (b.Contains(asset))
            why = null;
        else
        {
            var names = b.GetAllAssetNames().Select(n => Path.GetFileNameWithoutExtension(n)).Distinct();
            why = $"bundle \"{shown}\" has no asset \"{asset}\"" + NearestName.Hint(asset, names);
        }
        if (why != null) Warn($"asset not found: \"{asset}\" of bundle \"{shown}\": {why}");
    }

    /// <summary>Logs, once per bundle and asset, that the asset is there but of another kind than the call makes.</summary>
    internal void ReportWrongKind(string? oneName, string? assetName, Asset found, string wanted)
    {
        string bundle = Suffixed(oneName);
        string asset = assetName ?? "";
        if (!FirstReport(bundle, asset)) return;
        string shown = Shown(bundle);
        Warn($"asset not found: \"{asset}\" of bundle \"{shown}\": it is {KindOf(found)}, not {wanted}");
    }

    /// <summary>Logs, once per name, that a bundle asked to load is not one of the game's (the call also gives its name back).</summary>
    internal void ReportUnlistedBundle(string bundle)
    {
        if (!FirstReport(bundle, "")) return;
        Warn($"bundle not found: {NotABundle(Shown(bundle))}");
    }

    /// <summary>Logs, once per path, that no built-in resource of the path is a template (with the path meant for a slip).</summary>
    internal void ReportMissingBuiltin(string? assetpath)
    {
        string path = assetpath ?? "";
        if (!FirstReport("", path)) return;
        string why = BuiltinResources.Exists(path, typeof(Asset))
            ? "the built-in resource of that path is not a template"
            : "there is no built-in template of that path" + NearestName.Hint(path, BuiltinResources.Names(typeof(Template)));
        Warn($"asset not found: built-in \"{path}\": {why}");
    }

    private bool FirstReport(string bundle, string asset) =>
        _reportedMissing.Count < MaxReported && _reportedMissing.Add((bundle, asset));

    private static void Warn(string line)
    {
        if (mwlogger.enablecswarning) ScriptWarnings.Warn(line);
    }

    private static string Shown(string bundle) => PackageLayout.WithoutBundleSuffix(bundle) ?? "";

    private string NotABundle(string shown) =>
        $"\"{shown}\" is not a bundle of the game" + NearestName.Hint(shown, mABCheck._dictMapping.Keys.Select(k => PackageLayout.WithoutBundleSuffix(k) ?? k));

    private static string KindOf(Asset asset) => asset switch
    {
        Template => "a template",
        Model => "a model",
        TextAsset => "a text",
        Texture2D or Sprite => "a picture",
        AudioClip => "a sound",
        VideoClip => "a video",
        Material => "a material",
        Shader => "a shader",
        Font => "a font",
        AnimatorController => "an animator controller",
        _ => "a " + asset.GetType().Name,
    };

    // A script asking for thousands of different missing names is told about the first ones.
    private const int MaxReported = 1000;
}
