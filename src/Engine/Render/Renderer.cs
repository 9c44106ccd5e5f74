using System.Numerics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// What every renderer shares (sprite, mesh, skinned mesh, line, trail): materials, property blocks, sorting order, bounds and
/// lightmap placement. A renderer draws with one material per sub-mesh (<see cref="SharedMaterials"/>), which
/// other renderers may share. <see cref="Material"/> and <see cref="Materials"/> give the renderer's own
/// copies instead: the first read of a slot copies its shared material, puts the copy in the slot and keeps it,
/// so a change made through it shows on this renderer alone; the copies are freed with the renderer (or when
/// their slot gets another material), unless another renderer was given one to draw with. A property block
/// changes values for this renderer without any copy.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_all = new();
    private int _slot = -1;

    private Material?[] _shared = [];
    private Material?[] _own = [];
    private MaterialPropertyBlock? _block;
    private MaterialPropertyBlock?[] _blocks = [];
    private int _sortingOrder;

    /// <summary>Bumped by every change of what or how the renderer draws (not by a material's or block's values).</summary>
    protected internal int State { get; protected set; }

    protected void Changed() => State++;

    // ---- the enabled renderers ----

    /// <summary>The enabled renderers of every kind (unordered).</summary>
    internal static List<Renderer> All => s_all;

    /// <summary>Bumped when renderers start or stop drawing.</summary>
    internal static int ListStamp { get; private set; }

    /// <summary>Forgets every renderer (engine reset).</summary>
    internal static void ResetAll()
    {
        foreach (var r in s_all) r._slot = -1;
        s_all.Clear();
        ListStamp++;
    }

    protected internal override void OnEnable()
    {
        if (_slot >= 0) return;
        _slot = s_all.Count;
        s_all.Add(this);
        ListStamp++;
    }

    protected internal override void OnDisable() => Unlist();

    protected internal override void OnDestroy()
    {
        Unlist();
        for (int i = 0; i < _shared.Length; i++) Uses(_shared[i], -1);
        _shared = [];
        for (int i = 0; i < _own.Length; i++) FreeOwn(i);
    }

    private void Unlist()
    {
        if (_slot < 0) return;
        int last = s_all.Count - 1;
        if (_slot < s_all.Count && ReferenceEquals(s_all[_slot], this))
        {
            s_all[_slot] = s_all[last];
            s_all[_slot]._slot = _slot;
            s_all.RemoveAt(last);
        }
        else s_all.Remove(this);
        _slot = -1;
        ListStamp++;
    }

    // ---- materials ----

    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; Changed(); } }
    }

    /// <summary>Number of material slots.</summary>
    public int MaterialCount => _shared.Length;

    /// <summary>The material of slot 0 as it is (shared); setting it keeps the other slots.</summary>
    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set => SetSharedMaterial(0, value);
    }

    /// <summary>A copy of the slots as they are; setting replaces every slot.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set
        {
            value ??= [];
            var old = _shared;
            _shared = (Material?[])value.Clone();
            foreach (var m in _shared) Uses(m, +1);
            foreach (var m in old) Uses(m, -1);
            for (int i = value.Length; i < _own.Length; i++) FreeOwn(i);
            Array.Resize(ref _own, value.Length);
            for (int i = 0; i < value.Length; i++)
                if (!ReferenceEquals(_own[i], value[i])) FreeOwn(i);
            Changed();
        }
    }

    /// <summary>The material of a slot as it is; null past the slots.</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)_shared.Length ? _shared[index] : null;

    /// <summary>Puts a material into a slot (adding slots up to it); the slot's own copy, if any, is freed.</summary>
    public void SetSharedMaterial(int index, Material? material)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= _shared.Length)
        {
            if (material == null) return;
            Array.Resize(ref _shared, index + 1);
            Array.Resize(ref _own, index + 1);
        }
        if (ReferenceEquals(_shared[index], material)) return;
        Uses(_shared[index], -1);
        _shared[index] = material;
        Uses(material, +1);
        if (!ReferenceEquals(_own[index], material)) FreeOwn(index);
        Changed();
    }

    /// <summary>This renderer's own copy of slot 0 (made on first read; null without a material). Setting it is <see cref="SharedMaterial"/>'s.</summary>
    public Material? Material
    {
        get => GetMaterial(0);
        set => SetSharedMaterial(0, value);
    }

    /// <summary>This renderer's own copies of every slot (made on first read).</summary>
    public Material?[] Materials
    {
        get
        {
            var r = new Material?[_shared.Length];
            for (int i = 0; i < r.Length; i++) r[i] = GetMaterial(i);
            return r;
        }
    }

    /// <summary>The own copy of a slot, made from its shared material the first time; null for an empty slot or past the slots.</summary>
    public Material? GetMaterial(int index)
    {
        if ((uint)index >= (uint)_shared.Length) return null;
        var shared = _shared[index];
        if (shared == null) return null;
        if (ReferenceEquals(_own[index], shared) && shared.IsAlive) return shared;
        var copy = new Material(shared) { Name = shared.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? shared.Name : shared.Name + " (Instance)" };
        Uses(shared, -1);
        _shared[index] = copy;
        Uses(copy, +1);
        FreeOwn(index);
        _own[index] = copy;
        Changed();
        return copy;
    }

    /// <summary>True when slot <paramref name="index"/> holds this renderer's own copy.</summary>
    public bool HasOwnMaterial(int index) => (uint)index < (uint)_own.Length && _own[index] != null && ReferenceEquals(_own[index], _shared[index]);

    /// <summary>
    /// Lets go of a slot's own copy: it is freed unless another renderer draws with it now (a script can hand
    /// one renderer's copy to another), in which case it lives on as that renderer's shared material.
    /// </summary>
    private void FreeOwn(int index)
    {
        if ((uint)index >= (uint)_own.Length || _own[index] is not { } own) return;
        _own[index] = null;
        if (own.RendererUses > 0) return;
        own.Unload();
    }

    private static void Uses(Material? m, int change)
    {
        if (m != null) m.RendererUses += change;
    }

    // ---- property blocks ----

    /// <summary>Values over every material of the renderer (a copy of <paramref name="block"/> is kept; null or empty removes it).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty)
        {
            if (_block == null) return;
            _block = null;
        }
        else (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
        Changed();
    }

    /// <summary>Values over the material of one slot only; they win over the renderer-wide block.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block, int materialIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(materialIndex);
        if (block == null || block.IsEmpty)
        {
            if (materialIndex >= _blocks.Length || _blocks[materialIndex] == null) return;
            _blocks[materialIndex] = null;
        }
        else
        {
            if (materialIndex >= _blocks.Length) Array.Resize(ref _blocks, materialIndex + 1);
            (_blocks[materialIndex] ??= new MaterialPropertyBlock()).CopyFrom(block);
        }
        Changed();
    }

    /// <summary>Fills <paramref name="into"/> with the renderer-wide block's values (empties it when there is none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (_block != null) into.CopyFrom(_block);
        else into.Clear();
    }

    public bool HasPropertyBlock => _block != null;

    /// <summary>The block a slot draws with: its own, else the renderer-wide one, else null.</summary>
    internal MaterialPropertyBlock? BlockFor(int materialIndex) =>
        (uint)materialIndex < (uint)_blocks.Length && _blocks[materialIndex] is { } b ? b : _block;

    // ---- bounds and lightmaps ----

    /// <summary>The box around what the renderer draws, in its object's space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The box around what the renderer draws, in world space.</summary>
    public virtual Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);

    /// <summary>Which baked lightmap lights the renderer; -1 none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the renderer's texture coordinates in its lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    // ---- drawing ----

    /// <summary>The filling of the frame's list in which a camera last drew the renderer.</summary>
    internal int SeenStamp = -1;

    /// <summary>Moves with every filling of the frame's list (the frame moves it).</summary>
    internal static int ListFilling;

    /// <summary>True when a camera drew the renderer (inside its view) in the last filled frame.</summary>
    public bool WasSeen => SeenStamp == ListFilling;

    /// <summary>The mesh drawn for <paramref name="camera"/>, or null for a renderer that draws no mesh (a sprite).</summary>
    internal virtual Mesh? MeshFor(Camera camera) => null;

    /// <summary>The skin matrices the draw bends its mesh with (a skinned renderer), or null.</summary>
    internal virtual Matrix4x4[]? SkinFor() => null;

    /// <summary>What an empty material slot draws with.</summary>
    internal virtual Material DefaultMaterial => BuiltinShaders.DefaultMaterial;

    internal int DefaultQueue => DefaultMaterial.RenderQueue;

    /// <summary>Where the mesh is drawn: its own space to world space.</summary>
    internal virtual Matrix4x4 ModelMatrix => Transform.LocalToWorld;

    // ---- what the draw list was filled with ----

    private int _listedTransform = int.MinValue, _listedState = -1, _listedLayer = -1, _listedMaterials;
    private bool _listedDrawable;

    /// <summary>Whether the renderer has something to draw (a mesh, a sprite, points).</summary>
    internal abstract bool Drawable { get; }

    /// <summary>What of its own the renderer's drawing depends on beyond <see cref="State"/> (a mesh's version, say).</summary>
    internal virtual int ContentStamp => 0;

    /// <summary>The materials' shaders, queues and layouts together: their values may change freely.</summary>
    private int MaterialStamp()
    {
        int h = 17;
        foreach (var m in _shared)
            h = h * 31 + (m == null ? 0 : m.LayoutVersion * 7 + m.RenderQueue + (m.Shader?.GetHashCode() ?? 1) + (m.IsAlive ? 0 : 3));
        return h;
    }

    /// <summary>True when the renderer moved or changed since <see cref="MarkListed"/>.</summary>
    internal bool ChangedSinceListed() =>
        Transform.Version != _listedTransform || State + ContentStamp != _listedState || SceneObject.Layer != _listedLayer
        || Drawable != _listedDrawable || MaterialStamp() != _listedMaterials;

    internal void MarkListed()
    {
        _listedTransform = Transform.Version;
        _listedState = State + ContentStamp;
        _listedLayer = SceneObject.Layer;
        _listedDrawable = Drawable;
        _listedMaterials = MaterialStamp();
    }
}
