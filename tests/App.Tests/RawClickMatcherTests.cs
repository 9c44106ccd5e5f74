using Engine.Raylib;

namespace App.Tests;

public class RawClickMatcherTests
{
    /// <summary>
    /// Frame by frame: the raw events heard each frame ("P" a press on our window, "p" one elsewhere or
    /// unfocused, "R" a release), the window library's state each frame and what the game must see, as
    /// one letter per frame: "P" went down this frame, "H" still down, "-" up.
    /// </summary>
    public static TheoryData<string, string[], string, string> Sequences => new()
    {
        { "an instant click heard only raw comes a frame late, down for one frame", ["PR", "", ""], "---", "-P-" },
        { "a click seen by both in the same frames counts once", ["P", "", "R", ""], "PHH-", "PHH-" },
        { "the window library a frame later: counts once, when it reports it", ["P", "", "R", ""], "-PHH", "-PHH" },
        { "an instant raw click the window library catches a frame later counts once", ["PR", "", ""], "-P-", "-P-" },
        { "the window library a frame earlier counts once", ["", "PR", "", ""], "P---", "P---" },
        { "a held press and drag follows the window library", ["P", "", "", "", "R", ""], "-PHHHH-", "-PHHHH-" },
        { "two instant clicks in one frame are both shown, one after the other", ["PRPR", "", "", "", ""], "-----", "-P-P-" },
        { "instant clicks in two frames in a row are both shown", ["PR", "PR", "", "", ""], "-----", "-P-P-" },
        {
            "an instant click then a held press in one frame: the click first, then the press",
            ["PRP", "", "", "R", ""], "PHHH-", "P-PH-"
        },
        {
            "a press the window library reports while a missed click shows waits a frame, not merged",
            ["PR", "P", "", "R", ""], "--PH-", "-P-P-"
        },
        {
            "a press let go and pressed again while a late one shows is not merged into it",
            ["PR", "P", "R", "P", "", "R", ""], "--P-PH-", "-P-P-P-"
        },
        { "clicks elsewhere or without the focus are not ours", ["pR", "pRpR", "", ""], "----", "----" },
        { "a press held unseen by the window library is not on our window", ["P", "", "", "R", "", ""], "------", "------" },
        { "without raw events the window library's states pass through", [], "PHH-P-PH-", "PHH-P-PH-" },
        { "a release heard without its press shows nothing", ["R", "R", ""], "---", "---" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void EachClickReachesTheGameOnce(string name, string[] raw, string library, string expected)
    {
        var matcher = new RawClickMatcher();
        var seen = new System.Text.StringBuilder();
        for (int f = 0; f < library.Length; f++)
        {
            foreach (char e in f < raw.Length ? raw[f] : "")
            {
                if (e == 'R') matcher.RawRelease();
                else matcher.RawPress(onWindow: e == 'P');
            }
            var (pressed, held) = matcher.Update(pressed: library[f] == 'P', held: library[f] != '-');
            Assert.False(pressed && !held, $"{name}, frame {f}: a press this frame must show the button down");
            seen.Append(pressed ? 'P' : held ? 'H' : '-');
        }
        Assert.True(expected == seen.ToString(), $"{name}: expected {expected}, got {seen}");
    }

    [Theory]
    [InlineData(1, new byte[0], 0)]
    [InlineData(2, new byte[0], 2)]
    [InlineData(3, new byte[0], 1)]
    [InlineData(4, new byte[0], -1)]
    [InlineData(7, new byte[0], -1)]
    [InlineData(8, new byte[0], -1)]
    [InlineData(0, new byte[0], -1)]
    // a left-handed mapping: the physical first button is the right one
    [InlineData(1, new byte[] { 3, 2, 1, 4, 5 }, 1)]
    [InlineData(3, new byte[] { 3, 2, 1, 4, 5 }, 0)]
    // a disabled button
    [InlineData(2, new byte[] { 1, 0, 3 }, -1)]
    public void RawButtonsMapToTheEngineButtons(int physical, byte[] mapping, int engineButton) =>
        Assert.Equal(engineButton, X11RawButtons.EngineButton(physical, mapping));

    [Fact]
    public void AnUnreachableDisplayMeansNoRawEventsAndNoThrow()
    {
        // no server listens for this display number
        var raw = X11RawButtons.TryOpen(":65535", out string reason);
        Assert.Null(raw);
        Assert.NotEqual("", reason);
    }
}
