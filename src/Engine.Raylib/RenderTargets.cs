using Engine.Render;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The GPU render targets of the engine's render textures: made on first use in their format (packed
/// 11-11-10 float colour is not offered by the window library: such targets fall back to RGBA16F; nor is a
/// 16-bit single channel of whole numbers: those fall back to a float channel), made
/// again when the render texture was resized, read back into the CPU copy on request, freed on request or
/// by a sweep once the render texture is gone. While a target exists, the render texture's texture samples
/// it: its colour, or for a depth target its depth.
/// </summary>
internal sealed unsafe class RenderTargets
{
    private readonly List<(RenderTexture Texture, GpuTarget Gpu)> _targets = new();
    private readonly RaylibWindow _window;
    private readonly TextureCache _textures;

    public RenderTargets(RaylibWindow window, TextureCache textures)
    {
        _window = window;
        _textures = textures;
    }

    /// <summary>
    /// Whether targets of the format can be made here. The window library's only 16-bit single channel is a half
    /// float, whose 11 bits of precision leave a depth near the far end in coarse steps: a 16-bit channel falls
    /// back to a float one, as a device without it does.
    /// </summary>
    public static bool Supports(RenderTextureFormat format) => format is not (RenderTextureFormat.RGB111110Float or RenderTextureFormat.R16);

    private static PixelFormat PixelFormatOf(RenderTextureFormat f) => f switch
    {
        RenderTextureFormat.ARGBHalf => PixelFormat.UncompressedR16G16B16A16,
        RenderTextureFormat.R16 => PixelFormat.UncompressedR16,
        RenderTextureFormat.RFloat => PixelFormat.UncompressedR32,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The GPU target of a render texture, made on first use (and again after a resize); null when the GPU refused it.</summary>
    public GpuTarget? Ensure(RenderTexture rt)
    {
        if (rt.BackendHandle is GpuTarget g && g.Target.Id != 0)
        {
            if (g.Width == rt.Width && g.Height == rt.Height) return g;
            Release(rt, g);
        }
        Rlgl.DrawRenderBatchActive();
        int w = rt.Width, h = rt.Height;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        uint colour = Rlgl.LoadTexture(null, w, h, PixelFormatOf(rt.Format), 1);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depth = 0;
        bool depthTexture = rt.IsDepth;
        if (rt.IsDepth || rt.DepthBits > 0)
        {
            depth = Rlgl.LoadTextureDepth(w, h, !depthTexture);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, depthTexture ? FramebufferAttachTextureType.Texture2D : FramebufferAttachTextureType.Renderbuffer, 0);
        }
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            if (colour != 0) Rlgl.UnloadTexture(colour);
            return null;
        }
        var tex = new Raylib_cs.Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormatOf(rt.Format) };
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        // a CPU copy uploaded before the target existed gives way to the target
        if (rt.Texture.BackendHandle is GpuTexture old && !old.IsTarget) _textures.Release(rt.Texture, old);
        // what shaders sample: the colour, or the depth of a depth target
        var sampled = new GpuTexture { Id = depthTexture ? depth : colour, Width = w, Height = h, IsTarget = true };
        rt.Texture.BackendHandle = sampled;
        g = new GpuTarget
        {
            Target = new RenderTexture2D { Id = fbo, Texture = tex },
            Colour = sampled,
            DepthId = depth,
            DepthIsTexture = depthTexture,
            Width = w,
            Height = h,
        };
        rt.BackendHandle = g;
        _targets.Add((rt, g));
        return g;
    }

    /// <summary>
    /// The framebuffer a camera draws into when its depth is another target's (<see cref="Camera.SetTargetBuffers"/>):
    /// the colour of <paramref name="colour"/> with the depth texture of <paramref name="depth"/>. Null when either
    /// cannot be made or they differ in size.
    /// </summary>
    public RenderTexture2D? Paired(RenderTexture colour, RenderTexture depth)
    {
        var c = Ensure(colour);
        var d = Ensure(depth);
        if (c == null || d == null || !d.DepthIsTexture || c.Width != d.Width || c.Height != d.Height) return null;
        if (c.PairedFbo != 0 && ReferenceEquals(c.PairedDepth, d)) return c.Target with { Id = c.PairedFbo };
        UnloadPaired(c);
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, c.Target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, d.DepthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Detach(fbo);
            return null;
        }
        c.PairedFbo = fbo;
        c.PairedDepth = d;
        return c.Target with { Id = fbo };
    }

    /// <summary>Frees a pairing framebuffer without the depth texture it borrows (unloading would delete it).</summary>
    private static void UnloadPaired(GpuTarget g)
    {
        if (g.PairedFbo == 0) return;
        Detach(g.PairedFbo);
        g.PairedFbo = 0;
        g.PairedDepth = null;
    }

    private static void Detach(uint fbo)
    {
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        Rlgl.UnloadFramebuffer(fbo);
    }

    /// <summary>Copies the target's pixels into the render texture's CPU copy (rows top to bottom); a depth target keeps its CPU copy.</summary>
    public void ReadBack(RenderTexture rt)
    {
        if (!_window.IsOpen || rt.BackendHandle is not GpuTarget g || g.Target.Id == 0 || g.DepthIsTexture) return;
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

    public void Free(RenderTexture rt)
    {
        if (rt.BackendHandle is GpuTarget g) Release(rt, g);
        rt.BackendHandle = null;
    }

    private void Release(RenderTexture rt, GpuTarget g)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_targets[i].Gpu, g)) continue;
            _targets[i] = _targets[^1];
            _targets.RemoveAt(_targets.Count - 1);
            break;
        }
        if (_window.IsOpen && g.Target.Id != 0)
        {
            Rlgl.DrawRenderBatchActive();
            UnloadPaired(g);
            // unloading a framebuffer deletes its depth attachment with it
            Rlgl.UnloadFramebuffer(g.Target.Id);
            if (g.Target.Texture.Id != 0) Rlgl.UnloadTexture(g.Target.Texture.Id);
        }
        // a target paired with this depth makes its pair again
        foreach (var (_, other) in _targets)
            if (ReferenceEquals(other.PairedDepth, g))
            {
                if (_window.IsOpen) UnloadPaired(other);
                other.PairedFbo = 0;
                other.PairedDepth = null;
            }
        g.Target = default;
        g.Colour.Id = 0;
        g.PairedFbo = 0;
        if (ReferenceEquals(rt.Texture.BackendHandle, g.Colour)) rt.Texture.BackendHandle = null;
        if (ReferenceEquals(rt.BackendHandle, g)) rt.BackendHandle = null;
    }

    /// <summary>Frees the targets of render textures that were unloaded or whose handle was dropped.</summary>
    public void Sweep()
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var (rt, g) = _targets[i];
            if (!rt.IsAlive || !ReferenceEquals(rt.BackendHandle, g)) Release(rt, g);
        }
    }

    /// <summary>Frees every target (the window is about to close).</summary>
    public void Clear()
    {
        for (int i = _targets.Count - 1; i >= 0; i--) Release(_targets[i].Texture, _targets[i].Gpu);
    }
}
