/*
 * Turns the JSON bytes of a skeleton into a SkeletonData in a single forward pass. Parse reads the
 * sections in order of dependence (regions, bones, slots, skins, event names, animations), because
 * each one checks its names against maps filled by those before it, and bone and slot names leave
 * as indexes into their lists. Timeline builds one animated track of keys from those maps, while
 * Required and Num read single members and pass on the path that an error will name. The first
 * problem found throws, so a caller gets a whole skeleton or none. Parsing keeps its working state
 * in locals, so calls share nothing but the constant key lists.
 */
using System.Text.Json;
using Engine.Assets;

namespace Engine.Animations;

/// <summary>
/// The ".skeleton" file, a JSON object of our own skeletal format:
/// <code>
/// { "atlas": "waver.png",                                   the picture, in the same bundle, regions are cut from
///   "regions": { "body": [0, 0, 64, 96], "arm": [64, 0, 24, 64] },        x, y, width, height from its top-left
///   "bones": [ { "name": "root" },
///              { "name": "arm", "parent": "root", "x": 20, "y": 80, "rotation": 0, "scalex": 1, "scaley": 1, "length": 60 } ],
///   "slots": [ { "name": "arm", "bone": "arm", "attachment": "arm", "color": "ffffffff" } ],     in setup draw order
///   "skins": { "default": { "arm": { "arm": { "region": "arm", "x": 0, "y": 30, "rotation": 0, "width": 24, "height": 64 } } } },
///   "events": ["wave"],
///   "animations": [ { "name": "wave",
///       "timelines": [ { "bone": "arm", "rotate": [[0, 0], [0.5, 60], [1, 0]] },
///                      { "bone": "arm", "translate": [[0, 0, 0], [0.5, 0, 4]], "step": true },
///                      { "bone": "arm", "scale": [[0, 1, 1]] },
///                      { "slot": "arm", "attachment": [[0.5, "arm_up"], [1, null]] },
///                      { "slot": "arm", "color": [[0, "ffffff"], [1, "ff8080"]] },
///                      { "draworder": [[0.2, ["arm"]], [0.8, null]] } ],
///       "events": [[0.5, "wave", "a text"]] } ] }
/// </code>
/// Bones come parents first; a slot names its bone, an attachment its region (its size defaults to the
/// region's), a timeline its bone, slot, attachment, and its keys rise in time; an event names one of
/// "events". The skin "default" is the one slots take their attachments from. Every problem is an
/// <see cref="AnimationFileException"/> naming its key (such as "slots[2].bone").
/// </summary>
public static class SkeletonFile
{
    /// <summary>
    /// Caps bones and slots, each list on its own. The test is against the index counted from 0, so
    /// 4096 items pass and the one at index 4096 throws.
    /// </summary>
    public const int MaxItems = 4096;

    /// <summary>
    /// The key lists are what JsonReads.Unknown is given for each kind of object. A key that the
    /// parser starts to read has to be added to its list here as well, or the two disagree about
    /// what is known.
    /// </summary>
    private static readonly string[] TopKeys = ["atlas", "regions", "bones", "slots", "skins", "events", "animations"];
    private static readonly string[] BoneKeys = ["name", "parent", "x", "y", "rotation", "scalex", "scaley", "length"];
    private static readonly string[] SlotKeys = ["name", "bone", "attachment", "color"];
    private static readonly string[] AttachmentKeys = ["region", "x", "y", "rotation", "scalex", "scaley", "width", "height", "color"];
    /// <summary>
    /// The six kinds of key listed here appear again in the array inside Timeline, which decides
    /// what a timeline animates. A new kind needs both.
    /// </summary>
    private static readonly string[] TimelineKeys = ["bone", "slot", "rotate", "translate", "scale", "attachment", "color", "draworder", "step"];

