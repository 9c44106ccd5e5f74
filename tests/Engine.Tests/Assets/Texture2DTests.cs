using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>Pictures decoded from bytes that came from a bundle, a download or a file.</summary>
public class Texture2DTests
{
    [Theory]
    // a few hundred bytes that would unpack to gigabytes: refused on their stated size, before any of it is made
    [InlineData(20000, 20000)]
    [InlineData(16385, 4)]
    [InlineData(4, 16385)]
    [InlineData(9000, 9000)]
    public void A_picture_larger_than_a_texture_may_be_is_refused_on_its_stated_size(int width, int height)
    {
        Assert.Null(Texture2D.Decode(TestPictures.GreyPng(width, height, rows: 1), out string? error));
        Assert.Equal($"a picture of {width}x{height} pixels, more than a texture may hold ({Texture2D.MaxSide} pixels a side, {Texture2D.MaxPixels} pixels in all: 8192 x 8192)", error);
    }

    [Theory]
    [InlineData(16384, 2)]
    [InlineData(3, 5)]
    public void A_picture_within_the_limits_decodes(int width, int height)
    {
        var t = Texture2D.Decode(TestPictures.GreyPng(width, height), out string? error);
        Assert.True(t != null, error);
        Assert.Equal((width, height), (t!.Width, t.Height));
    }
}
