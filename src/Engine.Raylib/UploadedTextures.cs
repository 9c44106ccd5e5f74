using Texture2D = Engine.Assets.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// The textures that have a GPU copy, held weakly: a texture made at run time (a picture from a server, a
/// screen capture) that nothing holds any more is collected like any other object, and its GPU copy is
/// then found here and freed, instead of staying on the GPU until the window closes.
/// </summary>
internal sealed class UploadedTextures
{
    private readonly List<(WeakReference<Texture2D> Texture, GpuTexture Gpu)> _entries = new();

    public int Count => _entries.Count;

    public void Add(Texture2D texture, GpuTexture gpu) => _entries.Add((new WeakReference<Texture2D>(texture), gpu));

    /// <summary>Forgets the entry of <paramref name="gpu"/>; false when there was none.</summary>
    public bool Remove(GpuTexture gpu)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_entries[i].Gpu, gpu)) continue;
            RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Forgets and adds to <paramref name="gone"/> the GPU copies no texture stands behind any more: the
    /// texture was collected, unloaded, or given another handle.
    /// </summary>
    public void TakeGone(List<GpuTexture> gone)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var (weak, gpu) = _entries[i];
            if (weak.TryGetTarget(out var tex) && tex.IsAlive && ReferenceEquals(tex.BackendHandle, gpu)) continue;
            RemoveAt(i);
            gone.Add(gpu);
        }
    }

    /// <summary>Forgets every entry, adding each GPU copy to <paramref name="all"/> and dropping the handles that still point at them.</summary>
    public void TakeAll(List<GpuTexture> all)
    {
        foreach (var (weak, gpu) in _entries)
        {
            all.Add(gpu);
            if (weak.TryGetTarget(out var tex) && ReferenceEquals(tex.BackendHandle, gpu)) tex.BackendHandle = null;
        }
        _entries.Clear();
    }

    private void RemoveAt(int i)
    {
        _entries[i] = _entries[^1];
        _entries.RemoveAt(_entries.Count - 1);
    }
}
