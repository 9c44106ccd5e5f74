using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Animations;

/// <summary>
/// What a player's clips drive below its root, and the blending of their values into one pose. Each animated
/// transform has three slots (position, rotation, scale) and each animated material value one; a clip's
/// channels are bound to slots by path once (a path that names nothing drives nothing). A frame's pose is made
/// layer by layer: the clips of a layer add their weighted values, what they leave out keeps the value the
/// object had when it was first bound (its rest value), and a layer over the base one blends towards its own
/// values by its weight. Only slots some clip drove are written back.
/// </summary>
internal sealed class PoseBindings
{
    private enum SlotKind : byte { Position, Rotation, Scale, Float, Color }

    private struct Slot
    {
        public SlotKind Kind;
        public int Owner;       // index of the transform or renderer entry
        public string Property;
        public Vector4 Rest;
        public Vector4 Result;
        public Vector4 Sum;
        public float Weight;
        public int LayerStamp;  // the layer pass that last touched the slot
        public int FrameStamp;  // the pose that last touched it
    }

    private readonly Transform _root;
    private Slot[] _slots = new Slot[16];
    private int _slotCount;
    private readonly List<Transform> _transforms = new();
    private readonly List<int> _transformSlot = new();   // first of its three slots
    private readonly List<Renderer> _renderers = new();
    // what is bound already, by object and by material value: a clip of many channels binds in linear time
    private readonly Dictionary<Transform, int> _transformAt = new();
    private readonly Dictionary<Renderer, int> _rendererAt = new();
    private readonly Dictionary<(int Owner, SlotKind Kind, string Property), int> _valueSlot = new();
    private readonly List<MaterialPropertyBlock> _blocks = new();
    private readonly List<int> _blockStamp = new();   // the pose that last filled the renderer's block
    private readonly Dictionary<AnimationClip, int[]> _clipSlots = new();
    private int[] _layerTouched = new int[16];
    private int _layerTouchedCount;
    private int _frameStamp, _layerStamp;
    private bool _firstLayer;

    public PoseBindings(Transform root) => _root = root;

    /// <summary>Forgets every binding (the tree changed shape, or the player took other clips).</summary>
    public void Clear()
    {
        _slotCount = 0;
        _transforms.Clear();
        _transformSlot.Clear();
        _renderers.Clear();
        _transformAt.Clear();
        _rendererAt.Clear();
        _valueSlot.Clear();
        _blocks.Clear();
        _blockStamp.Clear();
        _clipSlots.Clear();
    }

    /// <summary>The slot of each of the clip's channels (-1: its path names nothing), bound on first use.</summary>
    private int[] SlotsOf(AnimationClip clip)
    {
        if (_clipSlots.TryGetValue(clip, out var slots)) return slots;
        var channels = clip.Channels;
        slots = new int[channels.Count];
        var children = new Dictionary<Transform, Dictionary<string, Transform>>();
        for (int i = 0; i < slots.Length; i++) slots[i] = Bind(channels[i], children);
        _clipSlots[clip] = slots;
        return slots;
    }