    /// <summary>Reads the file; <paramref name="atlasSize"/> (width, height), when known, checks the regions lie inside the picture.</summary>
    public static SkeletonData Parse(ReadOnlySpan<byte> json, string name, (int Width, int Height)? atlasSize = null, List<string>? unknownKeys = null)
    {
        // The document is disposed when Parse returns, and its elements cannot be read after that.
        // What goes into the result is therefore taken out as strings, numbers and arrays, never
        // as a JsonElement.
        using var doc = JsonReads.Object(json);
        var root = doc.RootElement;
        // Without a list from the caller the names still need somewhere to go, so they are
        // gathered in one that is dropped at the end.
        var unknown = unknownKeys ?? new List<string>();
        JsonReads.Unknown(root, "", TopKeys, unknown);

        // A missing atlas becomes an empty name for now. That is accepted for a skeleton without
        // regions, and refused further down once it is known that there are some.
        string atlas = root.TryGetProperty("atlas", out var at) ? JsonReads.Text(at, "atlas") : "";
        var regions = new Dictionary<string, RectInt>(StringComparer.Ordinal);
        if (root.TryGetProperty("regions", out var rs))
            foreach (var (rn, rv) in JsonReads.Members(rs, "regions"))
            {
                var r = JsonReads.Numbers(rv, $"regions.{rn}", 4, 4);
                var rect = new RectInt((int)r[0], (int)r[1], (int)r[2], (int)r[3]);
                // The whole-number test looks at the floats, because the casts above have already
                // cut the fractions off: [0.5, 0, 64, 96] makes a rect with X 0 that passes the
                // other tests, and only 0.5 against its floor of 0 gives it away.
                if (r.Any(x => x != MathF.Floor(x)) || rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0)
                    throw new AnimationFileException($"regions.{rn}", "must be x, y, width, height in whole pixels, the size above 0");
                // The sums are done in long so that a huge x plus a width cannot wrap round to a
                // negative int and pass. Touching the edge is allowed: x 64 with width 24 ends at
                // 88, which fits a picture 88 wide and not one 87 wide. Without an atlas size the
                // check is skipped.
                if (atlasSize is { } size && ((long)rect.X + rect.Width > size.Width || (long)rect.Y + rect.Height > size.Height))
                    throw new AnimationFileException($"regions.{rn}", $"lies outside the atlas picture ({size.Width} x {size.Height})");
                regions[rn] = rect;
            }
        if (regions.Count > 0 && atlas.Length == 0) throw new AnimationFileException("atlas", "is missing: regions are cut from an atlas picture");

        // names are looked up through maps: a file of many bones, slots, events or animations reads in linear time
        var bones = new List<BoneData>();
        // Maps a bone's name to its position in the list above. The comparison is ordinal, so
        // "Arm" and "arm" are two bones.
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!root.TryGetProperty("bones", out var bs)) throw new AnimationFileException("bones", "is missing: a skeleton has at least one bone");
        foreach (var (i, b) in JsonReads.Items(bs, "bones"))
        {
            string k = $"bones[{i}]";
            if (i >= MaxItems) throw new AnimationFileException("bones", $"more than {MaxItems}");
            if (b.ValueKind != JsonValueKind.Object) throw new AnimationFileException(k, "must be an object");
            JsonReads.Unknown(b, k, BoneKeys, unknown);
            var bn = Required(b, "name", k);
            if (boneIndex.ContainsKey(bn)) throw new AnimationFileException($"{k}.name", $"bone '{bn}' is named twice");
            // Stays -1 for a root. Only the first bone may leave its parent out, and it cannot
            // name one either, since the map is still empty then; so there is exactly one root, at
            // index 0.
            int parent = -1;
            if (b.TryGetProperty("parent", out var bp))
            {
                var pn = JsonReads.Text(bp, $"{k}.parent");
                if (!boneIndex.TryGetValue(pn, out parent)) throw new AnimationFileException($"{k}.parent", $"no bone '{pn}' before it (parents come first)");
            }
            else if (i > 0) throw new AnimationFileException($"{k}.parent", "is missing: only the first bone is a root");
            // Entered only after the parent was looked up, so a bone cannot be its own parent.
            // With that, a parent's index is always lower than its child's, which rules out cycles
            // and lets one walk in list order meet parents first.
            boneIndex[bn] = bones.Count;
            bones.Add(new BoneData(bn, parent, Num(b, "x", k, 0), Num(b, "y", k, 0), Num(b, "rotation", k, 0), Num(b, "scalex", k, 1), Num(b, "scaley", k, 1), Num(b, "length", k, 0)));
        }
        if (bones.Count == 0) throw new AnimationFileException("bones", "is empty: a skeleton has at least one bone");

