using System.Numerics;

namespace Engine.Animations;

/// <summary>
/// A posed skeleton made from <see cref="SkeletonData"/>: every bone's local pose (what animations set) and
/// its place in skeleton space, every slot's attachment and colour, and the draw order. Attachments are
/// looked up in the skeleton's skin, then in the default one.
/// </summary>
public sealed class Skeleton
{
    internal struct Bone
    {
        public float X, Y, Rotation, ScaleX, ScaleY;
        // skeleton space: x' = A x + B y + WorldX, y' = C x + D y + WorldY
        public float A, B, C, D, WorldX, WorldY;
    }

    internal struct Slot
    {
        public RegionAttachment? Attachment;
        public Color Color;
    }

    internal readonly Bone[] Bones;
    internal readonly Slot[] Slots;
    private readonly int[] _drawOrder;
    private readonly bool[] _placed;
    private string _skin = SkeletonData.DefaultSkin;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        Bones = new Bone[data.Bones.Count];
        Slots = new Slot[data.Slots.Count];
        _drawOrder = new int[data.Slots.Count];
        _placed = new bool[data.Slots.Count];
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    /// <summary>Colour the whole skeleton is drawn in, over each slot's and attachment's.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Slots in the order they are drawn, back to front.</summary>
    public ReadOnlySpan<int> DrawnSlots => _drawOrder;

    /// <summary>The skin attachments come from first (a name the data lacks is ignored).</summary>
    public string Skin
    {
        get => _skin;
        set { if (value != null && Data.Skins.ContainsKey(value)) _skin = value; }
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        var bones = Data.Bones;
        for (int i = 0; i < Bones.Length; i++)
        {
            var b = bones[i];
            ref var p = ref Bones[i];
            p.X = b.X; p.Y = b.Y; p.Rotation = b.Rotation; p.ScaleX = b.ScaleX; p.ScaleY = b.ScaleY;
        }
    }

    public void SetSlotsToSetupPose()
    {
        var slots = Data.Slots;
        for (int i = 0; i < Slots.Length; i++)
        {
            Slots[i].Color = slots[i].Color;
            Slots[i].Attachment = slots[i].Attachment == null ? null : FindAttachment(i, slots[i].Attachment);
            _drawOrder[i] = i;
        }
    }

    /// <summary>The attachment <paramref name="name"/> of a slot in the skin, else the default skin; null when neither has it.</summary>
    public RegionAttachment? FindAttachment(int slot, string? name)
    {
        if (name == null) return null;
        if (Data.Skins.TryGetValue(_skin, out var skin) && skin.TryGetValue((slot, name), out var a)) return a;
        if (Data.Skins.TryGetValue(SkeletonData.DefaultSkin, out var def) && def.TryGetValue((slot, name), out a)) return a;
        return null;
    }

    public RegionAttachment? GetAttachment(string? slotName)
    {
        int i = Data.FindSlot(slotName);
        return i < 0 ? null : Slots[i].Attachment;
    }

    /// <summary>Puts an attachment (null empties it) into a slot; false when there is no such slot.</summary>
    public bool SetAttachment(string? slotName, RegionAttachment? attachment)
    {
        int i = Data.FindSlot(slotName);
        if (i < 0) return false;
        Slots[i].Attachment = attachment;
        Version++;
        return true;
    }

    internal void SetAttachment(int slot, string? name) => Slots[slot].Attachment = FindAttachment(slot, name);

    /// <summary>Draws the listed slots last in their order, the others before them in setup order; null goes back to the setup order.</summary>
    internal void SetDrawOrder(int[]? last)
    {
        if (last == null)
        {
            for (int i = 0; i < _drawOrder.Length; i++) _drawOrder[i] = i;
            return;
        }
        Array.Clear(_placed);
        foreach (int s in last) _placed[s] = true;
        int n = 0;
        for (int i = 0; i < _drawOrder.Length; i++) if (!_placed[i]) _drawOrder[n++] = i;
        foreach (int s in last) _drawOrder[n++] = s;
    }

