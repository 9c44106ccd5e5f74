using Engine.Render;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws the engine's draw list as batched, textured, vertex-coloured triangles through rlgl: into the
/// bound framebuffer (the window or a screenshot target) and, for commands into render textures, into
/// their GPU targets. Scissor, shader and texture changes flush the batch; everything else stays in it.
/// </summary>
internal sealed class DrawListRenderer
{
    private readonly RaylibWindow _window;
    private readonly TextureCache _textures;
    private readonly RenderTargets _targets;
    private readonly ShaderLibrary _shaders;

    public DrawListRenderer(RaylibWindow window, TextureCache textures, RenderTargets targets, ShaderLibrary shaders)
    {
        _window = window;
        _textures = textures;
        _targets = targets;
        _shaders = shaders;
    }

    /// <summary>Draws the list's commands into render textures into their GPU targets, in list order.</summary>
    public void DrawTargets(DrawList list)
    {
        if (!_window.IsOpen || !list.HasTargets) return;
        var cmds = list.CommandSpan;
        for (int i = 0; i < cmds.Length; i++)
        {
            var rt = cmds[i].Target;
            if (rt == null || !rt.IsAlive || (i > 0 && ReferenceEquals(cmds[i - 1].Target, rt))) continue;
            var gpu = _targets.Ensure(rt);
            if (gpu == null) continue;
            int end = i;
            while (end + 1 < cmds.Length && ReferenceEquals(cmds[end + 1].Target, rt)) end++;
            Raylib_cs.Raylib.BeginTextureMode(gpu.Target);
            Draw(list, new ViewMapping(rt.Width, rt.Height, rt.Width, rt.Height), rt, clearFirst: false, i, end + 1);
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// Draws the commands into <paramref name="which"/> (null: the screen) of the list, between
    /// <paramref name="from"/> and <paramref name="to"/>, into the bound framebuffer mapped through
    /// <paramref name="view"/>; the screen is first cleared with the list's colour.
    /// </summary>
    public void Draw(DrawList list, ViewMapping view, RenderTexture? which, bool clearFirst, int from = 0, int to = -1)
    {
        Rlgl.DrawRenderBatchActive();
        var (vx, vy, vw, vh) = view.Viewport;

        // Clear the screen area with the list's colour; bars beside it, if any, black. Nothing drawn
        // lands on the bars: the viewport is the screen area and geometry is clipped to it.
        var cc = (Color32)list.ClearColor;
        bool bars = vx != 0 || vy != 0 || vw != view.WindowWidth || vh != view.WindowHeight;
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

        // Screen pixels with y up straight onto the viewport: the flip lives in the projection.
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, view.ScreenWidth, 0, view.ScreenHeight, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Quads come in either winding.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        var vertices = list.Vertices;
        var indices = list.Indices;
        var commands = list.CommandSpan;
        if (to < 0 || to > commands.Length) to = commands.Length;
        commands = commands[from..to];
        ChooseFilters(commands, vertices, indices, which, view.Scale);
        uint white = Rlgl.GetTextureIdDefault();
        Rect? clip = null;
        ShaderLibrary.Bound? shader = null;
        int shaderVersion = 0;

        for (int c = 0; c < commands.Length; c++)
        {
            ref readonly var cmd = ref commands[c];
            if (!ReferenceEquals(cmd.Target, which)) continue;
            if (cmd.Clears)
            {
                // a camera's clear: its viewport (or the whole target) takes its background colour
                Rlgl.DrawRenderBatchActive();
                var box = view.ScissorFor(cmd.Clip ?? new Rect(0, 0, view.ScreenWidth, view.ScreenHeight));
                if (box.W > 0 && box.H > 0)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(box.X, box.Y, box.W, box.H);
                    Rlgl.ClearColor(cmd.ClearColor.R, cmd.ClearColor.G, cmd.ClearColor.B, cmd.ClearColor.A);
                    Rlgl.ClearScreenBuffers();
                }
                Rlgl.DisableScissorTest();
                scissorOn = false;
                clip = null;
                continue;
            }
            if (cmd.IndexCount <= 0) continue;

            if (cmd.Clip != clip)
            {
                Rlgl.DrawRenderBatchActive();
                clip = cmd.Clip;
                if (clip is { } r)
                {
                    var box = view.ScissorFor(r);
                    if (box.W <= 0 || box.H <= 0) { c = SkipClipped(commands, c); continue; }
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

            uint tex = cmd.Texture is { IsAlive: true } t ? _textures.EnsureUploaded(t) : white;
            // a render target's rows run bottom to top: its v is turned round
            bool flipV = cmd.Texture?.BackendHandle is GpuTexture { IsTarget: true };
            // a target cannot be sampled while it is drawn into
            if (flipV && which != null && ReferenceEquals(cmd.Texture!.BackendHandle, (which.BackendHandle as GpuTarget)?.Colour)) { tex = white; flipV = false; }
            // Everything goes through rlgl's quad batch: its native mode, indexed, and free of the
            // bookkeeping slips that switching between draw modes brings. Two triangles sharing an edge
            // pass as one quad, in whichever order the mesh listed them; a lone triangle becomes a quad
            // with its last corner doubled.
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            int end = cmd.IndexStart + cmd.IndexCount;
            int i = cmd.IndexStart;
            while (i + 3 <= end)
            {
                Rlgl.CheckRenderBatchLimit(4);
                if (QuadPairs.TryQuad(indices, i, end, out int q0, out int q1, out int q2, out int q3))
                {
                    EmitVertex(in vertices[q0], flipV);
                    EmitVertex(in vertices[q1], flipV);
                    EmitVertex(in vertices[q2], flipV);
                    EmitVertex(in vertices[q3], flipV);
                    i += 6;
                }
                else
                {
                    int c2 = indices[i + 2];
                    EmitVertex(in vertices[indices[i]], flipV);
                    EmitVertex(in vertices[indices[i + 1]], flipV);
                    EmitVertex(in vertices[c2], flipV);
                    EmitVertex(in vertices[c2], flipV);
                    i += 3;
                }
            }
            Rlgl.End();
        }

        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (shader != null) Raylib_cs.Raylib.EndShaderMode();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
    }

    private readonly List<GpuTexture> _passTextures = new();
    private int _pass;

    /// <summary>
    /// Before a pass (the batch is empty): each texture it draws is sampled with point filtering when every
    /// use of it in the pass is pixel-exact, as the window library does by default, else bilinear. The
    /// picture is the same either way; point sampling is cheaper per pixel. Shaders keep bilinear: they
    /// may sample between texels.
    /// </summary>
    private void ChooseFilters(ReadOnlySpan<DrawCommand> commands, Vertex[] vertices, int[] indices, RenderTexture? which, float scale)
    {
        int pass = ++_pass;
        _passTextures.Clear();
        for (int c = 0; c < commands.Length; c++)
        {
            ref readonly var cmd = ref commands[c];
            if (!ReferenceEquals(cmd.Target, which) || cmd.Clears || cmd.IndexCount <= 0) continue;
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
        foreach (var gpu in _passTextures)
        {
            if (gpu.PassExact == gpu.Point || gpu.Id == 0) continue;
            var rl = new Raylib_cs.Texture2D { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Raylib.SetTextureFilter(rl, gpu.PassExact ? TextureFilter.Point : TextureFilter.Bilinear);
            gpu.Point = gpu.PassExact;
        }
    }

    private void Note(Engine.Assets.Texture2D texture, int pass, bool exact)
    {
        _textures.EnsureUploaded(texture);
        if (texture.BackendHandle is not GpuTexture { IsTarget: false } gpu) return; // targets keep their own filtering
        if (gpu.PassStamp != pass)
        {
            gpu.PassStamp = pass;
            gpu.PassExact = exact;
            _passTextures.Add(gpu);
        }
        else gpu.PassExact &= exact;
    }

    /// <summary>A clip with nothing inside: skip the commands sharing it; returns the last one skipped.</summary>
    private static int SkipClipped(ReadOnlySpan<DrawCommand> commands, int c)
    {
        var clip = commands[c].Clip;
        while (c + 1 < commands.Length && commands[c + 1].Clip == clip) c++;
        return c;
    }

    private static void EmitVertex(in Vertex v, bool flipV)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, flipV ? 1f - v.Uv.Y : v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }
}
