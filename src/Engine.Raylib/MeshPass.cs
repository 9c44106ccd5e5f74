using System.Numerics;
using Engine.Render;
using Raylib_cs;
using Material = Engine.Render.Material;
using Shader = Engine.Render.Shader;
using Texture2D = Engine.Assets.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Draws the mesh commands of the draw list on the GPU: each mesh by reference to its uploaded copy, with its
/// model matrix, through the program of its material's pass, with the depth test on. State is set only when it
/// differs from the draw before (program, values, blending, depth writes, culling). A run of at least
/// <see cref="InstancingFrom"/> draws of one sub-mesh with one material and no property block is one instanced
/// draw, its model matrices in a buffer that is uploaded again only when the list changed.
/// </summary>
internal sealed unsafe class MeshPass : IDisposable
{
    public const int InstancingFrom = 8;

    private readonly ShaderLibrary _shaders;
    private readonly MeshUploads _meshes;
    private readonly TextureCache _textures;
    private readonly List<(uint Vbo, int Capacity, int ListVersion, int Start, int Count)> _instanceBuffers = new();
    private Matrix4x4[] _instanceData = new Matrix4x4[64];
    private int _runs;

    public MeshPass(ShaderLibrary shaders, MeshUploads meshes, TextureCache textures)
    {
        _shaders = shaders;
        _meshes = meshes;
        _textures = textures;
    }

    /// <summary>Starts a frame's drawing: instance buffers are handed out again from the first.</summary>
    public void BeginList() => _runs = 0;

