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
    /// <summary>Sampled with point filtering now (uploaded with bilinear).</summary>
    public bool Point;
    /// <summary>The draw pass that last looked at this texture, and whether all its uses there were pixel-exact.</summary>
    public int PassStamp;
    public bool PassExact;
}
