using System.Text.Json.Nodes;

namespace ContentBuild;

/// <summary>
/// The keys a content file may hold. A key outside them is kept out of the build but named in a
/// warning (content from other teams may carry extra keys), with the known key it is a near miss of.
/// </summary>
public sealed class KnownKeys(params string[] keys)
{
    private readonly string[] _keys = keys;

    /// <summary>One warning per unknown key of the object, worded "FILE: unknown key ...".</summary>
    public IEnumerable<string> Unknown(JsonObject obj, string where)
    {
        foreach (var (key, _) in obj)
        {
            if (Array.IndexOf(_keys, key) >= 0) continue;
            string? meant = NearestKey(key);
            yield return meant == null
                ? $"{where}: unknown key \"{key}\" is ignored"
                : $"{where}: unknown key \"{key}\" is ignored (did you mean \"{meant}\"?)";
        }
    }

    /// <summary>The known key the text is a likely slip of (a third of its letters wrong, or only their case), or null.</summary>
    public string? NearestKey(string key) => Engine.Runtime.NearestName.Of(key, _keys);
}
