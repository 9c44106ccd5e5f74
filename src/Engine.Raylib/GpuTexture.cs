namespace Engine.Raylib;

/// <summary>The GPU copy of a texture, kept in <see cref="Assets.Texture2D.BackendHandle"/>.</summary>
internal sealed class GpuTexture
{
    public uint Id;
    public int Version;
    public int Width;
    public int Height;
    /// <summary>The colour texture of a render target: drawn into on the GPU, never uploaded.</summary>
    public bool IsTarget;
}
