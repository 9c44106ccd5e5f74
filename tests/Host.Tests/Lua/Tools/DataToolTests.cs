/*
 * Checks how datatool keeps script values in the engine's Settings store, with a few checks of the
 * clipboard and text helpers. Each test has its own temporary folder as the persistent data path,
 * so stores do not mix. Values are mostly written through Lua and read back through Lua or
 * straight from Settings. Restart() goes between the two where the value has to survive on disk
 * and not just in memory.
 */
using Engine.Runtime;

namespace Host.Tests.Lua.Tools;

/// <summary>The settings store as the scripts keep their choices in it.</summary>
public sealed class DataToolTests : LuaApiLuaTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructor, so the folder exists by the time the
    /// constructor body, which runs after the base's, makes it the data path.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("datatool").FullName;

    public DataToolTests() => Paths.PersistentDataPath = _data;

    public override void Dispose()
    {
        base.Dispose();
        Game.Reset();
        // The folder goes last, once the base and the game are torn down. An IOException here only
        // leaves a folder behind and does not fail the test.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>What a new start of the App reads: the store written out, and read again from its file.</summary>
    private void Restart()
    {
        // Saving has to come first: setting the folder makes the store load from its file, which
        // would lack any unsaved values.
        Settings.Save();
        Settings.DataFolder = _data;
    }

    [Theory]
    [InlineData("a text with spaces and 中文字符, 100% & more+", true)]
    [InlineData("", true)]
    [InlineData("line\nbreaks\tand \"quotes\" \\ 🌲", true)]
    [InlineData("a text with spaces and 中文字符", false)]
    public void A_text_comes_back_as_it_was_in_the_same_run_and_after_a_restart(string text, bool restart)
    {
        Run($"datatool.setstring('name', {LuaText(text)})");
        if (restart) Restart();
        Assert.Equal(text, Run1("return datatool.getstring('name', 'unused')"));
        Assert.Equal(text, Run1("return datatool.getdefaultstring('name')"));
        // kept escaped, as the store's file shows
        Assert.Equal(nettool.doescapeurl(text), Settings.GetString("name"));
    }

    /// <summary>
    /// Backslashes are doubled first. Done later, that step would also double the ones added for
    /// quotes and line breaks, and a quote would then end the Lua literal early.
    /// </summary>
    private static string LuaText(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\t", "\\t") + "\"";

    // stored, read back as a boolean
    [Theory]
    [InlineData("datatool.setint('k', 2)", "datatool.getbool('k', 1)", false)]
    [InlineData("datatool.setint('k', 1)", "datatool.getbool('k', 0)", true)]
    [InlineData("datatool.setbool('k', true)", "datatool.getdefaultbool('k')", true)]
    [InlineData("datatool.setbool('k', false)", "datatool.getbool('k', true)", false)]
    [InlineData("", "datatool.getbool('k', 1)", true)]
    [InlineData("", "datatool.getbool('k', true)", true)]
    [InlineData("", "datatool.getbool('k', 2)", false)]
    [InlineData("", "datatool.getdefaultbool('k')", false)]
    [InlineData("datatool.setstring('k', '1')", "datatool.getbool('k', 0)", false)]   // a text is no integer: the default
    public void A_boolean_is_true_exactly_when_the_integer_is_1(string store, string read, bool expected)
    {
        // Rows with no store statement leave the key missing, so they test the default, which
        // follows the same rule: a default of 2 reads as false.
        if (store.Length > 0) Run(store);
        Assert.Equal(expected, Run1("return " + read));
    }

    [Fact]
    public void Numbers_defaults_and_deletion()
    {
        // The values are gathered in a table before anything is deleted. The default "a%20b" comes
        // back as "a b", so getstring unescapes its default just as it does a stored text.
        var r = Run("""
            datatool.setint("i", -7)
            datatool.setfloat("f", 2.5)
            local before = { datatool.getint("i", 0), datatool.getfloat("f", 0), datatool.getdefaultint("none"), datatool.getfloat("none", 1.5),
                             datatool.getdefaultfloat("none"), datatool.getstring("none", "a%20b") }
            datatool.cleardata("i")
            local cleared = datatool.getint("i", 99)
            datatool.clearall()
            return before[1], before[2], before[3], before[4], before[5], before[6], cleared, datatool.getfloat("f", 9)
            """);
        Assert.Equal([-7L, 2.5, 0L, 1.5, 0.0, "a b", 99L, 9.0], r);
        // Shows that clearall also holds for the saved file, not only for the values in memory.
        Restart();
        Assert.False(Settings.HasKey("f"));
    }

    // JSON has no number for them: the store is still written, with every other value in it
    [Theory]
    [InlineData("0/0")]
    [InlineData("1/0")]
    [InlineData("-1/0")]
    [InlineData("1e300")]
    public void A_float_json_cannot_hold_leaves_the_store_writable(string value)
    {
        // Lua's 0/0 is NaN and 1/0 is infinity. 1e300 is finite as a Lua number but far beyond the
        // range of a 32-bit float. What 'odd' reads back as is left open.
        Run($"datatool.setfloat('odd', {value}) datatool.setstring('name', 'kept') datatool.setint('level', 7)");
        Restart();
        Assert.Equal(["kept", 7L], Run("return datatool.getstring('name', ''), datatool.getint('level', 0)"));
        Assert.DoesNotContain(LogSink.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_value_over_a_mebibyte_is_refused_with_a_warning_and_the_store_keeps_its_size()
    {
        // "big" is one character over the limit. "grows" has 200000 characters of three UTF-8
        // bytes, each byte escaped to three characters, so 600000 bytes become 1800000. The third
        // call has an oversized key. "fits" together with its four-letter key comes to exactly
        // 1048576.
        var r = Run("""
            datatool.setstring("big", string.rep("x", 1024 * 1024 + 1))
            datatool.setstring("grows", string.rep("中", 200000))          -- under the limit typed, over it escaped
            datatool.setstring(string.rep("k", 1024 * 1024 + 1), "v")
            datatool.setstring("fits", string.rep("y", 1024 * 1024 - 4))
            return datatool.getstring("big", "none"), datatool.getstring("grows", "none"), datatool.getstring("fits", ""):len()
            """);
        Assert.Equal(["none", "none", 1024L * 1024 - 4], r);
        Assert.Equal(3, LogSink.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("值过大")));

        // many values within the limit still stop at the store's size
        Run("""
            for i = 1, 20 do datatool.setstring("fill" .. i, string.rep("z", 1000000)) end
            """);
        // One write takes at most MaxValueLength, so a refusal means less than that much room was
        // left; this gives the lower bound. The loop offers 20 million characters, and refused
        // writes do not stop the script.
        Assert.InRange(Settings.Size, datatool.MaxStoreSize - datatool.MaxValueLength, datatool.MaxStoreSize);
        Assert.True(LogSink.Contains("存储已满", LogLevel.Warning));
        // replacing a value with one of the same size is still taken when full
        Run("datatool.setstring('fill1', string.rep('w', 1000000))");
        // The old value's size has to be credited when a key is overwritten, or a full store would
        // refuse this.
        Assert.StartsWith("www", (string)Run1("return datatool.getstring('fill1', '')")!);
    }

    [Fact]
    public void Host_only_members_are_not_offered_to_the_scripts_and_the_clipboard_takes_a_text()
    {
        // A name that Lua cannot find reads as nil and arrives as null. For copybuffer the script
        // returns the type's name, so no function has to cross into C#.
        var r = Run("return datatool.haskey, datatool.deletekey, stringtool, jsontool.tojsondata, type(datatool.copybuffer)");
        Assert.Equal([null, null, null, null, "function"], r);
        Run("datatool.copybuffer('中文 clip')");
        Assert.Equal("中文 clip", stringtool.copybuffer);
        Assert.True(stringtool.haschinese("a中b"));
        // Hiragana does not count as Chinese, although it is East Asian text too.
        Assert.False(stringtool.haschinese("abc ひらがな"));
        datatool.setint("x", 1);
        Assert.True(datatool.haskey("x"));
        datatool.deletekey("x");
        Assert.False(datatool.haskey("x"));
    }
}