    /// <summary>
    /// The object a channel's path names below the root, as <see cref="Transform.Find"/> finds it (empty parts
    /// skipped, the first living child of a name), with each parent's children put in a map once for the clip.
    /// </summary>
    private Transform? Resolve(string path, Dictionary<Transform, Dictionary<string, Transform>> children)
    {
        var cur = _root;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan()[range];
            if (part.Length == 0) continue;
            if (!children.TryGetValue(cur, out var named))
            {
                named = new Dictionary<string, Transform>(StringComparer.Ordinal);
                foreach (var child in cur.Children)
                    if (child.IsAlive) named.TryAdd(child.SceneObject.Name, child);
                children[cur] = named;
            }
            if (!named.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(part, out var next)) return null;
            cur = next;
        }
        return cur;
    }

    private int Bind(ClipChannel c, Dictionary<Transform, Dictionary<string, Transform>> children)
    {
        var t = Resolve(c.Path, children);
        if (t == null) return -1;
        switch (c.Target)
        {
            case ChannelTarget.Position: return TransformSlots(t);
            case ChannelTarget.Rotation: return TransformSlots(t) + 1;
            case ChannelTarget.Scale: return TransformSlots(t) + 2;
            default:
            {
                var r = t.SceneObject.GetComponent<Renderer>();
                if (r == null) return -1;
                if (!_rendererAt.TryGetValue(r, out int owner))
                {
                    owner = _renderers.Count;
                    _renderers.Add(r);
                    _blocks.Add(new MaterialPropertyBlock());
                    _blockStamp.Add(0);
                    _rendererAt[r] = owner;
                }
                var kind = c.Target == ChannelTarget.MaterialFloat ? SlotKind.Float : SlotKind.Color;
                if (_valueSlot.TryGetValue((owner, kind, c.Property), out int bound)) return bound;
                var m = r.SharedMaterial;
                var rest = m == null ? default : kind == SlotKind.Float ? new Vector4(m.GetFloat(c.Property), 0, 0, 0) : m.GetVector(c.Property);
                int slot = AddSlot(kind, owner, c.Property, rest);
                _valueSlot[(owner, kind, c.Property)] = slot;
                return slot;
            }
        }
    }

    private int TransformSlots(Transform t)
    {
        if (_transformAt.TryGetValue(t, out int at)) return _transformSlot[at];
        int owner = _transforms.Count;
        _transforms.Add(t);
        _transformAt[t] = owner;
        var q = t.LocalRotation;
        int first = AddSlot(SlotKind.Position, owner, "", new Vector4(t.LocalPosition, 0));
        AddSlot(SlotKind.Rotation, owner, "", new Vector4(q.X, q.Y, q.Z, q.W));
        AddSlot(SlotKind.Scale, owner, "", new Vector4(t.LocalScale, 0));
        _transformSlot.Add(first);
        return first;
    }

    private int AddSlot(SlotKind kind, int owner, string property, Vector4 rest)
    {
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[_slotCount] = new Slot { Kind = kind, Owner = owner, Property = property, Rest = rest, Result = rest };
        return _slotCount++;
    }

    /// <summary>Binds the clip's channels now, so the first pose does not pay for it.</summary>
    public void Prepare(AnimationClip clip) => SlotsOf(clip);

    // ---- one pose ----

    /// <summary>Starts a pose.</summary>
    public void BeginPose()
    {
        _frameStamp++;
        _firstLayer = true;
    }

    /// <summary>Starts a layer of the pose.</summary>
    public void BeginLayer()
    {
        _layerStamp++;
        _layerTouchedCount = 0;
    }

    /// <summary>Adds the clip's values at <paramref name="clipTime"/> seconds with <paramref name="weight"/> to the layer.</summary>
    public void Add(AnimationClip clip, float clipTime, float weight)
    {
        if (!(weight > 0)) return;
        var slots = SlotsOf(clip);
        var channels = clip.Channels;
        for (int i = 0; i < slots.Length; i++)
        {
            int s = slots[i];
            if (s < 0) continue;
            ref var slot = ref _slots[s];
            if (slot.LayerStamp != _layerStamp)
            {
                slot.LayerStamp = _layerStamp;
                slot.Sum = default;
                slot.Weight = 0;
                if (_layerTouchedCount == _layerTouched.Length) Array.Resize(ref _layerTouched, _layerTouched.Length * 2);
                _layerTouched[_layerTouchedCount++] = s;
            }
            var v = channels[i].Sample(clipTime);
            // rotations add up on the rest rotation's side, so opposite signs of one rotation do not cancel
            if (slot.Kind == SlotKind.Rotation && Vector4.Dot(v, slot.Rest) < 0) v = -v;
            slot.Sum += v * weight;
            slot.Weight += weight;
        }
    }

    /// <summary>
    /// Ends the layer: its slots take their weighted value (the rest value fills what the clips' weights leave),
    /// the base layer outright and a later one blended over what the layers below gave by <paramref name="layerWeight"/>.
    /// </summary>
    public void EndLayer(float layerWeight, float totalStateWeight = 1)
    {
        bool first = _firstLayer;
        _firstLayer = false;
        if (!first && !(layerWeight > 0)) return;
        if (!(totalStateWeight > 0)) totalStateWeight = 1;
        for (int k = 0; k < _layerTouchedCount; k++)
        {
            ref var slot = ref _slots[_layerTouched[k]];
            var value = slot.Sum;
            if (slot.Weight < totalStateWeight)
            {
                var rest = slot.Rest;
                if (slot.Kind == SlotKind.Rotation && Vector4.Dot(rest, value) < 0) rest = -rest;
                value += rest * (totalStateWeight - slot.Weight);
            }
            value /= MathF.Max(slot.Weight, totalStateWeight);
            if (slot.Kind == SlotKind.Rotation) value = ClipChannel.Normalized(value);
            bool below = slot.FrameStamp == _frameStamp;
            var under = below ? slot.Result : slot.Rest;
            if (first || layerWeight >= 1) slot.Result = value;
            else slot.Result = slot.Kind == SlotKind.Rotation ? ClipChannel.Nlerp(under, value, layerWeight) : Vector4.Lerp(under, value, layerWeight);
            slot.FrameStamp = _frameStamp;
        }
    }

    /// <summary>Writes the pose's slots into the objects: transforms in one placement each, material values through property blocks.</summary>
    public void Apply()
    {
        for (int t = 0; t < _transforms.Count; t++)
        {
            int s = _transformSlot[t];
            ref var p = ref _slots[s];
            ref var r = ref _slots[s + 1];
            ref var sc = ref _slots[s + 2];
            bool pt = p.FrameStamp == _frameStamp, rt = r.FrameStamp == _frameStamp, st = sc.FrameStamp == _frameStamp;
            if (!pt && !rt && !st) continue;
            var tr = _transforms[t];
            if (!tr.IsAlive) continue;
            var pos = pt ? new Vector3(p.Result.X, p.Result.Y, p.Result.Z) : tr.LocalPosition;
            var rot = rt ? new Quaternion(r.Result.X, r.Result.Y, r.Result.Z, r.Result.W) : tr.LocalRotation;
            var scale = st ? new Vector3(sc.Result.X, sc.Result.Y, sc.Result.Z) : tr.LocalScale;
            tr.SetLocalPose(pos, rot, scale);
        }
        if (_renderers.Count == 0) return;
        // one pass over the slots fills the blocks of the renderers whose values moved, then each is set once
        for (int s = 0; s < _slotCount; s++)
        {
            ref var slot = ref _slots[s];
            if (slot.Kind < SlotKind.Float || slot.FrameStamp != _frameStamp) continue;
            int o = slot.Owner;
            var renderer = _renderers[o];
            if (!renderer.IsAlive) continue;
            var block = _blocks[o];
            if (_blockStamp[o] != _frameStamp)
            {
                _blockStamp[o] = _frameStamp;
                renderer.GetPropertyBlock(block);
            }
            if (slot.Kind == SlotKind.Float) block.SetFloat(slot.Property, slot.Result.X);
            else block.SetVector(slot.Property, slot.Result);
        }
        for (int o = 0; o < _renderers.Count; o++)
            if (_blockStamp[o] == _frameStamp && _renderers[o].IsAlive) _renderers[o].SetPropertyBlock(_blocks[o]);
    }

    /// <summary>Number of bound slots (tests).</summary>
    internal int SlotCount => _slotCount;
}
