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

    // Edits (insert, delete, replace, or two neighbours swapped) from one text to the other.
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
