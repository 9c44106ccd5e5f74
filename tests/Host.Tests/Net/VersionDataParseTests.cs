/*
 * Feeds version data to HotUpdateManager.Parse and checks both results: the parsed object, or null
 * with a reason. Data wraps each JSON text in the byte layout that the parser expects.
 */
using System.Text;

namespace Host.Tests.Net;

/// <summary>The version data's reader says why it refuses a file, in the words of the other messages.</summary>
public class VersionDataParseTests
{
    private const string Good = """{"split":false,"canupdate":true,"lanstr":"cn","ver":2,"lualist":[],"reslist":[]}""";

    /// <summary>
    /// Puts seven bytes ahead of the JSON. Null stays null (no data), while an empty text leaves
    /// just the seven bytes, which is refused as too short.
    /// </summary>
    private static byte[]? Data(string? json) => json == null ? null : [0, 0, 0, 0, 0, 0, 0, .. Encoding.UTF8.GetBytes(json)];

    /// <summary>
    /// Positions in JSON errors count from the JSON text, not from the prefix: the cut-off text is
    /// 15 characters long and is reported at 1:15.
    /// </summary>
    [Theory]
    [InlineData(null, "没有数据")]
    [InlineData("", "数据过短")]
    [InlineData("{\"split\":false,", "JSON格式错误: z6f00b5c2804cf9f5a727a5367e2f3de:1:15: not valid JSON (the text ends before the JSON is complete)")]
    [InlineData("[1]", "不是JSON对象")]
    [InlineData("""{"split":false,"canupdate":true,"lanstr":"cn","lualist":[],"reslist":[]}""", "缺少 ver")]
    [InlineData("""{"split":"yes","canupdate":true,"lanstr":"cn","ver":2,"lualist":[],"reslist":[]}""", "数值错误")]
    [InlineData("""{"split":false,"canupdate":true,"lanstr":"cn","ver":2,"lualist":{},"reslist":[]}""", "lualist 不是数组")]
    public void A_file_it_cannot_take_is_refused_with_why(string? json, string why)
    {
        Assert.Null(HotUpdateManager.Parse(Data(json), out var said));
        Assert.StartsWith(why, said);
        // System.Text.Json adds "LineNumber" to its own messages; that wording must not reach the
        // reason given.
        Assert.DoesNotContain("LineNumber", said);
    }

    [Fact]
    public void A_complete_file_is_read()
    {
        var obj = HotUpdateManager.Parse(Data(Good), out var why);
        Assert.NotNull(obj);
        Assert.Equal("", why);
        Assert.Equal(2, (int)obj!["ver"]!);
    }
}
