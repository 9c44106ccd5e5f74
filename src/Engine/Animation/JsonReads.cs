/*
 * Wraps JsonElement reads so that a wrong kind, range or length becomes an AnimationFileException
 * carrying the key text the caller built. Object opens the document and hands it to the caller,
 * who must dispose it after the last element is read; the other methods work on elements of it and
 * keep no state. Unknown is the exception to throwing: it adds to a list and lets reading go on.
 */
using System.Text.Json;

namespace Engine.Animations;

/// <summary>The checked reads the animation file formats share; every failure names its key.</summary>
internal static class JsonReads
{
    /// <summary>
    /// Comments and trailing commas are accepted; nesting deeper than 64 fails as a JsonException,
    /// which Object rewraps.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>Parses the bytes as one JSON object.</summary>
    public static JsonDocument Object(ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        // The document goes on reading from the memory it was parsed from, so it gets its own copy
        // of the span. LineNumber counts from zero, hence the 1 added for the message.
        try { doc = JsonDocument.Parse(json.ToArray(), Options); }
        catch (JsonException e) { throw new AnimationFileException("$", $"not JSON (line {(e.LineNumber ?? 0) + 1}): {Runtime.JsonErrorText.Reason(e)}"); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The caller never receives this document, so it has to be released here.
            doc.Dispose();
            throw new AnimationFileException("$", "must be one JSON object");
        }
        return doc;
    }

    /// <summary>
    /// The range is tested on the double, before narrowing, so a value too large for a float is
    /// refused instead of becoming infinity. Bounds are inclusive, and one left at its default
    /// counts as open.
    /// </summary>
    public static float Number(JsonElement v, string key, float min = float.MinValue, float max = float.MaxValue)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) throw new AnimationFileException(key, "must be a number");
        // past what a float holds on a side the range leaves open
        if ((d > max && max == float.MaxValue) || (d < min && min == float.MinValue)) throw new AnimationFileException(key, $"must lie within ±{float.MaxValue:G3}");
        if (d < min || d > max) throw new AnimationFileException(key, max == float.MaxValue ? $"must be at least {min}" : $"must be from {min} to {max}");
        return (float)d;
    }

    public static string Text(JsonElement v, string key, bool allowEmpty = false)
    {
        if (v.ValueKind != JsonValueKind.String) throw new AnimationFileException(key, "must be a text");
        var s = v.GetString()!;
        if (!allowEmpty && s.Length == 0) throw new AnimationFileException(key, "must not be empty");
        return s;
    }

    public static bool Bool(JsonElement v, string key) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new AnimationFileException(key, "must be true or false"),
    };

    /// <summary>
    /// As an iterator it runs nothing, not even the kind check, until it is enumerated, which must
    /// happen before the document is disposed.
    /// </summary>
    public static IEnumerable<(int Index, JsonElement Item)> Items(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new AnimationFileException(key, "must be a list");
        int i = 0;
        foreach (var e in v.EnumerateArray()) yield return (i++, e);
    }

    /// <summary>
    /// Lazy like Items; a name written twice in the object comes out twice.
    /// </summary>
    public static IEnumerable<(string Name, JsonElement Value)> Members(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new AnimationFileException(key, "must be an object");
        foreach (var p in v.EnumerateObject()) yield return (p.Name, p.Value);
    }

    /// <summary>A list of <paramref name="min"/> to <paramref name="max"/> numbers.</summary>
    public static float[] Numbers(JsonElement v, string key, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new AnimationFileException(key, min == max ? $"must be a list of {min} numbers" : $"must be a list of {min} to {max} numbers");
        int n = v.GetArrayLength();
        if (n < min || n > max) throw new AnimationFileException(key, min == max ? $"must be a list of {min} numbers" : $"must be a list of {min} to {max} numbers");
        var r = new float[n];
        int i = 0;
        // The index joins the key, so a bad number is reported as, say, channels[0].keys[2][1].
        foreach (var e in v.EnumerateArray()) { r[i] = Number(e, $"{key}[{i}]"); i++; }
        return r;
    }

    /// <summary>A colour as "RRGGBB" or "RRGGBBAA" (a leading # allowed) or a list of 3 or 4 numbers 0 to 1.</summary>
    public static Color Color(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!.TrimStart('#');
            if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint hex))
            {
                // Six digits carry no alpha, so they move up a byte and get 255: ff8800 becomes
                // ff8800ff.
                if (s.Length == 6) hex = (hex << 8) | 0xFF;
                // Each cast keeps the low eight bits, so ff8800ff splits into 255, 136, 0, 255.
                return new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            }
            throw new AnimationFileException(key, "must be a colour such as \"ff8800\" or \"ff880080\"");
        }
        var f = Numbers(v, key, 3, 4);
        // Three numbers give an opaque colour.
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1);
    }

    /// <summary>Keys of <paramref name="obj"/> that are not in <paramref name="known"/>, with their place.</summary>
    public static void Unknown(JsonElement obj, string place, string[] known, List<string> into)
    {
        // Names match exactly, case included, so "Loop" is reported where "loop" is known. At the
        // root the place is empty and the name stands without a dot.
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0) into.Add(place.Length == 0 ? p.Name : $"{place}.{p.Name}");
    }
}
