using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Engine.Assets.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's textures: uploaded on first use and again when the texture's version
/// moves (in place when the size stayed), freed on request or by a sweep once the texture is gone.
/// </summary>
internal sealed unsafe class TextureCache
{
    private readonly UploadedTextures _uploaded = new();
    private readonly List<GpuTexture> _gone = new();
    private readonly RaylibWindow _window;

    public TextureCache(RaylibWindow window)
    {
        _window = window;
        Upload = EnsureUploaded;
    }

    /// <summary><see cref="EnsureUploaded"/> as a delegate made once (the shaders' texture slots take it).</summary>
    public Func<Texture2D, uint> Upload { get; }

    /// <summary>Number of textures currently on the GPU.</summary>
    public int Count => _uploaded.Count;

    /// <summary>The GPU texture of <paramref name="texture"/>, uploaded now if missing or out of date.</summary>
    public uint EnsureUploaded(Texture2D texture)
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
        _uploaded.Add(texture, gpu);
        return id;
    }

    public void Free(Texture2D texture)
    {
        if (texture.BackendHandle is GpuTexture { IsTarget: true }) return; // freed with its render texture
        if (texture.BackendHandle is GpuTexture gpu) Release(texture, gpu);
        texture.BackendHandle = null;
    }

    public void Release(Texture2D texture, GpuTexture gpu)
    {
        _uploaded.Remove(gpu);
        if (_window.IsOpen && gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
        gpu.Id = 0;
        if (ReferenceEquals(texture.BackendHandle, gpu)) texture.BackendHandle = null;
    }

    /// <summary>Frees the GPU copies of textures that were unloaded or collected, or whose handle was dropped.</summary>
    public void Sweep()
    {
        _uploaded.TakeGone(_gone);
        FreeTaken();
    }

    /// <summary>Frees every GPU copy (the window is about to close).</summary>
    public void Clear()
    {
        _uploaded.TakeAll(_gone);
        FreeTaken();
    }

    private void FreeTaken()
    {
        foreach (var gpu in _gone)
        {
            if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
            gpu.Id = 0;
        }
        _gone.Clear();
    }
}
