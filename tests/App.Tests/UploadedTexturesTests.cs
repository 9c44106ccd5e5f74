using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Raylib;

namespace App.Tests;

/// <summary>
/// The window backend's list of textures with a GPU copy: a copy is given back to be freed once no texture
/// stands behind it, including a run-time texture that nothing holds any more, and never while its texture
/// is alive and still points at it.
/// </summary>
public class UploadedTexturesTests
{
    private static (Texture2D Texture, GpuTexture Gpu) Uploaded(UploadedTextures list, uint id)
    {
        var tex = new Texture2D(2, 2) { Name = "t" + id };
        var gpu = new GpuTexture { Id = id, Width = 2, Height = 2 };
        tex.BackendHandle = gpu;
        list.Add(tex, gpu);
        return (tex, gpu);
    }

    // Made in a frame of its own, so no local of the test keeps it alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static GpuTexture UploadedAndDropped(UploadedTextures list, uint id) => Uploaded(list, id).Gpu;

    private static List<GpuTexture> Gone(UploadedTextures list)
    {
        var gone = new List<GpuTexture>();
        list.TakeGone(gone);
        return gone;
    }

    [Fact]
    public void A_texture_nothing_holds_gives_its_copy_back_once_collected()
    {
        var list = new UploadedTextures();
        var kept = Uploaded(list, 1);
        var dropped = UploadedAndDropped(list, 2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal([dropped], Gone(list));
        Assert.Equal(1, list.Count);
        Assert.Empty(Gone(list));
        GC.KeepAlive(kept.Texture);
    }

    [Theory]
    [InlineData("unloaded")]
    [InlineData("handle dropped")]
    [InlineData("uploaded again")]
    public void A_live_texture_gives_its_copy_back_when_it_no_longer_points_at_it(string change)
    {
        var list = new UploadedTextures();
        var (tex, gpu) = Uploaded(list, 1);
        var other = Uploaded(list, 2);
        switch (change)
        {
            case "unloaded": tex.Unload(); break;
            case "handle dropped": tex.BackendHandle = null; break;
            case "uploaded again": tex.BackendHandle = new GpuTexture { Id = 3 }; break;
        }

        Assert.Equal([gpu], Gone(list));
        Assert.Empty(Gone(list));
        Assert.Same(other.Gpu, other.Texture.BackendHandle);
    }

    [Fact]
    public void Removing_and_taking_all_forget_only_what_they_name()
    {
        var list = new UploadedTextures();
        var a = Uploaded(list, 1);
        var b = Uploaded(list, 2);
        var c = Uploaded(list, 3);
        Assert.True(list.Remove(b.Gpu));
        Assert.False(list.Remove(b.Gpu));
        Assert.Equal(2, list.Count);

        c.Texture.BackendHandle = null;
        var all = new List<GpuTexture>();
        list.TakeAll(all);
        Assert.Equal(new[] { a.Gpu, c.Gpu }.ToHashSet(), all.ToHashSet());
        Assert.Equal(0, list.Count);
        Assert.Null(a.Texture.BackendHandle);
        Assert.Same(b.Gpu, b.Texture.BackendHandle);
    }
}
