using System.Numerics;
using Engine.Render;
using Engine.Runtime;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Engine.Assets.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// The desktop window. Draws the engine's draw list as batched, textured, vertex-coloured triangles
/// through rlgl, uploads textures lazily by their version, reports resizes, focus and the close button,
/// and saves the last frame as a PNG. Commands into render textures are drawn into GPU render targets
/// (created on first use), and a texture of a render texture samples its target. Only this class and
/// <see cref="RaylibInput"/> touch the window library.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend, IRenderTargetBackend, IDisposable
{
    /// <summary>The GPU copy of a texture, kept in <see cref="Texture2D.BackendHandle"/>.</summary>
    private sealed class GpuTexture
    {
        public uint Id;
        public int Version;
        public int Width;
        public int Height;
        /// <summary>The colour texture of a render target: drawn into on the GPU, never uploaded.</summary>
        public bool IsTarget;
    }

    /// <summary>The GPU render target of a render texture, kept in <see cref="RenderTexture.BackendHandle"/>.</summary>
    private sealed class GpuTarget
    {
        public RenderTexture2D Target;
        public GpuTexture Colour = null!;
    }

    private readonly List<(RenderTexture Texture, GpuTarget Gpu)> _targets = new();

    private readonly List<(Texture2D Texture, GpuTexture Gpu)> _uploaded = new();
    private readonly ShaderLibrary _shaders = new();
    private readonly Func<Texture2D, uint> _upload;
    private DrawList? _lastList;
    /// <summary>Screen size the last list was drawn at (the screenshot redraws it at that size).</summary>
    private int _listWidth;
    private int _listHeight;
    private bool _fixedScreen;
    private bool _focused = true;
    private int _frames;

    /// <summary>Frames between sweeps for textures that were unloaded or dropped.</summary>
    private const int SweepInterval = 30;

    public RaylibBackend() => _upload = EnsureUploaded;

    public bool IsOpen { get; private set; }
    public bool AudioReady { get; private set; }
    /// <summary>What became of the audio device, for the log.</summary>
    public string AudioStatus { get; private set; } = "audio not started";

    /// <summary>
    /// False only where there is plainly no sound output: Linux with no sound card, no sound server
    /// socket and no ALSA configuration (which may route to a null or network device).
    /// </summary>
    public static bool SoundOutputLikely(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            bool cards = File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);
            if (cards) return true;
            if (File.Exists("/etc/asound.conf") || File.Exists(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".asoundrc"))) return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        reason = "no sound card or sound server found: running without sound";
        return false;
    }

    /// <summary>Raised when the window gains (true) or loses (false) the input focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised when the window is minimised (true) or shown again (false): the game pauses meanwhile.</summary>
    public event Action<bool>? MinimizedChanged;

    private bool _minimized;

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested { get; private set; }

    public bool HasFocus => _focused;

    /// <summary>Number of textures currently on the GPU (tests and diagnostics).</summary>
    public int UploadedTextureCount => _uploaded.Count;

    /// <summary>
    /// True when a window can be opened here. On Linux and the BSDs the window library needs an X11 or
    /// Wayland display and kills the process without one, so ask before opening.
    /// </summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
        return false;
    }

    /// <summary>
    /// Opens a window of the given size. <paramref name="fixedScreen"/> keeps the engine's screen
    /// (<see cref="Screen"/>) at its size when the window is resized (a faked phone screen, scaled to fit);
    /// otherwise the screen follows the window. A window larger than the monitor opens smaller, showing
    /// the screen scaled. Whatever size the screen has, the window shows it fitted and centred.
    /// </summary>
    public void Open(string title, int width, int height, bool fixedScreen)
    {
        if (IsOpen) throw new InvalidOperationException("the window is already open");
        if (!DisplayAvailable(out string reason)) throw new InvalidOperationException(reason);

        _fixedScreen = fixedScreen;

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        IsOpen = true;

        // Escape belongs to the game, not to the window library's quit shortcut.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Engine.Runtime.Clipboard.Provider = new RaylibClipboard();
        Raylib_cs.Raylib.SetWindowMinSize(160, 90);

        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0 && (width > mw || height > mh))
        {
            float s = MathF.Min(mw * 0.9f / width, mh * 0.9f / height);
            Raylib_cs.Raylib.SetWindowSize(Math.Max(1, (int)(width * s)), Math.Max(1, (int)(height * s)));
            // The screen keeps its size; the window shows it scaled.
            _fixedScreen = true;
        }

        // Without a sound card the device stays not ready (after a page of complaints from the sound
        // library), so do not even try where there is plainly nothing to play on.
        if (!SoundOutputLikely(out string why))
        {
            AudioReady = false;
            AudioStatus = why;
        }
        else
        {
            try
            {
                Raylib_cs.Raylib.InitAudioDevice();
                AudioReady = Raylib_cs.Raylib.IsAudioDeviceReady();
                AudioStatus = AudioReady ? "audio device ready" : "the audio device could not be opened";
            }
            catch (Exception e)
            {
                AudioReady = false;
                AudioStatus = "the audio device could not be opened: " + e.Message;
            }
        }

        _focused = Raylib_cs.Raylib.IsWindowFocused();
    }

    /// <summary>
    /// Reads the window's events that arrived since the last frame: resize, focus, close. Called at the
    /// start of each frame by the input source.
    /// </summary>
    public void PollWindow()
    {
        if (!IsOpen) return;
        if (Raylib_cs.Raylib.WindowShouldClose()) CloseRequested = true;

        if (Raylib_cs.Raylib.IsWindowResized() && !_fixedScreen)
        {
            int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
            // The screen follows the window (Screen raises its own event when the size really changed).
            if (w > 0 && h > 0) Screen.SetSize(w, h);
        }

        bool minimized = Raylib_cs.Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            MinimizedChanged?.Invoke(minimized);
        }

        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            FocusChanged?.Invoke(focused);
        }
    }

    /// <summary>
    /// A resolution asked for by the game: the window takes that size (and full screen when asked). A
    /// faked phone screen keeps its own size and only the window changes; otherwise the screen follows
    /// on the next poll, as for a resize by the user.
    /// </summary>
    public void RequestResolution(int width, int height, bool fullscreen)
    {
        if (!IsOpen || width <= 0 || height <= 0) return;
        if (fullscreen != Raylib_cs.Raylib.IsWindowFullscreen()) Raylib_cs.Raylib.ToggleFullscreen();
        if (!fullscreen) Raylib_cs.Raylib.SetWindowSize(width, height);
        if (!_fixedScreen) Screen.SetSize(width, height);
    }

    /// <summary>Where the screen sits in the window, in the units the mouse is reported in.</summary>
    public ViewMapping InputMapping =>
        new(Screen.Width, Screen.Height, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    private ViewMapping FramebufferMapping =>
        new(_listWidth, _listHeight, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());

    public void Present(DrawList list)
    {
        if (!IsOpen) return;
        _lastList = list;
        _listWidth = Screen.Width;
        _listHeight = Screen.Height;

        // what cameras draw into render textures first: the screen may show those textures
        DrawTargets(list);
        Raylib_cs.Raylib.BeginDrawing();
        DrawListTo(list, FramebufferMapping, null, clearFirst: true);
        Raylib_cs.Raylib.EndDrawing();

        if (++_frames % SweepInterval == 0) SweepTextures();
    }

    /// <summary>Draws the list's commands into render textures into their GPU targets, in list order.</summary>
    public void DrawTargets(DrawList list)
    {
        if (!IsOpen || !list.HasTargets) return;
        var cmds = list.CommandSpan;
        for (int i = 0; i < cmds.Length; i++)
        {
            var rt = cmds[i].Target;
            if (rt == null || !rt.IsAlive || (i > 0 && ReferenceEquals(cmds[i - 1].Target, rt))) continue;
            var gpu = EnsureTarget(rt);
            if (gpu == null) continue;
            int end = i;
            while (end + 1 < cmds.Length && ReferenceEquals(cmds[end + 1].Target, rt)) end++;
            Raylib_cs.Raylib.BeginTextureMode(gpu.Target);
            DrawListTo(list, new ViewMapping(rt.Width, rt.Height, rt.Width, rt.Height), rt, clearFirst: false, i, end + 1);
            Raylib_cs.Raylib.EndTextureMode();
        }
    }

    /// <summary>The GPU target of a render texture, made on first use; null when the GPU refused it.</summary>
    private GpuTarget? EnsureTarget(RenderTexture rt)
    {
        if (rt.BackendHandle is GpuTarget g && g.Target.Id != 0) return g;
        var target = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        if (target.Id == 0) return null;
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        // a CPU copy uploaded before the target existed gives way to the target
        if (rt.Texture.BackendHandle is GpuTexture old && !old.IsTarget) Release(rt.Texture, old);
        var colour = new GpuTexture { Id = target.Texture.Id, Width = rt.Width, Height = rt.Height, IsTarget = true };
        rt.Texture.BackendHandle = colour;
        g = new GpuTarget { Target = target, Colour = colour };
        rt.BackendHandle = g;
        _targets.Add((rt, g));
        return g;
    }

    /// <summary>Copies the target's pixels into the render texture's CPU copy (rows top to bottom).</summary>
    public void ReadBack(RenderTexture rt)
    {
        if (!IsOpen || rt.BackendHandle is not GpuTarget g || g.Target.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromTexture(g.Target.Texture);
        try
        {
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int bytes = rt.Width * rt.Height * 4;
            if (image.Width != rt.Width || image.Height != rt.Height || image.Data == null) return;
            new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(rt.Texture.Pixels);
            rt.Texture.MarkChanged();
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void FreeTarget(RenderTexture rt)
    {
        if (rt.BackendHandle is GpuTarget g) ReleaseTarget(rt, g);
        rt.BackendHandle = null;
    }

    private void ReleaseTarget(RenderTexture rt, GpuTarget g)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_targets[i].Gpu, g)) continue;
            _targets[i] = _targets[^1];
            _targets.RemoveAt(_targets.Count - 1);
            break;
        }
        if (IsOpen && g.Target.Id != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadRenderTexture(g.Target);
        }
        g.Target = default;
        g.Colour.Id = 0;
        if (ReferenceEquals(rt.Texture.BackendHandle, g.Colour)) rt.Texture.BackendHandle = null;
        if (ReferenceEquals(rt.BackendHandle, g)) rt.BackendHandle = null;
    }

    /// <summary>
    /// Draws the commands into <paramref name="which"/> (null: the screen) of the list, between
    /// <paramref name="from"/> and <paramref name="to"/>, into the bound framebuffer mapped through
    /// <paramref name="view"/>; the screen is first cleared with the list's colour.
    /// </summary>
    private void DrawListTo(DrawList list, ViewMapping view, RenderTexture? which, bool clearFirst, int from = 0, int to = -1)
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
                    ShaderLibrary.Apply(bound, _upload);
                }
                shader = bound;
                shaderVersion = bound?.Version ?? 0;
            }
            else if (bound is { Textures.Length: > 0 })
            {
                // Extra texture slots are released by every batch flush: set them again.
                ShaderLibrary.Apply(bound, _upload);
            }

            uint tex = cmd.Texture is { IsAlive: true } t ? EnsureUploaded(t) : white;
            // a render target's rows run bottom to top: its v is turned round
            bool flipV = cmd.Texture?.BackendHandle is GpuTexture { IsTarget: true };
            // a target cannot be sampled while it is drawn into
            if (flipV && which != null && ReferenceEquals(cmd.Texture!.BackendHandle, (which.BackendHandle as GpuTarget)?.Colour)) { tex = white; flipV = false; }
            // Everything goes through rlgl's quad batch: its native mode, indexed, and free of the
            // bookkeeping slips that switching between draw modes brings. The UI's quads (indices
            // a b c c d a) pass as they are; a lone triangle becomes a quad with its last corner doubled.
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            int end = cmd.IndexStart + cmd.IndexCount;
            int i = cmd.IndexStart;
            while (i + 3 <= end)
            {
                Rlgl.CheckRenderBatchLimit(4);
                int a = indices[i], b = indices[i + 1], c2 = indices[i + 2];
                if (i + 6 <= end && indices[i + 3] == c2 && indices[i + 5] == a)
                {
                    EmitVertex(in vertices[a], flipV);
                    EmitVertex(in vertices[b], flipV);
                    EmitVertex(in vertices[c2], flipV);
                    EmitVertex(in vertices[indices[i + 4]], flipV);
                    i += 6;
                }
                else
                {
                    EmitVertex(in vertices[a], flipV);
                    EmitVertex(in vertices[b], flipV);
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

    /// <summary>The GPU texture of <paramref name="texture"/>, uploaded now if missing or out of date.</summary>
    private uint EnsureUploaded(Texture2D texture)
    {
        if (texture.BackendHandle is GpuTexture gpu)
        {
            if (gpu.IsTarget) return gpu.Id != 0 ? gpu.Id : Rlgl.GetTextureIdDefault();
            if (gpu.Version == texture.Version) return gpu.Id;
            if (gpu.Width == texture.Width && gpu.Height == texture.Height)
            {
                // Same size: replace the pixels in place. The batch may still sample the old ones.
                Rlgl.DrawRenderBatchActive();
                fixed (byte* p = texture.Pixels)
                    Rlgl.UpdateTexture(gpu.Id, 0, 0, gpu.Width, gpu.Height, PixelFormat.UncompressedR8G8B8A8, p);
                gpu.Version = texture.Version;
                return gpu.Id;
            }
            Rlgl.DrawRenderBatchActive();
            Release(texture, gpu);
        }

        uint id;
        fixed (byte* p = texture.Pixels)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            // Upload refused (too large for the GPU): draw it white rather than fail the frame.
            return Rlgl.GetTextureIdDefault();
        }
        var rl = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib_cs.Raylib.SetTextureFilter(rl, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(rl, TextureWrap.Clamp);
        gpu = new GpuTexture { Id = id, Version = texture.Version, Width = texture.Width, Height = texture.Height };
        texture.BackendHandle = gpu;
        _uploaded.Add((texture, gpu));
        return id;
    }

    public void FreeTexture(Texture2D texture)
    {
        if (texture.BackendHandle is GpuTexture { IsTarget: true }) return; // freed with its render texture
        if (texture.BackendHandle is GpuTexture gpu) Release(texture, gpu);
        texture.BackendHandle = null;
    }

    private void Release(Texture2D texture, GpuTexture gpu)
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_uploaded[i].Gpu, gpu))
            {
                _uploaded[i] = _uploaded[^1];
                _uploaded.RemoveAt(_uploaded.Count - 1);
                break;
            }
        }
        if (IsOpen && gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
        gpu.Id = 0;
        if (ReferenceEquals(texture.BackendHandle, gpu)) texture.BackendHandle = null;
    }

    /// <summary>Frees the GPU copies of textures that were unloaded or whose handle was dropped.</summary>
    private void SweepTextures()
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var (rt, g) = _targets[i];
            if (!rt.IsAlive || !ReferenceEquals(rt.BackendHandle, g)) ReleaseTarget(rt, g);
        }
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (tex, gpu) = _uploaded[i];
            if (tex.IsAlive && ReferenceEquals(tex.BackendHandle, gpu)) continue;
            _uploaded[i] = _uploaded[^1];
            _uploaded.RemoveAt(_uploaded.Count - 1);
            if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
            gpu.Id = 0;
        }
    }

    /// <summary>
    /// Saves the last presented frame as a PNG at the engine's screen size: the list is drawn again into
    /// an offscreen target and read back, so the result does not depend on the window's buffers or the
    /// working directory. False (with nothing written) when no frame was presented or writing failed.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (!IsOpen || _lastList == null) return false;
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        var target = Raylib_cs.Raylib.LoadRenderTexture(_listWidth, _listHeight);
        if (target.Id == 0) return false;
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            DrawListTo(_lastList, new ViewMapping(_listWidth, _listHeight, _listWidth, _listHeight), null, clearFirst: true);
            Raylib_cs.Raylib.EndTextureMode();

            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // GL rows run bottom to top; the file's run top to bottom. Alpha is blending residue: drop it.
                Raylib_cs.Raylib.ImageFlipVertical(ref image);
                Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                if (File.Exists(full)) File.Delete(full);
                return Raylib_cs.Raylib.ExportImage(image, full) && File.Exists(full);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
        }
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        foreach (var (tex, gpu) in _uploaded)
        {
            if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
            gpu.Id = 0;
            if (ReferenceEquals(tex.BackendHandle, gpu)) tex.BackendHandle = null;
        }
        _uploaded.Clear();
        for (int i = _targets.Count - 1; i >= 0; i--) ReleaseTarget(_targets[i].Texture, _targets[i].Gpu);
        _shaders.Dispose();
        if (AudioReady) Raylib_cs.Raylib.CloseAudioDevice();
        AudioReady = false;
        Engine.Runtime.Clipboard.Provider = null;
        Raylib_cs.Raylib.CloseWindow();
        IsOpen = false;
        _lastList = null;
    }
}
