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
    public string? NearestKey(string key)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var known in _keys)
        {
            int d = Distance(key.ToLowerInvariant(), known.ToLowerInvariant());
            if (d <= Math.Max(1, known.Length / 3) && d < bestDistance) (best, bestDistance) = (known, d);
        }
        return best;
    }

    // Edits (insert, delete, replace) from one text to the other.
    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
