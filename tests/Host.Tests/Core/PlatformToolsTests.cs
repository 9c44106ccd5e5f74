/*
 * Checks the quality, platform and crash tools that scripts see, mostly by running short Lua
 * snippets and comparing the result with the engine's settings, the crash log on disk and the
 * captured log. The constructor first points the persistent data folder at a temporary directory
 * and then creates a Lua state with the host classes. Dispose goes the other way: the Lua state,
 * the engine, then the directory. CrashLog reads the crash file back for the reporting tests.
 */
using Engine.Runtime;

namespace Host.Tests.Core;

/// <summary>The quality, platform and crash-reporting faces of the scripts.</summary>
public sealed class PlatformToolsTests : CoreTestBase
{
    private readonly Host.Tests.Lua.LuaTestState _lua;
    private readonly string _data = Directory.CreateTempSubdirectory("platformtools").FullName;

    public PlatformToolsTests()
    {
        // Has to follow the base constructor, whose engine reset also resets the folders, and come
        // before anything is written through them.
        Paths.PersistentDataPath = _data;
        _lua = new Host.Tests.Lua.LuaTestState(hostClasses: true);
    }

    public override void Dispose()
    {
        _lua.Dispose();
        Game.Reset();
        try { Directory.Delete(_data, true); } catch (IOException) { }
        base.Dispose();
    }

    // field, first value, second value, what the field reads after the second write
    [Theory]
    [InlineData("qualitytool.antialiasing", 4, 3, 4)]
    [InlineData("qualitytool.antialiasing", 4, 8, 8)]
    [InlineData("qualitytool.antialiasing", 2, 0, 0)]
    [InlineData("qualitytool.skinweights", 2, 255, 255)]
    [InlineData("qualitytool.skinweights", 2, 3, 2)]
    [InlineData("qualitytool.vsynccount", 1, -1, 1)]
    [InlineData("qualitytool.vsynccount", 1, 2, 2)]
    [InlineData("qualitytool.vsynccount", 1, 3, 1)]
    [InlineData("graphicstool.tiersetting", 1, 3, 1)]
    [InlineData("graphicstool.tiersetting", 1, -1, 1)]
    [InlineData("graphicstool.tiersetting", 1, 0, 0)]
    [InlineData("settool.antialiasing", 4, 3, 2)]        // no checks: the engine takes the nearest count
    [InlineData("settool.msynccount", 1, 0, 0)]
    [InlineData("settool.mgraphicstier", 1, 2, 2)]
    public void Quality_values_the_platform_does_not_offer_change_nothing(string field, int first, int second, int reads)
    {
        // The two writes and the read are wrapped in a function called on the spot, since Eval1
        // takes an expression. The first value is a valid one, so a refused second write shows up
        // as the first: 4 then 3 reads 4. Lua integers arrive as long, hence the cast below.
        var r = _lua.Eval1($"(function() {field} = {first}; {field} = {second}; return {field} end)()");
        Assert.Equal((long)reads, r);
    }

    [Fact]
    public void The_faces_share_the_engines_quality_settings()
    {
        _lua.Run("qualitytool.antialiasing = 8; qualitytool.vsynccount = 0; graphicstool.tiersetting = 0; qualitytool.skinweights = 1");
        Assert.Equal(8, QualitySettings.AntiAliasing);
        Assert.Equal(0, QualitySettings.VSyncCount);
        Assert.Equal(0, QualitySettings.GraphicsTier);
        Assert.Equal(SkinWeights.OneBone, QualitySettings.SkinWeights);
        // Read through settool although written through the other tools, which shows that they
        // keep no copies of their own.
        Assert.Equal([8L, 0L, 0L], _lua.Eval("settool.antialiasing, settool.msynccount, settool.mgraphicstier"));
    }

    [Fact]
    public void The_build_answers_as_a_phone_with_bundles()
    {
        var r = _lua.Eval("plattool.bassetbundle, plattool.strplat, plattool.isandroid, plattool.isios, plattool.isprj, plattool.intstrplat, plattool.supportsinstancing");
        Assert.Equal([true, "android", true, false, false, 2L, false], r);
        // Assigning to this field must make the script fail, not be silently ignored.
        Assert.False(_lua.State.DoString("plattool.isios = true", "=test"));
    }

    /// <summary>
    /// A missing file reads as empty text, so "nothing was written" can be checked without asking
    /// whether the file exists.
    /// </summary>
    private string CrashLog() => File.Exists(CrashReporter.LogPath) ? File.ReadAllText(CrashReporter.LogPath) : "";

    [Fact]
    public void A_lua_exception_is_appended_to_the_crash_log_and_an_empty_one_sends_nothing()
    {
        _lua.Run("crashtool.luaexception('')  crashtool.luaexception(nil)");
        Assert.Equal("", CrashLog());

        _lua.Run("crashtool.onstart('ios-secret', 'android-secret-key', 'channel7')");
        _lua.Run("crashtool.luaexception('attempt to index a nil value\\n中文 stack')");
        var lines = CrashLog().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One report is one line of JSON. The message contains a line break, which must be escaped
        // in the file, or Single would find two lines.
        var record = System.Text.Json.Nodes.JsonNode.Parse(Assert.Single(lines))!;
        Assert.Equal("Lua_EX", (string?)record["name"]);
        Assert.Equal("lua", (string?)record["language"]);
        Assert.Equal("channel7", (string?)record["channel"]);
        Assert.Equal("attempt to index a nil value\n中文 stack", (string?)record["message"]);
        Assert.True(crashtool.mIns.Started);
        // the keys are the service's, never written anywhere
        Assert.DoesNotContain("secret", CrashLog());
        Assert.DoesNotContain(LogSink.Lines, l => l.Message.Contains("secret"));
    }

    [Fact]
    public void A_crash_log_keeps_to_its_size_by_starting_again_and_one_that_is_no_file_is_refused()
    {
        // Twice the permitted message length, repeated 150 times, so that the log outgrows its
        // limit and is moved to ".1".
        var big = new string('x', CrashReporter.MaxMessageLength * 2);
        for (int i = 0; i < 150; i++) crashtool.luaexception(big);
        Assert.InRange(new FileInfo(CrashReporter.LogPath).Length, 1, CrashReporter.MaxLogBytes);
        Assert.InRange(new FileInfo(CrashReporter.LogPath + ".1").Length, CrashReporter.MaxLogBytes / 2, CrashReporter.MaxLogBytes);
        // Starting a new file must not lose count: the total covers reports from before the change
        // as well.
        Assert.Equal(150, crashtool.mIns.Reported);

        if (!OperatingSystem.IsLinux()) return;
        File.Delete(CrashReporter.LogPath);
        // Puts a named pipe where the log should be. Opening one for writing normally waits for a
        // reader, so the report has to be refused without getting stuck there.
        System.Diagnostics.Process.Start("mkfifo", CrashReporter.LogPath)!.WaitForExit();
        Assert.False(crashtool.mIns.ReportException("Lua_EX", "x", "lua"));
        Assert.True(LogSink.Contains("不是普通文件", LogLevel.Warning));
    }
}
