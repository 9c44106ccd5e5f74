using Engine.Assets;

namespace Engine.Animations;

/// <summary>A bone's setup pose, relative to its parent (an earlier bone, or -1 for the root): position, rotation in degrees anticlockwise, scale.</summary>
public sealed record BoneData(string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Length);

/// <summary>A slot: a place on a bone that shows one attachment at a time, its setup colour and attachment (null: empty).</summary>
public sealed record SlotData(string Name, int Bone, Color Color, string? Attachment);

/// <summary>
/// A picture placed on a bone: a region of the skeleton's atlas (x, y, width, height in pixels of the atlas,
/// from its top-left), drawn <see cref="Width"/> × <see cref="Height"/> in skeleton units, centred at
/// (<see cref="X"/>, <see cref="Y"/>) of the bone and turned by <see cref="Rotation"/> degrees.
/// </summary>
public sealed record RegionAttachment(string Name, string Region, RectInt Rect, float X, float Y, float Rotation, float ScaleX, float ScaleY, float Width, float Height, Color Color);

/// <summary>A named moment of a skeleton animation, with a text that goes with it.</summary>
public readonly record struct SkeletonEvent(float Time, string Name, string Text);

/// <summary>What a timeline of a skeleton animation keys.</summary>
public enum SkeletonTimelineKind
{
    /// <summary>Degrees added to the bone's setup rotation.</summary>
    Rotate,
    /// <summary>x and y added to the bone's setup position.</summary>
    Translate,
    /// <summary>x and y multiplying the bone's setup scale.</summary>
    Scale,
    /// <summary>The slot's attachment (a name, or empty).</summary>
    Attachment,
    /// <summary>The slot's colour (r, g, b, a).</summary>
    Color,
    /// <summary>Slots drawn last, in the given order (the others keep their setup order before them); none: the setup order.</summary>
    SlotOrder,
}

/// <summary>
/// Keys of one value over time: for a bone or a slot (<see cref="Target"/>, the index), numeric values
/// (<see cref="Stride"/> a key) blended linearly unless <see cref="Stepped"/>, or names (attachments) or slot
/// orders that change at their key's time.
/// </summary>
public sealed class SkeletonTimeline
{
    public SkeletonTimelineKind Kind { get; init; }
    public int Target { get; init; } = -1;
    public float[] Times { get; init; } = [];
    public float[] Values { get; init; } = [];
    public string?[] Names { get; init; } = [];
    public int[]?[] Orders { get; init; } = [];
    public bool Stepped { get; init; }

    public int Stride => Kind switch
    {
        SkeletonTimelineKind.Rotate => 1,
        SkeletonTimelineKind.Translate or SkeletonTimelineKind.Scale => 2,
        SkeletonTimelineKind.Color => 4,
        _ => 0,
    };

    /// <summary>The key in force at <paramref name="time"/> (-1 before the first).</summary>
    public int KeyAt(float time)
    {
        var t = Times;
        if (t.Length == 0 || time < t[0]) return -1;
        int i = Array.BinarySearch(t, time);
        if (i >= 0)
        {
            while (i + 1 < t.Length && t[i + 1] == time) i++;
            return i;
        }
        return ~i - 1;
    }

    /// <summary>Value part <paramref name="part"/> at <paramref name="time"/>: the first key's before it, the last's after.</summary>
    public float Value(float time, int part)
    {
        int stride = Stride;
        int k = KeyAt(time);
        if (k < 0) return Values[part];
        if (k >= Times.Length - 1 || Stepped) return Values[k * stride + part];
        float t0 = Times[k], t1 = Times[k + 1];
        float u = t1 > t0 ? (time - t0) / (t1 - t0) : 1;
        float a = Values[k * stride + part], b = Values[(k + 1) * stride + part];
        return a + (b - a) * u;
    }
}

/// <summary>A skeleton animation: its timelines and events, lasting <see cref="Duration"/> seconds (its last key or event).</summary>
public sealed class SkeletonClip
{
    public SkeletonClip(string name, IReadOnlyList<SkeletonTimeline> timelines, IReadOnlyList<SkeletonEvent> events)
    {
        Name = name;
        TimelineArray = timelines.ToArray();
        Timelines = TimelineArray;
        Events = events.OrderBy(e => e.Time).ToArray();
        float d = 0;
        foreach (var t in timelines) if (t.Times.Length > 0) d = MathF.Max(d, t.Times[^1]);
        foreach (var e in Events) d = MathF.Max(d, e.Time);
        Duration = d;
    }

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<SkeletonTimeline> Timelines { get; }

    /// <summary>The timelines as an array, walked every frame without an enumerator.</summary>
    internal readonly SkeletonTimeline[] TimelineArray;

    /// <summary>True when a timeline of the animation keys that kind of value of that bone or slot.</summary>
    public bool Keys(SkeletonTimelineKind kind, int target)
    {
        foreach (var t in TimelineArray)
            if (t.Kind == kind && t.Target == target) return true;
        return false;
    }
    public IReadOnlyList<SkeletonEvent> Events { get; }
}

/// <summary>
/// A skeleton as its file describes it (<see cref="SkeletonFile"/>): bones in order (parents first), slots in
/// setup draw order, skins of attachments by slot, event names, animations, and the atlas picture its regions
/// are cut from (<see cref="Atlas"/>, set when it loads). Shared by every skeleton made from it.
/// </summary>
public sealed class SkeletonData : Asset
{
    public SkeletonData(string name, IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots,
        IReadOnlyDictionary<string, IReadOnlyDictionary<(int Slot, string Name), RegionAttachment>> skins,
        IReadOnlyList<string> events, IReadOnlyList<SkeletonClip> animations, string atlasName)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Skins = skins;
        EventNames = events;
        Animations = animations;
        AtlasName = atlasName;
    }

    public const string DefaultSkin = "default";

    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyDictionary<string, IReadOnlyDictionary<(int Slot, string Name), RegionAttachment>> Skins { get; }
    public IReadOnlyList<string> EventNames { get; }
    public IReadOnlyList<SkeletonClip> Animations { get; }

    /// <summary>The atlas picture's asset name, in the skeleton's bundle.</summary>
    public string AtlasName { get; }

    /// <summary>The atlas picture the attachments' regions are cut from (null: drawn white).</summary>
    public Texture2D? Atlas { get; set; }

    public SkeletonClip? FindAnimation(string? name)
    {
        if (name == null) return null;
        foreach (var a in Animations)
            if (a.Name == name) return a;
        return null;
    }

    public int FindSlot(string? name)
    {
        for (int i = 0; i < Slots.Count; i++)
            if (Slots[i].Name == name) return i;
        return -1;
    }

    public int FindBone(string? name)
    {
        for (int i = 0; i < Bones.Count; i++)
            if (Bones[i].Name == name) return i;
        return -1;
    }
}
