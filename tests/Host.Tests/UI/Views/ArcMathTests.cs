namespace Host.Tests.UI.Views;

public class ArcMathTests
{
    [Theory]
    // offset, radius, sink
    [InlineData(600f, 1000f, 200f)]
    [InlineData(-600f, 1000f, 200f)]
    [InlineData(0f, 1000f, 0f)]
    [InlineData(1000f, 1000f, 1000f)]
    [InlineData(1200f, 1000f, 1000f - 663.325f)]   // beyond the radius the root of |r² − d²| keeps it finite
    [InlineData(300f, 0f, -300f)]
    public void Items_sink_along_the_circle(float d, float r, float sink) => Assert.Equal(sink, ArcMath.Sink(d, r), 1);

    [Theory]
    // offset, scale at half a screen, screen width, scale
    [InlineData(540f, 0.5f, 1080f, 0.5f)]
    [InlineData(0f, 0.5f, 1080f, 1f)]
    [InlineData(-270f, 0.5f, 1080f, 0.75f)]
    [InlineData(5000f, 0.5f, 1080f, 0f)]     // never below 0
    [InlineData(540f, 0.5f, 0f, 1f)]
    public void Items_shrink_away_from_the_centre(float d, float rate, float screen, float k) =>
        Assert.Equal(k, ArcMath.Scale(d, rate, screen), 4);

    [Theory]
    // offset, fully shown distance, interval, alpha
    [InlineData(200f, 200f, 200f, 1f)]
    [InlineData(300f, 200f, 200f, 0.5f)]
    [InlineData(400f, 200f, 200f, 0f)]
    [InlineData(-300f, 200f, 200f, 0.5f)]
    [InlineData(10f, 0f, 0f, 0f)]        // no size and no spacing: gone rather than divided by zero
    [InlineData(0f, 0f, 0f, 1f)]
    public void Items_fade_beyond_the_shown_ones(float d, float showdis, float interval, float alpha) =>
        Assert.Equal(alpha, ArcMath.Alpha(d, showdis, interval), 4);

    [Theory]
    // offsets of the items, last movement, chosen item
    [InlineData(new[] { -250f, -50f, 150f, 350f }, -5f, 2)]   // moving left: the nearest item right of the centre
    [InlineData(new[] { -250f, -50f, 150f, 350f }, 5f, 1)]    // moving right: the nearest one left of it
    [InlineData(new[] { -250f, -50f, 150f, 350f }, 0f, 1)]    // no movement: the nearest
    [InlineData(new[] { -450f, -250f, -50f }, -5f, 2)]        // nothing beyond the centre: the nearest
    [InlineData(new[] { 50f, 250f }, 5f, 0)]
    [InlineData(new float[0], 0f, -1)]
    public void A_released_drag_settles_on_an_item(float[] offsets, float m, int chosen) =>
        Assert.Equal(chosen, ArcMath.Choose(offsets, m, out _));

    [Theory]
    [InlineData(100f, 10f)]
    [InlineData(-100f, -10f)]
    [InlineData(500f, 20f)]
    [InlineData(0f, 0f)]
    public void The_overshoot_is_a_tenth_of_the_move_at_most_20(float a, float o) => Assert.Equal(o, ArcMath.Overshoot(a));
}
