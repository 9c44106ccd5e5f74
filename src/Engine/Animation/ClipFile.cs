/*
 * Turns the JSON bytes of a clip into an AnimationClip in one pass. Parse reads each member
 * through JsonReads, gathers a channel's keys as rows of a time and its values, and hands them to
 * Channel, which takes the target and the number of values from the property text and flattens the
 * rows into the arrays ClipChannel expects. A failed check throws an AnimationFileException with
 * the place in the file, so a half-read clip is never returned. Unknown keys are only collected,
 * not refused.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Animations;

/// <summary>
/// The ".anim" clip file, a JSON object:
/// <code>
/// { "length": 1.5, "loop": true,                             length (default: the last key), loop flag
///   "channels": [ { "path": "body/arm", "property": "position", "keys": [[0, 0, 1, 0], [1, 0, 2, 0]] },
///                 { "path": "", "property": "rotation", "keys": [[0, 0, 90, 0]], "interpolation": "step" },
///                 { "path": "body", "property": "scale", "keys": [[0, 1, 1, 1]] },
///                 { "path": "glow", "property": "material._Color", "keys": [[0, 1, 1, 1, 1], [1, 1, 1, 1, 0]] },
///                 { "path": "glow", "property": "material._Cutoff", "keys": [[0, 0], [1, 1]] } ],
///   "events": [[0.5, "step"], [1.25, "step", "left"]] }
/// </code>
/// A key is its time then its values: three for position and scale, three Euler angles in degrees for rotation,
/// one (a float) or four (a colour or vector) for a material value. Interpolation is "linear" (the default) or
/// "step". Paths are names below the animated object, "" for itself.
/// </summary>
public static class ClipFile
{
    /// <summary>
    /// A key that Parse learns to read must be listed here or in ChannelKeys too, or it is still
    /// reported as unknown.
    /// </summary>
    private static readonly string[] TopKeys = ["length", "loop", "channels", "events"];
    private static readonly string[] ChannelKeys = ["path", "property", "keys", "interpolation"];

    /// <summary>
    /// Unknown keys are appended to the caller's list; with null they go to a throwaway list and
    /// are lost.
    /// </summary>
    public static AnimationClip Parse(ReadOnlySpan<byte> json, string name, List<string>? unknownKeys = null)
    {
        // The elements below are views into this document, so whatever the clip keeps is copied
        // out as strings and floats before it is disposed.
        using var doc = JsonReads.Object(json);
        var root = doc.RootElement;
        var unknown = unknownKeys ?? new List<string>();
        JsonReads.Unknown(root, "", TopKeys, unknown);
        // -1 marks an absent length; the allowed range starts at 0, so a written value cannot be
        // mistaken for it.
        float length = root.TryGetProperty("length", out var l) ? JsonReads.Number(l, "length", 0, 1_000_000) : -1;
        bool loop = root.TryGetProperty("loop", out var lp) && JsonReads.Bool(lp, "loop");
        var channels = new List<ClipChannel>();
        if (root.TryGetProperty("channels", out var cs))
            foreach (var (i, c) in JsonReads.Items(cs, "channels"))
            {
                string k = $"channels[{i}]";
                if (c.ValueKind != JsonValueKind.Object) throw new AnimationFileException(k, "must be an object");
                JsonReads.Unknown(c, k, ChannelKeys, unknown);
                string path = c.TryGetProperty("path", out var p) ? JsonReads.Text(p, $"{k}.path", allowEmpty: true) : "";
                if (!c.TryGetProperty("property", out var pr)) throw new AnimationFileException($"{k}.property", "is missing");
                string property = JsonReads.Text(pr, $"{k}.property");
                var mode = ChannelInterpolation.Linear;
                if (c.TryGetProperty("interpolation", out var ip))
                    mode = JsonReads.Text(ip, $"{k}.interpolation") switch
                    {
                        "linear" => ChannelInterpolation.Linear,
                        "step" => ChannelInterpolation.Step,
                        _ => throw new AnimationFileException($"{k}.interpolation", "must be \"linear\" or \"step\""),
                    };
                if (!c.TryGetProperty("keys", out var keys)) throw new AnimationFileException($"{k}.keys", "is missing");
                var rows = new List<float[]>();
                // Two to five numbers cover a time with one to four values; the exact count
                // depends on the property and is checked in Channel.
                foreach (var (ki, key) in JsonReads.Items(keys, $"{k}.keys"))
                    rows.Add(JsonReads.Numbers(key, $"{k}.keys[{ki}]", 2, 5));
                if (rows.Count == 0) throw new AnimationFileException($"{k}.keys", "has no keys");
                // Equal times are refused too, and they are compared as floats: 16777216 and
                // 16777217 become the same float and fail. Checking here names the offending key,
                // which ClipChannel's own check cannot.
                for (int r = 1; r < rows.Count; r++)
                    if (!(rows[r][0] > rows[r - 1][0])) throw new AnimationFileException($"{k}.keys[{r}][0]", "key times must rise");
                channels.Add(Channel(path, property, rows, mode, k));
            }
        var events = new List<AnimationEvent>();
        if (root.TryGetProperty("events", out var es))
            foreach (var (i, e) in JsonReads.Items(es, "events"))
            {
                string k = $"events[{i}]";
                // The kind is tested first because GetArrayLength throws on anything that is not
                // an array.
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 2 or > 3) throw new AnimationFileException(k, "must be [time, name] or [time, name, parameter]");
                events.Add(new AnimationEvent(JsonReads.Number(e[0], $"{k}[0]", 0), JsonReads.Text(e[1], $"{k}[1]"),
                    e.GetArrayLength() > 2 ? JsonReads.Text(e[2], $"{k}[2]", allowEmpty: true) : ""));
            }
        return new AnimationClip(name, channels, length, loop, events);
    }

    /// <summary>
    /// Expects at least one row, each holding at least a time and one value, as Parse ensures; k is
    /// the channel's place, used in messages.
    /// </summary>
    private static ClipChannel Channel(string path, string property, List<float[]> rows, ChannelInterpolation mode, string k)
    {
        var times = rows.Select(r => r[0]).ToArray();
        // Requires n values after the time in every row. Without it a short row and a long one
        // could even out in the flattened array and shift values between keys.
        int Need(int n)
        {
            for (int r = 0; r < rows.Count; r++)
                if (rows[r].Length != n + 1) throw new AnimationFileException($"{k}.keys[{r}]", $"must be the time and {n} values");
            return n;
        }
        switch (property)
        {
            case "position":
            case "scale":
                Need(3);
                // Skipping each row's time leaves only values: [0, 0, 1, 0] and [1, 0, 2, 0] give
                // times 0, 1 and values 0, 1, 0, 0, 2, 0.
                return new ClipChannel(path, property == "position" ? ChannelTarget.Position : ChannelTarget.Scale, times, rows.SelectMany(r => r.Skip(1)).ToArray(), mode);
            case "rotation":
            {
                Need(3);
                var values = new List<float>();
                foreach (var r in rows)
                {
                    // Angles become a quaternion key by key, so linear playback takes the shorter
                    // way between keys: 0 to 270 degrees about one axis turns 90 degrees
                    // backwards, and 0 to 360 does not turn. Longer turns need keys in between.
                    var q = EulerMath.FromEuler(new Vector3(r[1], r[2], r[3]));
                    values.Add(q.X); values.Add(q.Y); values.Add(q.Z); values.Add(q.W);
                }
                return new ClipChannel(path, ChannelTarget.Rotation, times, values.ToArray(), mode);
            }
            default:
            {
                // The length test refuses a bare prefix, which would leave the property name
                // empty.
                if (!property.StartsWith("material.", StringComparison.Ordinal) || property.Length == "material.".Length)
                    throw new AnimationFileException($"{k}.property", "must be \"position\", \"rotation\", \"scale\" or \"material.NAME\"");
                string prop = property["material.".Length..];
                // The first key decides between float and colour; Need then holds the other keys
                // to the same count.
                int n = rows[0].Length - 1;
                if (n != 1 && n != 4) throw new AnimationFileException($"{k}.keys[0]", "a material value has one number (a float) or four (a colour or vector)");
                Need(n);
                return new ClipChannel(path, n == 1 ? ChannelTarget.MaterialFloat : ChannelTarget.MaterialColor, times, rows.SelectMany(r => r.Skip(1)).ToArray(), mode, prop);
            }
        }
    }
}
