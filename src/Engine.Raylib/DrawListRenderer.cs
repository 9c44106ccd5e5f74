using Engine.Render;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the engine's draw list as textured, vertex-coloured triangles: into the bound framebuffer (the
/// window or a screenshot target) and, for commands into render textures, into their GPU targets. Each
/// pass's triangles are laid out as quads in one array and sent to the GPU in one upload, which is kept
/// while the list is unchanged (a still frame sends no vertices at all); a command under the default
/// shader is then one draw from that buffer. Commands with a material's shader go through rlgl's batch,
/// which sets the shader's values; scissor, shader and texture changes flush it.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private readonly RaylibWindow _window;
    private readonly TextureCache _textures;
    private readonly RenderTargets _targets;
    private readonly ShaderLibrary _shaders;
    private readonly MeshPass _meshPass;
    private readonly TargetCopies _copies;
    private readonly PostPasses _post = new();

    public DrawListRenderer(RaylibWindow window, TextureCache textures, RenderTargets targets, ShaderLibrary shaders, MeshUploads meshes)
    {
        _window = window;
        _textures = textures;
        _targets = targets;
        _shaders = shaders;
        _meshPass = new MeshPass(shaders, meshes, textures);
        _copies = new TargetCopies(targets);
    }

    /// <summary>
    /// Starts drawing a frame's list: instance buffers are matched to its runs from the first, and the
    /// passes drawn from now on belong to this frame (a target's pass is taken once a frame).
    /// </summary>
    public void BeginList()
    {
        _meshPass.BeginList();
        _passes.BeginFrame();
    }

    /// <summary>Draws the list's commands into render textures into their GPU targets, in list order.</summary>
    public void DrawTargets(DrawList list)
    {
        if (!_window.IsOpen || !list.HasTargets) return;
        var cmds = list.CommandSpan;
        for (int i = 0; i < cmds.Length; i++)
        {
            var rt = cmds[i].Target;
            var depth = cmds[i].DepthTarget;
            if (rt == null || !rt.IsAlive || (i > 0 && ReferenceEquals(cmds[i - 1].Target, rt) && ReferenceEquals(cmds[i - 1].DepthTarget, depth))) continue;
            int end = i;
            while (end + 1 < cmds.Length && ReferenceEquals(cmds[end + 1].Target, rt) && ReferenceEquals(cmds[end + 1].DepthTarget, depth)) end++;
            // a camera drawing into another target's depth draws through a framebuffer pairing the two
            RenderTexture2D? fbo = depth is { IsAlive: true } ? _targets.Paired(rt, depth) : _targets.Ensure(rt)?.Target;
            if (fbo is not { } target) continue;
            Raylib_cs.Raylib.BeginTextureMode(target);
            Draw(list, new ViewMapping(rt.Width, rt.Height, rt.Width, rt.Height), rt, clearFirst: false, i, end + 1, depth);
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// Draws the commands into <paramref name="which"/> (null: the screen) of the list, between
    /// <paramref name="from"/> and <paramref name="to"/>, into the bound framebuffer mapped through
    /// <paramref name="view"/>; the screen is first cleared with the list's colour.
    /// </summary>
    public void Draw(DrawList list, ViewMapping view, RenderTexture? which, bool clearFirst, int from = 0, int to = -1, RenderTexture? depth = null)
    {
        Rlgl.DrawRenderBatchActive();
        var (vx, vy, vw, vh) = view.Viewport;

        // Clear the screen area with the list's colour; bars beside it, if any, black. Nothing drawn
        // lands on the bars: the viewport is the screen area and geometry is clipped to it.
        var cc = (Color32)list.ClearColor;
        bool bars = vx != 0 || vy != 0 || vw != view.WindowWidth || vh != view.WindowHeight;
        // a camera that clears the whole screen first does what the list's clear would: one clear is enough
        if (clearFirst && !bars && FirstClearsAll(list, which, from, to)) clearFirst = false;
        if (clearFirst)
        {
            if (bars)
            {
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(vx, vy, vw, vh);
            }
            Rlgl.ClearColor(cc.R, cc.G, cc.B, cc.A);
            Rlgl.ClearScreenBuffers();
            if (bars) Rlgl.DisableScissorTest();
        }
        bool scissorOn = false;
        // a 3D camera's sprites and canvases test the depth its meshes left; the overlay tests nothing
        bool depthOn = false;

        // Screen pixels with y up straight onto the viewport: the flip lives in the projection. A vertex's z is
        // its window depth (0 near, 1 far), which this near and far take to the same depth in the buffer.
        Rlgl.Viewport(vx, vy, vw, vh);
        PixelMatrices.Begin(view.ScreenWidth, view.ScreenHeight, 0, -1);
        // Quads come in either winding.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        var commands = list.CommandSpan;
        if (to < 0 || to > commands.Length) to = commands.Length;
        from = Math.Clamp(from, 0, to);
        var pass = Lay(list, which, from, to);
        ChooseFilters(pass, commands[from..to], list.Vertices, list.Indices, which, view.Scale);
        Rect? clip = null;
        ShaderLibrary.Bound? shader = null;
        int shaderVersion = 0;
        // quads handed to the window library's batch and not yet drawn: a direct draw must come after them
        bool batched = false;

        for (int c = from; c < to; c++)
        {
            ref readonly var cmd = ref commands[c];
            if (!ReferenceEquals(cmd.Target, which) || (which != null && !ReferenceEquals(cmd.DepthTarget, depth))) continue;
            if (cmd.MeshCount > 0 || cmd.Copy != CopyKind.None)
            {
                // meshes and copies draw on their own, outside the batch and its shader
                Rlgl.DrawRenderBatchActive();
                batched = false;
                if (shader != null) { Raylib_cs.Raylib.EndShaderMode(); shader = null; }
                if (scissorOn) { Rlgl.DisableScissorTest(); scissorOn = false; }
                clip = null;
                // meshes set their own depth state (and leave the test off); a copy tests nothing
                if (depthOn)
                {
                    Rlgl.DisableDepthTest();
                    Rlgl.EnableDepthMask();
                    depthOn = false;
                }
                if (cmd.MeshCount > 0) _meshPass.Draw(list, in cmd, in view);
                else if (cmd.Copy == CopyKind.PostEffects) _post.Draw(in cmd, in view);
                else _copies.Draw(in cmd, in view);
                Rlgl.Viewport(vx, vy, vw, vh);
                continue;
            }
            if (cmd.Clears)
            {
                // a camera's clear: its viewport (or the whole target) takes its background colour and a far depth
                Rlgl.DrawRenderBatchActive();
                batched = false;
                var box = view.ScissorFor(cmd.Clip ?? new Rect(0, 0, view.ScreenWidth, view.ScreenHeight));
                if (box.W > 0 && box.H > 0)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(box.X, box.Y, box.W, box.H);
                    Rlgl.ClearColor(cmd.ClearColor.R, cmd.ClearColor.G, cmd.ClearColor.B, cmd.ClearColor.A);
                    if (cmd.DepthOnly) Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    if (cmd.DepthOnly) Rlgl.ColorMask(true, true, true, true);
                }
                Rlgl.DisableScissorTest();
                scissorOn = false;
                clip = null;
                continue;
            }
            if (cmd.IndexCount <= 0) continue;

            if (cmd.DepthTest != depthOn)
            {
                Rlgl.DrawRenderBatchActive();
                batched = false;
                depthOn = cmd.DepthTest;
                if (depthOn)
                {
                    Rlgl.EnableDepthTest();
                    Rlgl.DisableDepthMask();
                }
                else
                {
                    Rlgl.DisableDepthTest();
                    Rlgl.EnableDepthMask();
                }
            }

            if (cmd.Clip != clip)
            {
                Rlgl.DrawRenderBatchActive();
                batched = false;
                clip = cmd.Clip;
                if (clip is { } r)
                {
                    var box = view.ScissorFor(r);
                    if (box.W <= 0 || box.H <= 0) { c = SkipClipped(commands, c, to); continue; }
                    if (!scissorOn) { Rlgl.EnableScissorTest(); scissorOn = true; }
                    Rlgl.Scissor(box.X, box.Y, box.W, box.H);
                }
                else if (scissorOn)
                {
                    Rlgl.DisableScissorTest();
                    scissorOn = false;
                }
            }

            // Material: switch shader (and its values) only when it differs from the last command's.
            var bound = cmd.Material is { } mat ? _shaders.Bind(mat) : null;
            if (!ReferenceEquals(bound, shader) || (bound != null && bound.Version != shaderVersion))
            {
                Rlgl.DrawRenderBatchActive();
                batched = false;
                if (bound == null) Raylib_cs.Raylib.EndShaderMode();
                else
                {
                    Raylib_cs.Raylib.BeginShaderMode(bound.Entry!.Shader);
                    ShaderLibrary.Apply(bound, _textures.Upload);
                }
                shader = bound;
                shaderVersion = bound?.Version ?? 0;
            }
            else if (bound is { Textures.Length: > 0 })
            {
                // Extra texture slots are released by every batch flush: set them again.
                ShaderLibrary.Apply(bound, _textures.Upload);
            }

            uint tex = _passTextureIds[c - from];
            var (first, quads) = pass.QuadsOf(c);
            if (bound == null && QuadBuffers.Ready(pass))
            {
                // the default shader: straight from the pass's vertex buffer, in one draw
                if (batched) { Rlgl.DrawRenderBatchActive(); batched = false; }
                _buffers.Draw(pass, first, quads, tex);
                continue;
            }
            // A material's shader takes its values through the window library's batch: the quads go
            // there, in its native mode.
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            var laid = pass.Quads.Vertices;
            for (int v = first * 4, end = (first + quads) * 4; v < end; v += 4)
            {
                Rlgl.CheckRenderBatchLimit(4);
                EmitVertex(in laid[v]);
                EmitVertex(in laid[v + 1]);
                EmitVertex(in laid[v + 2]);
                EmitVertex(in laid[v + 3]);
            }
            Rlgl.End();
            batched = true;
        }

        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (shader != null) Raylib_cs.Raylib.EndShaderMode();
        if (depthOn)
        {
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        PixelMatrices.End();
        Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
    }

    private readonly PassSlots _passes = new();
    private readonly QuadBuffers _buffers = new();

    // per command of the pass being drawn: its texture and whether its v is turned round
    private uint[] _passTextureIds = new uint[64];
    private bool[] _passFlips = new bool[64];

    /// <summary>
    /// The pass's quads: kept from the last time this pass was drawn when the list and the way each command
    /// samples its texture are unchanged, else laid out and uploaded anew.
    /// </summary>
    private PassGeometry Lay(DrawList list, RenderTexture? which, int from, int to)
    {
        var commands = list.CommandSpan;
        int n = to - from;
        if (_passFlips.Length < n)
        {
            _passFlips = new bool[Math.Max(n, _passFlips.Length * 2)];
            _passTextureIds = new uint[_passFlips.Length];
        }
        uint white = Rlgl.GetTextureIdDefault();
        var ownColour = (which?.BackendHandle as GpuTarget)?.Colour;
        for (int k = 0; k < n; k++)
        {
            ref readonly var cmd = ref commands[from + k];
            if (cmd.Clears || cmd.IndexCount <= 0 || !ReferenceEquals(cmd.Target, which)) { _passFlips[k] = false; _passTextureIds[k] = white; continue; }
            uint tex = cmd.Texture is { IsAlive: true } t ? _textures.EnsureUploaded(t) : white;
            // a render target's rows run bottom to top: its v is turned round
            bool flipV = cmd.Texture?.BackendHandle is GpuTexture { IsTarget: true };
            // a target cannot be sampled while it is drawn into
            if (flipV && which != null && ReferenceEquals(cmd.Texture!.BackendHandle, ownColour)) { tex = white; flipV = false; }
            _passTextureIds[k] = tex;
            _passFlips[k] = flipV;
        }

        var flips = new ReadOnlySpan<bool>(_passFlips, 0, n);
        var pass = _passes.Take(list, which, from, to);
        if (!pass.Holds(list, which, from, to, flips)) pass.Build(list, which, from, to, flips);
        _buffers.Upload(pass);
        return pass;
    }

    private readonly List<(Engine.Assets.Texture2D Texture, GpuTexture Gpu)> _passTextures = new();
    private int _pass;

    /// <summary>
    /// Before a pass (the batch is empty): each texture it draws is sampled with point filtering when every
    /// use of it in the pass is pixel-exact, as the window library does by default, else bilinear. The
    /// picture is the same either way; point sampling is cheaper per pixel. Shaders keep bilinear: they
    /// may sample between texels. The choice is kept with the pass's geometry while that holds, unless a
    /// material takes part (its shader may come or go without the list changing).
    /// </summary>
    private void ChooseFilters(PassGeometry geometry, ReadOnlySpan<DrawCommand> commands, Vertex[] vertices, int[] indices, RenderTexture? which, float scale)
    {
        if (!geometry.FiltersKnown || geometry.FilterScale != scale || Resized(geometry.Filters))
        {
            int pass = ++_pass;
            bool materials = false;
            _passTextures.Clear();
            for (int c = 0; c < commands.Length; c++)
            {
                ref readonly var cmd = ref commands[c];
                if (!ReferenceEquals(cmd.Target, which) || cmd.Clears || cmd.IndexCount <= 0) continue;
                materials |= cmd.Material != null;
                var bound = cmd.Material is { } mat ? _shaders.Bind(mat) : null;
                if (bound != null)
                {
                    foreach (var (_, slot) in bound.Textures)
                        if (slot is { IsAlive: true }) Note(slot, pass, exact: false);
                }
                if (cmd.Texture is not { IsAlive: true } t) continue;
                bool exact = bound == null && PixelExact.Quads(vertices, indices, cmd.IndexStart, cmd.IndexCount, t.Width, t.Height, scale);
                Note(t, pass, exact);
            }
            geometry.Filters.Clear();
            foreach (var (texture, gpu) in _passTextures) geometry.Filters.Add((texture, texture.Width, texture.Height, gpu.PassExact));
            _passTextures.Clear();
            geometry.FiltersKnown = !materials;
            geometry.FilterScale = scale;
        }
        foreach (var (texture, _, _, point) in geometry.Filters)
        {
            if (!texture.IsAlive) continue;
            _textures.EnsureUploaded(texture);
            if (texture.BackendHandle is not GpuTexture { IsTarget: false } gpu || gpu.Point == point || gpu.Id == 0) continue;
            var rl = new Raylib_cs.Texture2D { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Raylib.SetTextureFilter(rl, point ? TextureFilter.Point : TextureFilter.Bilinear);
            gpu.Point = point;
        }
    }

    /// <summary>Whether a texture was given pixels of another size since the choice (pixel-exactness counts texels).</summary>
    private static bool Resized(List<(Engine.Assets.Texture2D Texture, int Width, int Height, bool Point)> filters)
    {
        foreach (var (texture, w, h, _) in filters)
            if (texture.Width != w || texture.Height != h) return true;
        return false;
    }

    private void Note(Engine.Assets.Texture2D texture, int pass, bool exact)
    {
        _textures.EnsureUploaded(texture);
        if (texture.BackendHandle is not GpuTexture { IsTarget: false } gpu) return; // targets keep their own filtering
        if (gpu.PassStamp != pass)
        {
            gpu.PassStamp = pass;
            gpu.PassExact = exact;
            _passTextures.Add((texture, gpu));
        }
        else gpu.PassExact &= exact;
    }

    /// <summary>Frees the buffers of passes not drawn since the last sweep (a target gone, a list no longer shown).</summary>
    public void Sweep() => _passes.Sweep(QuadBuffers.Free);

    /// <summary>Frees the kept passes' GPU buffers (the window is about to close).</summary>
    public void Dispose()
    {
        _passes.Clear(QuadBuffers.Free);
        _buffers.Dispose();
        _meshPass.Dispose();
        _copies.Dispose();
        _post.Dispose();
    }

    /// <summary>Whether the first command drawn into <paramref name="which"/> is a colour clear of all of it.</summary>
    private static bool FirstClearsAll(DrawList list, RenderTexture? which, int from, int to)
    {
        var commands = list.CommandSpan;
        for (int c = Math.Max(0, from); c < Math.Min(to < 0 ? commands.Length : to, commands.Length); c++)
        {
            ref readonly var cmd = ref commands[c];
            if (!ReferenceEquals(cmd.Target, which)) continue;
            return cmd.Clears && !cmd.DepthOnly && cmd.Clip == null && cmd.ClearColor.A == 255;
        }
        return false;
    }

    /// <summary>A clip with nothing inside: skip the commands sharing it; returns the last one skipped.</summary>
    private static int SkipClipped(ReadOnlySpan<DrawCommand> commands, int c, int to)
    {
        var clip = commands[c].Clip;
        while (c + 1 < to && commands[c + 1].Clip == clip) c++;
        return c;
    }

    private static void EmitVertex(in Vertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Depth);
    }
}
