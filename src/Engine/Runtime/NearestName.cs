namespace Engine.Runtime;

/// <summary>
/// The known name a mistyped one is most likely a slip of: at most a third of its letters wrong (at least
/// one), counting a letter added, dropped, changed or swapped with its neighbour, and ignoring case.
/// Messages use it to say "did you mean ...".
/// </summary>
public static class NearestName
{
    public static string? Of(string name, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        string lower = name.ToLowerInvariant();
        foreach (var k in known)
        {
            if (k.Length == 0 || Math.Abs(k.Length - name.Length) > Math.Max(1, k.Length / 3)) continue;
            int d = Distance(lower, k.ToLowerInvariant());
            if (d <= Math.Max(1, k.Length / 3) && d < bestDistance) (best, bestDistance) = (k, d);
        }
        return best;
    }

    /// <summary>" (did you mean "x"?)" for the nearest known name, or "".</summary>
    public static string Hint(string name, IEnumerable<string> known) => Of(name, known) is { } m ? $" (did you mean \"{m}\"?)" : "";

    // Edits from one text to the other: insert, delete, replace, or two neighbours swapped.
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