    /// <summary>Bumped when a script changes an attachment (the drawing is made again).</summary>
    internal int Version { get; private set; }

    /// <summary>Places every bone in skeleton space, parents first.</summary>
    public void UpdateWorldTransform()
    {
        var data = Data.Bones;
        for (int i = 0; i < Bones.Length; i++)
        {
            ref var b = ref Bones[i];
            float r = b.Rotation * MathF.PI / 180f;
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            float la = cos * b.ScaleX, lb = -sin * b.ScaleY, lc = sin * b.ScaleX, ld = cos * b.ScaleY;
            int p = data[i].Parent;
            if (p < 0)
            {
                b.A = la; b.B = lb; b.C = lc; b.D = ld;
                b.WorldX = b.X; b.WorldY = b.Y;
                continue;
            }
            ref var pb = ref Bones[p];
            b.A = pb.A * la + pb.B * lc;
            b.B = pb.A * lb + pb.B * ld;
            b.C = pb.C * la + pb.D * lc;
            b.D = pb.C * lb + pb.D * ld;
            b.WorldX = pb.A * b.X + pb.B * b.Y + pb.WorldX;
            b.WorldY = pb.C * b.X + pb.D * b.Y + pb.WorldY;
        }
    }

    /// <summary>A bone's place in skeleton space (tests and attachment of things to bones).</summary>
    public Vector2 BonePosition(int bone) => new(Bones[bone].WorldX, Bones[bone].WorldY);

    /// <summary>A bone's rotation in skeleton space, degrees.</summary>
    public float BoneRotation(int bone) => MathF.Atan2(Bones[bone].C, Bones[bone].A) * 180f / MathF.PI;

    /// <summary>Local pose values of a bone as the animations left them (tests).</summary>
    public (float X, float Y, float Rotation, float ScaleX, float ScaleY) BonePose(int bone)
    {
        ref var b = ref Bones[bone];
        return (b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY);
    }

    /// <summary>
    /// Calls <paramref name="quad"/> for every slot with an attachment, in draw order, with the attachment's four
    /// corners in skeleton space (bottom-left, top-left, top-right, bottom-right), their texture coordinates in
    /// the atlas (v = 0 at its top) and the colour (tint × slot × attachment).
    /// </summary>
    public void ForEachQuad<TState>(ref TState state, QuadSink<TState> quad)
    {
        var atlas = Data.Atlas;
        float aw = atlas?.Width ?? 1, ah = atlas?.Height ?? 1;
        Span<Vector2> c = stackalloc Vector2[4];
        for (int k = 0; k < _drawOrder.Length; k++)
        {
            int s = _drawOrder[k];
            var a = Slots[s].Attachment;
            if (a == null) continue;
            ref var b = ref Bones[Data.Slots[s].Bone];
            float r = a.Rotation * MathF.PI / 180f;
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            float hw = a.Width * a.ScaleX * 0.5f, hh = a.Height * a.ScaleY * 0.5f;
            for (int i = 0; i < 4; i++)
            {
                float lx = i < 2 ? -hw : hw, ly = i is 0 or 3 ? -hh : hh;
                float x = a.X + lx * cos - ly * sin, y = a.Y + lx * sin + ly * cos;
                c[i] = new Vector2(b.A * x + b.B * y + b.WorldX, b.C * x + b.D * y + b.WorldY);
            }
            var rect = a.Rect;
            float u0 = rect.X / aw, v0 = rect.Y / ah, u1 = (rect.X + rect.Width) / aw, v1 = (rect.Y + rect.Height) / ah;
            if (atlas == null) { u0 = v0 = 0; u1 = v1 = 1; }
            Color32 colour = Tint * Slots[s].Color * a.Color;
            quad(ref state, c, new Vector4(u0, v0, u1, v1), colour);
        }
    }
}

/// <summary>Takes one quad of a skeleton: corners bottom-left, top-left, top-right, bottom-right; uv (u0, v0, u1, v1) with v0 at the region's top.</summary>
public delegate void QuadSink<TState>(ref TState state, ReadOnlySpan<Vector2> corners, Vector4 uv, Color32 color);
