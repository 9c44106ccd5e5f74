using Engine.Render;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The GPU render targets of the engine's render textures: made on first use, read back into the CPU
/// copy on request, freed on request or by a sweep once the render texture is gone. While a target
/// exists, the render texture's texture samples it.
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

    /// <summary>The GPU target of a render texture, made on first use; null when the GPU refused it.</summary>
    public GpuTarget? Ensure(RenderTexture rt)
    {
        if (rt.BackendHandle is GpuTarget g && g.Target.Id != 0) return g;
        var target = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        if (target.Id == 0) return null;
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        // a CPU copy uploaded before the target existed gives way to the target
        if (rt.Texture.BackendHandle is GpuTexture old && !old.IsTarget) _textures.Release(rt.Texture, old);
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
        if (!_window.IsOpen || rt.BackendHandle is not GpuTarget g || g.Target.Id == 0) return;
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
            Raylib_cs.Raylib.UnloadRenderTexture(g.Target);
        }
        g.Target = default;
        g.Colour.Id = 0;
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