    /// <summary>
    /// Draws one mesh command into the bound framebuffer, whose picture of the screen is <paramref name="view"/>'s;
    /// leaves the depth test off and blending on, as the 2D drawing expects.
    /// </summary>
    public void Draw(DrawList list, in DrawCommand cmd, in ViewMapping mapping)
    {
        var draws = list.MeshDraws;
        var views = list.Views;
        int end = cmd.MeshStart + cmd.MeshCount;
        int lastView = -1;
        Matrix4x4 viewProj = default, viewT = default, projT = default;
        ShaderLibrary.Entry? current = null;
        State state = default;
        bool stateSet = false;

        for (int i = cmd.MeshStart; i < end;)
        {
            ref readonly var d = ref draws[i];
            if (d.View != lastView)
            {
                lastView = d.View;
                var v = views[d.View];
                var (x, y, w, h) = mapping.ScissorFor(v.Viewport);
                Rlgl.Viewport(x, y, Math.Max(1, w), Math.Max(1, h));
                viewProj = v.WorldToCamera * v.Projection;
                viewT = Matrix4x4.Transpose(v.WorldToCamera);
                projT = Matrix4x4.Transpose(v.Projection);
            }

            var (run, instanced) = Step(draws, i, end);

            var pass = d.Shader.Passes[d.Pass];
            ulong keywords = ShaderLibrary.KeywordMask(d.Shader, d.Material);
            bool skinned = d.Skin != null;
            var entry = _shaders.Get(d.Shader, d.Pass, keywords, instanced, skinned);
            if (instanced && entry is { InstanceTransform: < 0 }) { instanced = false; run = 1; entry = _shaders.Get(d.Shader, d.Pass, keywords, false); }
            if (skinned && entry is { BoneRows: < 0 })
            {
                // a pass that does not read the bones draws as the built-in lit one, bent
                entry = _shaders.Get(BuiltinShaders.Lit, 0, 0, false, true);
                pass = BuiltinShaders.Lit.Passes[0];
            }
            if (entry == null)
            {
                // a pass that does not compile draws as the built-in lit one
                entry = _shaders.Get(BuiltinShaders.Lit, 0, 0, instanced, skinned);
                pass = BuiltinShaders.Lit.Passes[0];
                if (entry == null) { i += run; continue; }
            }
            var gpu = _meshes.Ensure(d.Mesh);
            if (gpu == null || (uint)d.SubMesh >= (uint)gpu.SubCount.Length || gpu.SubCount[d.SubMesh] == 0) { i += run; continue; }

            var want = new State(pass, d.Material.IsTransparent);
            if (!stateSet || want != state) { Apply(want); state = want; stateSet = true; }
            if (!ReferenceEquals(entry, current))
            {
                Rlgl.EnableShader(entry.Shader.Id);
                current = entry;
            }
            ShaderLibrary.ApplyGlobals(entry);
            SetValues(entry, d.Material, d.Block);
            if (entry.View >= 0) Rlgl.SetUniformMatrix(entry.View, viewT);
            if (entry.Projection >= 0) Rlgl.SetUniformMatrix(entry.Projection, projT);

            if (instanced)
            {
                if (entry.Mvp >= 0) Rlgl.SetUniformMatrix(entry.Mvp, Matrix4x4.Transpose(viewProj));
                if (entry.Model >= 0) Rlgl.SetUniformMatrix(entry.Model, Matrix4x4.Identity);
                DrawInstanced(list, entry, gpu, d.SubMesh, i, run);
            }
            else
            {
                var model = d.Model;
                if (entry.Mvp >= 0) Rlgl.SetUniformMatrix(entry.Mvp, Matrix4x4.Transpose(model * viewProj));
                if (entry.Model >= 0) Rlgl.SetUniformMatrix(entry.Model, Matrix4x4.Transpose(model));
                if (entry.NormalMatrix >= 0)
                {
                    if (!Matrix4x4.Invert(model, out var inv)) inv = Matrix4x4.Identity;
                    Rlgl.SetUniformMatrix(entry.NormalMatrix, inv);
                }
                if (skinned) SetBones(entry, d.Skin!);
                DrawOne(gpu, d.SubMesh);
            }
            i += run;
        }

        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>
    /// The draws one step of the pass takes from <paramref name="i"/>: a run of <see cref="InstancingFrom"/> or more
    /// repeats of the same draw at once, instanced; any other draw alone, with its own model matrix (a short run of
    /// repeats too: each copy stands somewhere else).
    /// </summary>
    internal static (int Count, bool Instanced) Step(MeshDraw[] draws, int i, int end)
    {
        ref readonly var d = ref draws[i];
        int run = 1;
        if (d.Block == null && d.Skin == null)
            while (i + run < end && SameDraw(in d, in draws[i + run]) && draws[i + run].View == d.View) run++;
        return run >= InstancingFrom ? (run, true) : (1, false);
    }

    private Vector4[] _boneRows = new Vector4[Skinning.MaxGpuBones * 3];

    /// <summary>The skin matrices as three rows a bone (the first three columns of each row-vector matrix), and the bones a vertex follows.</summary>
    private void SetBones(ShaderLibrary.Entry e, Matrix4x4[] skin)
    {
        int n = Math.Min(skin.Length, Skinning.MaxGpuBones);
        for (int b = 0; b < n; b++)
        {
            ref readonly var m = ref skin[b];
            _boneRows[b * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            _boneRows[b * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            _boneRows[b * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        if (e.BoneRows >= 0 && n > 0)
            fixed (Vector4* p = _boneRows) Rlgl.SetUniform(e.BoneRows, p, (int)ShaderUniformDataType.Vec4, n * 3);
        int weights = Math.Min(4, Engine.Runtime.QualitySettings.MaxBonesPerVertex);
        if (e.SkinWeights >= 0) Rlgl.SetUniform(e.SkinWeights, &weights, (int)ShaderUniformDataType.Int, 1);
    }

    private static bool SameDraw(in MeshDraw a, in MeshDraw b) =>
        b.Block == null && ReferenceEquals(a.Mesh, b.Mesh) && a.SubMesh == b.SubMesh && ReferenceEquals(a.Material, b.Material)
        && ReferenceEquals(a.Shader, b.Shader) && a.Pass == b.Pass;

    private readonly record struct State(ShaderBlend Blend, bool ZWrite, bool ZTest, ShaderCull Cull)
    {
        public State(ShaderPass pass, bool transparent)
            : this(pass.Blend ?? (transparent ? ShaderBlend.Alpha : ShaderBlend.Off), pass.ZWrite ?? !transparent, pass.ZTest, pass.Cull) { }
    }

    private static void Apply(State s)
    {
        if (s.ZTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (s.ZWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (s.Blend == ShaderBlend.Off) Rlgl.DisableColorBlend();
        else
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(s.Blend == ShaderBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        }
        // Our front faces wind clockwise as the camera sees them, which GL calls its back faces: the sides swap.
        switch (s.Cull)
        {
            case ShaderCull.Off: Rlgl.DisableBackfaceCulling(); break;
            case ShaderCull.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); break;
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(1); break;
        }
    }

    private static void DrawOne(GpuMesh gpu, int sub)
    {
        Rlgl.EnableVertexArray(gpu.Vao);
        gpu.SetMissingAttributes();
        if (gpu.Indexed) Rlgl.DrawVertexArrayElements(gpu.SubStart[sub], gpu.SubCount[sub], null);
        else Rlgl.DrawVertexArray(gpu.SubStart[sub], gpu.SubCount[sub]);
    }

    private void DrawInstanced(DrawList list, ShaderLibrary.Entry entry, GpuMesh gpu, int sub, int first, int count)
    {
        // one buffer per run of the list, kept while the list is the same
        int slot = _runs++;
        if (slot == _instanceBuffers.Count) _instanceBuffers.Add((0, 0, int.MinValue, -1, 0));
        var (vbo, capacity, version, start, n) = _instanceBuffers[slot];
        bool fresh = version != list.Version || start != first || n != count;
        if (count > capacity || vbo == 0)
        {
            if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
            capacity = Math.Max(count, capacity * 2);
            vbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Matrix4x4), true);
            fresh = true;
        }
        if (fresh)
        {
            if (_instanceData.Length < count) _instanceData = new Matrix4x4[Math.Max(count, _instanceData.Length * 2)];
            var draws = list.MeshDraws;
            // column k of the attribute's matrix is row k of ours: the row-vector model matrix is the GL one transposed, as wanted
            for (int k = 0; k < count; k++) _instanceData[k] = draws[first + k].Model;
            fixed (Matrix4x4* p = _instanceData) Rlgl.UpdateVertexBuffer(vbo, p, count * sizeof(Matrix4x4), 0);
        }
        _instanceBuffers[slot] = (vbo, capacity, list.Version, first, count);

        Rlgl.EnableVertexArray(gpu.Vao);
        gpu.SetMissingAttributes();
        Rlgl.EnableVertexBuffer(vbo);
        uint loc = (uint)entry.InstanceTransform;
        for (uint c = 0; c < 4; c++)
        {
            Rlgl.EnableVertexAttribute(loc + c);
            Rlgl.SetVertexAttribute(loc + c, 4, 0x1406, false, sizeof(Matrix4x4), (int)(c * 16));
            Rlgl.SetVertexAttributeDivisor(loc + c, 1);
        }
        if (gpu.Indexed) Rlgl.DrawVertexArrayElementsInstanced(gpu.SubStart[sub], gpu.SubCount[sub], null, count);
        else Rlgl.DrawVertexArrayInstanced(gpu.SubStart[sub], gpu.SubCount[sub], count);
        for (uint c = 0; c < 4; c++)
        {
            Rlgl.SetVertexAttributeDivisor(loc + c, 0);
            Rlgl.DisableVertexAttribute(loc + c);
        }
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>
    /// The material's values (block's over them) on the program: values again only when the program last had
    /// another material, another version of it, or a block; textures every draw (the 2D batch shares the units).
    /// </summary>
    private void SetValues(ShaderLibrary.Entry e, Material m, MaterialPropertyBlock? block)
    {
        bool again = block != null || !ReferenceEquals(e.Values, m) || e.ValuesVersion != m.Version;
        if (again)
        {
            // walked as the dictionaries they are: the read-only interface's enumerator is an object of its own
            e.Trail.Begin();
            foreach (var kv in Dict(m.Floats)) SetFloat(e, kv.Key, kv.Value);
            foreach (var kv in Dict(m.Ints)) SetInt(e, kv.Key, kv.Value);
            foreach (var kv in Dict(m.Colors)) SetVector(e, kv.Key, kv.Value.ToVector4());
            if (e.ColDiffuse >= 0 && !m.Colors.ContainsKey("_Color")) SetVector(e, "colDiffuse", Vector4.One);
            if (block != null)
            {
                foreach (var kv in Dict(block.Floats)) SetFloat(e, kv.Key, kv.Value);
                foreach (var kv in Dict(block.Ints)) SetInt(e, kv.Key, kv.Value);
                foreach (var kv in Dict(block.Vectors)) SetVector(e, kv.Key, kv.Value);
            }
            // what the material drawn before with this program set and this one does not goes back
            ShaderLibrary.ResetLeftovers(e, e.Trail.End());
            e.Values = block != null ? block : m;
            e.ValuesVersion = block != null ? int.MinValue : m.Version;
        }
        // textures: the main one in unit 0, the others from unit 1 on
        Texture2D? main = block != null && block.TryGetTexture("_MainTex", out var bt) ? bt : m.MainTexture;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(main is { IsAlive: true } t ? _textures.EnsureUploaded(t) : Rlgl.GetTextureIdDefault());
        if (e.Texture0 >= 0) { int unit0 = 0; Rlgl.SetUniform(e.Texture0, &unit0, (int)ShaderUniformDataType.Int, 1); }
        int unit = 1;
        foreach (var kv in Dict(m.Textures))
        {
            if (kv.Key == "_MainTex") continue;
            var tex = block != null && block.TryGetTexture(kv.Key, out var over) ? over : kv.Value;
            BindTexture(e, kv.Key, tex, ref unit);
        }
        if (block != null)
            foreach (var kv in Dict(block.Textures))
                if (kv.Key != "_MainTex" && !m.Textures.ContainsKey(kv.Key)) BindTexture(e, kv.Key, kv.Value, ref unit);
        foreach (var kv in Dict(ShaderGlobals.Textures))
            if (!m.Textures.ContainsKey(kv.Key)) BindTexture(e, kv.Key, kv.Value, ref unit);
    }

    private static Dictionary<string, T> Dict<T>(IReadOnlyDictionary<string, T> d) => d as Dictionary<string, T> ?? new Dictionary<string, T>(d);

    private void BindTexture(ShaderLibrary.Entry e, string name, Texture2D? tex, ref int unit)
    {
        int loc = e.Location(name);
        if (loc < 0 || unit > 15) return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(tex is { IsAlive: true } t ? _textures.EnsureUploaded(t) : Rlgl.GetTextureIdDefault());
        int u = unit;
        Rlgl.SetUniform(loc, &u, (int)ShaderUniformDataType.Int, 1);
        unit++;
    }

    private static void SetFloat(ShaderLibrary.Entry e, string name, float v)
    {
        int loc = e.Location(name);
        if (loc < 0) return;
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        e.Trail.Note(loc, UniformKind.Float);
    }

    private static void SetInt(ShaderLibrary.Entry e, string name, int v)
    {
        int loc = e.Location(name);
        if (loc < 0) return;
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
        e.Trail.Note(loc, UniformKind.Int);
    }

    private static void SetVector(ShaderLibrary.Entry e, string name, Vector4 v)
    {
        // the usual tint reaches the shaders as colDiffuse too
        if (name == "_Color" && e.ColDiffuse >= 0) Rlgl.SetUniform(e.ColDiffuse, &v, (int)ShaderUniformDataType.Vec4, 1);
        int loc = e.Location(name);
        if (loc < 0) return;
        Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        e.Trail.Note(loc, UniformKind.Vector);
    }

    public void Dispose()
    {
        foreach (var b in _instanceBuffers) if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
        _instanceBuffers.Clear();
    }
}
