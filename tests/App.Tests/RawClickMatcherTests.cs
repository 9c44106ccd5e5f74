using Engine.Raylib;

namespace App.Tests;

public class RawClickMatcherTests
{
    /// <summary>
    /// Frame by frame: the raw events heard each frame ("P" a press with the pointer on our window, "p"
    /// one with the pointer elsewhere, "R" a release), the window library's state each frame and what the
    /// game must see, as one letter per frame: "P" went down this frame, "H" still down, "-" up.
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
        { "a press held unseen by the window library is not on our window", ["P", "", "", "R", "", ""], "------", "------" },
        { "without raw events the window library's states pass through", [], "PHH-P-PH-", "PHH-P-PH-" },
        { "a release heard without its press shows nothing", ["R", "R", ""], "---", "---" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void EachClickReachesTheGameOnce(string name, string[] raw, string library, string expected) =>
        Run(name, raw, library, new string('W', library.Length), expected);

    /// <summary>
    /// Where the pointer and the focus are each frame: "W" the pointer on our window and the focus ours,
    /// "o" the pointer elsewhere (focus still ours), "u" the pointer on our window without the focus,
    /// "x" neither.
    /// </summary>
    public static TheoryData<string, string[], string, string> Windows => new()
    {
        { "clicks with the pointer elsewhere are not ours", ["pR", "pRpR", "", ""], "oooo", "----" },
        { "clicks without the focus are not ours", ["PR", "PRPR", "", ""], "uuuu", "----" },
        { "a click on another window that takes the focus is not ours", ["pR", "", ""], "oxx", "---" },
        { "a click just as the pointer comes in counts", ["pR", "", ""], "oWW", "-P-" },
        { "a click that brings the focus counts", ["PR", "", ""], "uWW", "-P-" },
        { "a click as the pointer leaves counts", ["PR", "", ""], "Woo", "-P-" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void OnlyClicksOnOurWindowCount(string name, string[] raw, string window, string expected) =>
        Run(name, raw, new string('-', window.Length), window, expected);

    static void Run(string name, string[] raw, string library, string window, string expected)
    {
        var matcher = new RawClickMatcher();
        var seen = new System.Text.StringBuilder();
        for (int f = 0; f < library.Length; f++)
        {
            foreach (char e in f < raw.Length ? raw[f] : "")
            {
                if (e == 'R') matcher.RawRelease();
                else matcher.RawPress(pointerOnWindow: e == 'P');
            }
            char w = window[f];
            var (pressed, held) = matcher.Update(pressed: library[f] == 'P', held: library[f] != '-',
                pointerOnWindow: w is 'W' or 'u', focused: w is 'W' or 'o');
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
