namespace App.Tests;

/// <summary>The log's colour markup on the console: terminal colours on a terminal, plain text elsewhere.</summary>
public class ConsoleMarkupTests
{
    private const string E = "\u001b[";

    public static TheoryData<string, string, string> Lines => new()
    {
        // message, stripped, on a terminal
        { "<color=#43CD80>ui_main.dat</color> 加载成功", "ui_main.dat 加载成功", $"{E}38;2;67;205;128mui_main.dat{E}39m 加载成功" },
        { "plain line", "plain line", "plain line" },
        { "<color=red>a<color=#0000ff>b</color>c</color>", "abc", $"{E}38;2;255;0;0ma{E}38;2;0;0;255mb{E}38;2;255;0;0mc{E}39m" },
        { "<b>bold</b> and <i>it</i>", "bold and it", $"{E}1mbold{E}22m and {E}3mit{E}23m" },
        { "<size=40>big</size>", "big", "big" },
        // Not markup: shown as typed, as the UI's rich text shows it.
        { "a < b and <color=nocolour>x</color>", "a < b and <color=nocolour>x", "a < b and <color=nocolour>x" },
        { "if x<3 then", "if x<3 then", "if x<3 then" },
        { "<unknown>tag</unknown>", "<unknown>tag</unknown>", "<unknown>tag</unknown>" },
        // A tag left open is closed at the end of its line.
        { "<color=#ff0000>never closed", "never closed", $"{E}38;2;255;0;0mnever closed{E}0m" },
        { "</color>stray close", "stray close", "stray close" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Markup_is_coloured_on_a_terminal_and_stripped_elsewhere(string message, string plain, string ansi)
    {
        Assert.Equal(plain, ConsoleMarkup.Render(message, ansi: false));
        Assert.Equal(ansi, ConsoleMarkup.Render(message, ansi: true));
    }

    [Fact]
    public void Output_that_goes_to_a_file_or_a_pipe_is_not_coloured()
    {
        Assert.False(ConsoleMarkup.ShowsColours(redirected: true));
        string? before = Environment.GetEnvironmentVariable("NO_COLOR");
        try
        {
            Environment.SetEnvironmentVariable("NO_COLOR", "1");
            Assert.False(ConsoleMarkup.ShowsColours(redirected: false));
        }
        finally
        {
            Environment.SetEnvironmentVariable("NO_COLOR", before);
        }
    }
}