        var slots = new List<SlotData>();
        var slotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        if (root.TryGetProperty("slots", out var ss))
            foreach (var (i, s) in JsonReads.Items(ss, "slots"))
            {
                string k = $"slots[{i}]";
                if (i >= MaxItems) throw new AnimationFileException("slots", $"more than {MaxItems}");
                if (s.ValueKind != JsonValueKind.Object) throw new AnimationFileException(k, "must be an object");
                JsonReads.Unknown(s, k, SlotKeys, unknown);
                var sn = Required(s, "name", k);
                if (slotIndex.ContainsKey(sn)) throw new AnimationFileException($"{k}.name", $"slot '{sn}' is named twice");
                var bone = Required(s, "bone", k);
                if (!boneIndex.TryGetValue(bone, out int bi)) throw new AnimationFileException($"{k}.bone", $"no bone '{bone}'");
                // A missing key and an explicit null both mean a slot that starts empty. The name
                // cannot be checked yet, because skins refer to slots and are read after them; the
                // loop behind the skins does it.
                string? att = s.TryGetProperty("attachment", out var sa) && sa.ValueKind != JsonValueKind.Null ? JsonReads.Text(sa, $"{k}.attachment") : null;
                var color = s.TryGetProperty("color", out var sc) ? JsonReads.Color(sc, $"{k}.color") : Color.White;
                slotIndex[sn] = slots.Count;
                slots.Add(new SlotData(sn, bi, color, att));
            }

