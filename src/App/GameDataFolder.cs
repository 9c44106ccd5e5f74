using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets.Bundles;
using Engine.Runtime;

namespace App;

/// <summary>
/// The data folder a run keeps to without --data: the one of the game its package names (see
/// <see cref="GameName"/>), below the user's data folder. A package that names no game (or whose version data
/// does not read: the launch reports that itself) keeps to the sample's folder.
/// </summary>
public static class GameDataFolder
{
    /// <summary>The name of the game in <paramref name="packagedFolder"/>; null, and why, when the name it gives cannot name a folder.</summary>
    public static string? NameOf(string packagedFolder, out string? error)
    {
        error = null;
        string file = Path.Combine(packagedFolder, PackageLayout.BundleFolder, PackageLayout.VersionDataName);
        var bytes = Host.VersionDataTrust.ReadVersionData(file);
        if (bytes == null || bytes.Length <= PackageLayout.DataPrefixLength) return GameName.Default;
        JsonNode? name;
        try
        {
            string text = Encoding.UTF8.GetString(bytes, PackageLayout.DataPrefixLength, bytes.Length - PackageLayout.DataPrefixLength);
            if (JsonNode.Parse(text) is not JsonObject data || !data.TryGetPropertyValue(GameName.Key, out name)) return GameName.Default;
        }
        catch (JsonException)
        {
            return GameName.Default;
        }
        string? problem = name is JsonValue v && v.TryGetValue(out string? given)
            ? GameName.Problem(given) is { } p ? $"\"{given}\": {p}" : null
            : $"{name?.ToJsonString() ?? "null"} is not a text";
        if (problem == null) return (string)name!;
        error = $"the package '{packagedFolder}' names its game {problem} (\"{GameName.Key}\" of its version data names the game's data folder; rebuild it with ContentBuild)";
        return null;
    }
}
