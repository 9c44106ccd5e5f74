using Engine.Raylib;
using Engine.Render;

namespace App.Tests;

/// <summary>
/// The formats the window's render targets get for what is asked: a depth copied into a single channel must keep
/// its precision (the window library's 16-bit channel is a half float, which shows a depth texture's distances in
/// steps of a sixth of a unit ten units away), so it goes to a float channel.
/// </summary>
public class WindowTargetFormatTests
{
    [Theory]
    [InlineData(RenderTextureFormat.R16, RenderTextureFormat.RFloat)]
    [InlineData(RenderTextureFormat.RFloat, RenderTextureFormat.RFloat)]
    [InlineData(RenderTextureFormat.RGB111110Float, RenderTextureFormat.ARGBHalf)]
    [InlineData(RenderTextureFormat.ARGBHalf, RenderTextureFormat.ARGBHalf)]
    [InlineData(RenderTextureFormat.Depth, RenderTextureFormat.Depth)]
    [InlineData(RenderTextureFormat.ARGB32, RenderTextureFormat.ARGB32)]
    public void A_target_in_the_window_gets_a_format_that_keeps_what_it_holds(RenderTextureFormat asked, RenderTextureFormat got) =>
        Assert.Equal(got, RenderTexture.Fallback(asked, RenderTargets.Supports));
}