        var skins = new Dictionary<string, IReadOnlyDictionary<(int, string), RegionAttachment>>(StringComparer.Ordinal);
        if (root.TryGetProperty("skins", out var sk))
            foreach (var (skinName, skin) in JsonReads.Members(sk, "skins"))
            {
                // Keyed by slot index and attachment name together, so two slots can each have an
                // attachment "arm" with its own region and placement.
                var entries = new Dictionary<(int, string), RegionAttachment>();
                foreach (var (slotName, atts) in JsonReads.Members(skin, $"skins.{skinName}"))
                {
                    if (!slotIndex.TryGetValue(slotName, out int si)) throw new AnimationFileException($"skins.{skinName}.{slotName}", $"no slot '{slotName}'");
                    foreach (var (an, a) in JsonReads.Members(atts, $"skins.{skinName}.{slotName}"))
                    {
                        string k = $"skins.{skinName}.{slotName}.{an}";
                        if (a.ValueKind != JsonValueKind.Object) throw new AnimationFileException(k, "must be an object");
                        JsonReads.Unknown(a, k, AttachmentKeys, unknown);
                        // An attachment that names no region takes the one with its own name, so
                        // "arm": {} uses region "arm" and fails if there is none.
                        string region = a.TryGetProperty("region", out var ar) ? JsonReads.Text(ar, $"{k}.region") : an;
                        if (!regions.TryGetValue(region, out var rect)) throw new AnimationFileException($"{k}.region", $"no region '{region}'");
                        entries[(si, an)] = new RegionAttachment(an, region, rect, Num(a, "x", k, 0), Num(a, "y", k, 0), Num(a, "rotation", k, 0),
                            Num(a, "scalex", k, 1), Num(a, "scaley", k, 1), Num(a, "width", k, rect.Width), Num(a, "height", k, rect.Height),
                            a.TryGetProperty("color", out var ac) ? JsonReads.Color(ac, $"{k}.color") : Color.White);
                    }
                }
                skins[skinName] = entries;
            }
        // Leaves null when the file has no default skin. That is an error only if some slot names
        // a setup attachment, which the loop below finds.
        skins.TryGetValue(SkeletonData.DefaultSkin, out var defaultSkin);
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].Attachment is { } a && (defaultSkin == null || !defaultSkin.ContainsKey((i, a))))
                throw new AnimationFileException($"slots[{i}].attachment", $"no attachment '{a}' for slot '{slots[i].Name}' in the skin \"{SkeletonData.DefaultSkin}\"");

        // any skin's attachments, which attachment keys may name
        var anySkin = new HashSet<(int, string)>();
        foreach (var skin in skins.Values) anySkin.UnionWith(skin.Keys);

        var events = new List<string>();
        // Serves both to refuse repeated names and to check the names that animation events use,
        // while the list beside it keeps the order of the file.
        var eventNames = new HashSet<string>(StringComparer.Ordinal);
        if (root.TryGetProperty("events", out var es))
            foreach (var (i, e) in JsonReads.Items(es, "events"))
            {
                var en = JsonReads.Text(e, $"events[{i}]");
                if (!eventNames.Add(en)) throw new AnimationFileException($"events[{i}]", $"event '{en}' is named twice");
                events.Add(en);
            }

        var animations = new List<SkeletonClip>();
        var animationNames = new HashSet<string>(StringComparer.Ordinal);
        if (root.TryGetProperty("animations", out var ans))
            foreach (var (i, a) in JsonReads.Items(ans, "animations"))
            {
                string k = $"animations[{i}]";
                if (a.ValueKind != JsonValueKind.Object) throw new AnimationFileException(k, "must be an object");
                JsonReads.Unknown(a, k, ["name", "timelines", "events"], unknown);
                var an = Required(a, "name", k);
                if (!animationNames.Add(an)) throw new AnimationFileException($"{k}.name", $"animation '{an}' is named twice");
                var timelines = new List<SkeletonTimeline>();
                if (a.TryGetProperty("timelines", out var ts))
                    foreach (var (ti, t) in JsonReads.Items(ts, $"{k}.timelines"))
                        timelines.Add(Timeline(t, $"{k}.timelines[{ti}]", boneIndex, slotIndex, slots, anySkin, unknown));
                var evs = new List<SkeletonEvent>();
                if (a.TryGetProperty("events", out var ae))
                    foreach (var (ei, e) in JsonReads.Items(ae, $"{k}.events"))
                    {
                        string ek = $"{k}.events[{ei}]";
                        // The kind is tested first because GetArrayLength throws an
                        // InvalidOperationException on anything but an array, which would reach
                        // the caller without the place in the file.
                        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 2 or > 3) throw new AnimationFileException(ek, "must be [time, name] or [time, name, text]");
                        float time = JsonReads.Number(e[0], $"{ek}[0]", 0);
                        var en = JsonReads.Text(e[1], $"{ek}[1]");
                        if (!eventNames.Contains(en)) throw new AnimationFileException($"{ek}[1]", $"no event '{en}' in \"events\"");
                        // Events may be listed in any order of time, unlike timeline keys, since
                        // SkeletonClip sorts them. A left-out text becomes an empty one, and a
                        // given text may be empty too.
                        evs.Add(new SkeletonEvent(time, en, e.GetArrayLength() > 2 ? JsonReads.Text(e[2], $"{ek}[2]", allowEmpty: true) : ""));
                    }
                animations.Add(new SkeletonClip(an, timelines, evs));
            }
        return new SkeletonData(name, bones, slots, skins, events, animations, atlas);
    }

    /// <summary>
    /// Reads one entry of "timelines": finds the single kind it keys, resolves the bone or slot it
    /// acts on, then turns its keys into parallel arrays. The maps must already be complete, and
    /// anySkin must hold the attachments of all skins.
    /// </summary>
    private static SkeletonTimeline Timeline(JsonElement t, string k, Dictionary<string, int> boneIndex, Dictionary<string, int> slotIndex,
        List<SlotData> slots, HashSet<(int, string)> anySkin, List<string> unknown)
    {
        if (t.ValueKind != JsonValueKind.Object) throw new AnimationFileException(k, "must be an object");
        JsonReads.Unknown(t, k, TimelineKeys, unknown);
        // Ends up as Stepped, which SkeletonTimeline consults when it blends numbers. Attachments
        // and slot orders are picked by key and change at its time with or without it.
        bool step = t.TryGetProperty("step", out var st) && JsonReads.Bool(st, $"{k}.step");
        string[] kinds = ["rotate", "translate", "scale", "attachment", "color", "draworder"];
        var present = kinds.Where(x => t.TryGetProperty(x, out _)).ToArray();
        // A bone that both turns and moves needs two entries, one with "rotate" and one with
        // "translate". An entry with neither, or with no other kind, is refused as well.
        if (present.Length != 1) throw new AnimationFileException(k, "must key exactly one of \"rotate\", \"translate\", \"scale\", \"attachment\", \"color\", \"draworder\"");
        var kindName = present[0];
        // The key names double as enum names, ignoring case; "draworder" is the exception, as its
        // member is SlotOrder. A further kind whose name differs from its enum member needs a case
        // here, or Enum.Parse throws.
        var kind = kindName == "draworder" ? SkeletonTimelineKind.SlotOrder : Enum.Parse<SkeletonTimelineKind>(kindName, ignoreCase: true);
        var keys = t.GetProperty(kindName);
        string kk = $"{k}.{kindName}";
        // Remains -1 for a slot order, which concerns the whole skeleton and not one bone or slot.
        int target = -1;
        if (kind is SkeletonTimelineKind.Rotate or SkeletonTimelineKind.Translate or SkeletonTimelineKind.Scale)
        {
            var bone = Required(t, "bone", k);
            if (!boneIndex.TryGetValue(bone, out target)) throw new AnimationFileException($"{k}.bone", $"no bone '{bone}'");
        }
        else if (kind != SkeletonTimelineKind.SlotOrder)
        {
            var slot = Required(t, "slot", k);
            if (!slotIndex.TryGetValue(slot, out target)) throw new AnimationFileException($"{k}.slot", $"no slot '{slot}'");
        }
        // Values gets as many numbers per key as SkeletonTimeline.Stride says for the kind, since
        // Value finds them at key × stride + part. Translate keys [0, 0, 0] and [0.5, 0, 4] give
        // times 0, 0.5 and values 0, 0, 0, 4, so y of key 1 is at 1 × 2 + 1 = 3, which is 4. Names
        // and orders hold one item per key, and lists the kind does not use stay empty.
        var times = new List<float>();
        var values = new List<float>();
        var names = new List<string?>();
        var orders = new List<int[]?>();
        foreach (var (i, key) in JsonReads.Items(keys, kk))
        {
            string ik = $"{kk}[{i}]";
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() == 0) throw new AnimationFileException(ik, "must be a list starting with the key's time");
            float time = JsonReads.Number(key[0], $"{ik}[0]", 0);
            // KeyAt does a binary search, so times must not fall. Equal times are let through and
            // make a jump: with rotate keys [0, 0], [0.5, 60], [0.5, 10] the value climbs towards
            // 60 and is 10 at 0.5, because KeyAt takes the last of equal keys.
            if (times.Count > 0 && time < times[^1]) throw new AnimationFileException($"{ik}[0]", "keys must come in the order of their times");
            times.Add(time);
            int n = key.GetArrayLength();
            switch (kind)
            {
                case SkeletonTimelineKind.Rotate:
                    if (n != 2) throw new AnimationFileException(ik, "must be [time, degrees]");
                    values.Add(JsonReads.Number(key[1], $"{ik}[1]"));
                    break;
                case SkeletonTimelineKind.Translate:
                case SkeletonTimelineKind.Scale:
                    if (n != 3) throw new AnimationFileException(ik, "must be [time, x, y]");
                    values.Add(JsonReads.Number(key[1], $"{ik}[1]"));
                    values.Add(JsonReads.Number(key[2], $"{ik}[2]"));
                    break;
                case SkeletonTimelineKind.Color:
                {
                    if (n != 2) throw new AnimationFileException(ik, "must be [time, colour]");
                    var c = JsonReads.Color(key[1], $"{ik}[1]");
                    values.Add(c.R); values.Add(c.G); values.Add(c.B); values.Add(c.A);
                    break;
                }
                case SkeletonTimelineKind.Attachment:
                {
                    if (n != 2) throw new AnimationFileException(ik, "must be [time, attachment name or null]");
                    string? name = key[1].ValueKind == JsonValueKind.Null ? null : JsonReads.Text(key[1], $"{ik}[1]");
                    // The attachment must belong to this very slot, in whichever skin. It need not
                    // be in the default one, unlike a slot's setup attachment.
                    if (name != null && !anySkin.Contains((target, name)))
                        throw new AnimationFileException($"{ik}[1]", $"no attachment '{name}' for slot '{slots[target].Name}' in any skin");
                    names.Add(name);
                    break;
                }
                default:
                {
                    if (n != 2) throw new AnimationFileException(ik, "must be [time, slot names or null]");
                    // Null is kept as an entry of its own, so that orders stays in step with
                    // times. The break leaves the switch, and the loop goes on with the next key.
                    if (key[1].ValueKind == JsonValueKind.Null) { orders.Add(null); break; }
                    var order = new List<int>();
                    var listed = new HashSet<int>();
                    foreach (var (oi, o) in JsonReads.Items(key[1], $"{ik}[1]"))
                    {
                        var sn = JsonReads.Text(o, $"{ik}[1][{oi}]");
                        if (!slotIndex.TryGetValue(sn, out int si)) throw new AnimationFileException($"{ik}[1][{oi}]", $"no slot '{sn}'");
                        if (!listed.Add(si)) throw new AnimationFileException($"{ik}[1][{oi}]", $"slot '{sn}' is listed twice");
                        // Indexes are stored in the order the file lists them, since that order is
                        // the meaning of the key; the set serves only to catch repeats.
                        order.Add(si);
                    }
                    orders.Add(order.ToArray());
                    break;
                }
            }
        }
        // SkeletonTimeline.Value falls back on the first key's numbers for a time before it, so a
        // numeric timeline without keys would index an empty array while posing.
        if (times.Count == 0) throw new AnimationFileException(kk, "has no keys");
        return new SkeletonTimeline { Kind = kind, Target = target, Times = times.ToArray(), Values = values.ToArray(), Names = names.ToArray(), Orders = orders.ToArray(), Stepped = step };
    }

    /// <summary>
    /// For members that have no default. Place is the path of the object, so a slot without a bone
    /// is reported as "slots[2].bone".
    /// </summary>
    private static string Required(JsonElement o, string key, string place)
    {
        if (!o.TryGetProperty(key, out var v)) throw new AnimationFileException($"{place}.{key}", "is missing");
        return JsonReads.Text(v, $"{place}.{key}");
    }

    /// <summary>
    /// The fallback stands in only for an absent key; a key that is present, even as null, goes to
    /// JsonReads.Number with the bounds of a million either way.
    /// </summary>
    private static float Num(JsonElement o, string key, string place, float fallback) =>
        o.TryGetProperty(key, out var v) ? JsonReads.Number(v, $"{place}.{key}", -1e6f, 1e6f) : fallback;
}
