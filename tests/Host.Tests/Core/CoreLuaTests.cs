/*
 * Runs Lua chunks against the host's classes and checks both what the scripts get back and what
 * they leave in the host's static state. Eval returns the chunk's return values in order, with Lua
 * integers as long and floats as double, which is why the expected values are written as 0L or
 * 1.5. The base class resets engine and host first, then each test gets a Lua state of its own.
 * Values cross in both directions: lists, maps and JSON become tables, and tables are converted
 * back or refused with a script error.
 */
using Host.Lua;

namespace Host.Tests.Core;

/// <summary>The core script faces as the scripts see them.</summary>
public sealed class CoreLuaTests : CoreTestBase
{
    private readonly Host.Tests.Lua.LuaTestState _lua;

    /// <summary>
    /// The base constructor has run by now, so the Lua state is created on a freshly reset host.
    /// </summary>
    public CoreLuaTests() => _lua = new Host.Tests.Lua.LuaTestState(hostClasses: true);

    public override void Dispose()
    {
        // The Lua state closes first, while the log sink of the base class is still attached.
        _lua.Dispose();
        base.Dispose();
    }

    private object?[] Eval(string code) => _lua.Chunk(code);

    [Fact]
    public void First_pack_rows_reach_the_scripts_as_pairs()
    {
        mwlogic.listfpprefab["bundle_a"] = new List<string> { "a1", "a2" };
        mwlogic.listfpprefab["bundle_empty"] = new List<string>();
        mwlogic.listfpprefab["bundle_b"] = new List<string> { "b1" };

        // Rows are numbered from 1 without a gap for the empty bundle, which matters because
        // ipairs stops at the first nil. The asset list is empty but still a table; "#" on nil
        // would raise an error.
        var r = Eval("""
            local t = mwlogic.getfirstprefab()
            local out = {}
            for i, row in ipairs(t) do out[#out + 1] = i .. ":" .. row[1] .. "/" .. row[2] end
            return table.concat(out, ","), #mwlogic.getfirstasset()
            """);
        Assert.Equal("1:bundle_a/a1,2:bundle_a/a2,3:bundle_b/b1", r[0]);
        Assert.Equal(0L, r[1]);
    }

    [Fact]
    public void Without_a_lua_state_there_is_no_table()
    {
        // Closes the state early, so the host has nowhere to create a table and must return null
        // rather than throw.
        _lua.State.Dispose();
        Assert.Null(mwlogic.getfirstprefab());
    }

    [Fact]
    public void Scripts_read_and_write_the_shared_state()
    {
        // Lua has no ref parameters: the script passes tx and ty as plain arguments and gets the
        // new values as return values. The position comes back unchanged because one pixel equals
        // one design unit on the reset screen.
        var r = Eval("""
            mwlogic.bclearlaunch = true
            mwlogger.enablecsmsg = false
            mwlogger.lualogerror("from the script")
            local tx, ty = 0, 0
            local x, y = mwconfig.screentodesignpos(640, 360, tx, ty)
            return mwconfig.designwidth, mwconfig.launchscene, mwlogic.logincount, x, y,
                   pathtool.combine({ "a/", "/b", "c" }), pathtool.getfilename("x/y.png")
            """);
        Assert.True(mwlogic.bclearlaunch);
        Assert.False(mwlogger.enablecsmsg);
        Assert.True(LogSink.Contains("from the script", Engine.Runtime.LogLevel.Error));
        Assert.Equal(1280L, r[0]);
        Assert.Equal("launchpackage", r[1]);
        Assert.Equal(1L, r[2]);
        Assert.Equal(640.0, (double)r[3]!, 3);
        Assert.Equal(360.0, (double)r[4]!, 3);
        Assert.Equal("a/b/c", r[5]);
        Assert.Equal("y.png", r[6]);
    }

    [Fact]
    public void Version_lists_read_as_tables_and_take_tables_back()
    {
        mwversion.lualistjson = System.Text.Json.Nodes.JsonNode.Parse("""[["allzclua_zstart.dat", "abc", 12]]""")!;
        mwversion.reslistjson = System.Text.Json.Nodes.JsonNode.Parse("""[["base.dat", "d41d", 3], {"k": true, "n": 1.5}]""")!;
        // The audio list is read before it is written, so "audio" is the empty default. Lua counts
        // from 1, so lua[1][3] is the 12 of the first entry.
        var r = Eval("""
            local lua, res = mwversion.lualistjson, mwversion.reslistjson
            local audio = mwversion.audiolistjson
            mwversion.audiolistjson = { { "voice_cn.dat", "ff", 9 }, { name = "x", list = { 1, 2 } } }
            mwversion.reslistjson = nil
            return lua[1][1], lua[1][3], res[1][2], res[2].k, res[2].n, #audio, #mwversion.reslistjson
            """);
        Assert.Equal(["allzclua_zstart.dat", 12L, "d41d", true, 1.5, 0L, 0L], r);
        // A table with a plain sequence becomes a JSON array and one with string keys an object.
        // Its keys come out sorted, "list" before "name", although the script wrote them the other
        // way round.
        Assert.Equal("""[["voice_cn.dat","ff",9],{"list":[1,2],"name":"x"}]""", mwversion.audiolistjson.ToJsonString());
        // Assigning nil stores an empty array, not null.
        Assert.Equal("[]", mwversion.reslistjson.ToJsonString());
    }

    [Theory]
    [InlineData("local t = {} t[1] = t mwversion.reslistjson = t", "nested deeper")]
    [InlineData("mwversion.reslistjson = { print }", "function has no JSON form")]
    [InlineData("mwversion.reslistjson = { 0/0 }", "has no JSON form")]
    [InlineData("mwversion.reslistjson = { [true] = 1 }", "boolean key has no JSON form")]
    [InlineData("mwlogic.listfpprefab = { b = 'not a list' }", "each entry must be a bundle name")]
    [InlineData("mwlogic.listfpprefab = 5", "must be a table")]
    [InlineData("mwconfig.vassetfolder = {}", "read-only")]
    [InlineData("mwcssuffix.lualist = {}", "read-only")]
    public void Values_with_no_host_form_are_refused_as_a_script_error(string script, string message)
    {
        // Keeps the reference, so the check at the end shows that a refused assignment left the
        // old node in place.
        var before = mwversion.reslistjson;
        // pcall turns the script error into false and a message, so the test can read why the
        // value was refused instead of the whole chunk failing.
        var r = Eval($"return pcall(function() {script} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        Assert.Same(before, mwversion.reslistjson);
    }

    [Fact]
    public void Scripts_fill_the_first_pack_maps_and_read_the_rows()
    {
        // Lua gives no fixed order for string keys, so the host sorts them: the rows of ui_a come
        // before ui_b although ui_b is written first.
        var r = Eval("""
            mwlogic.listfpprefab = { ui_b = { "b1" }, ui_a = { "a1", "a2" }, empty = {} }
            local rows = {}
            for _, row in ipairs(mwlogic.getfirstprefab()) do rows[#rows + 1] = row[1] .. "/" .. row[2] end
            local back = mwlogic.listfpprefab
            return table.concat(rows, ","), back.ui_a[2], #back.empty, #mwlogic.listfpasset
            """);
        Assert.Equal(["ui_a/a1,ui_a/a2,ui_b/b1", "a2", 0L, 0L], r);
        // The bundle with no entries keeps its key in the map, though it gives no row.
        Assert.Equal(["empty", "ui_a", "ui_b"], mwlogic.listfpprefab.Keys);
    }

    [Fact]
    public void Asset_folders_suffix_lists_and_the_file_type_check_reach_the_scripts()
    {
        // The file type check is case-sensitive, so ".PNG" does not match ".png". A nil path or a
        // nil list gives false instead of an error.
        var r = Eval("""
            local folders = mwconfig.vassetfolder
            return #folders, folders[1], folders[5], mwcssuffix.texturelist[1], #mwcssuffix.assetbundlelist > 10,
                   mwcssuffix.checkfiletype("a/b.PNG", { ".png" }), mwcssuffix.checkfiletype("a/b.png", mwcssuffix.texturelist),
                   mwcssuffix.checkfiletype(nil, { ".png" }), mwcssuffix.checkfiletype("a.png", nil)
            """);
        Assert.Equal([5L, "Assets/afirsts", "Assets/allshader", mwcssuffix.texturelist[0], true, false, true, false, false], r);
    }

    /// <summary>
    /// Expected text for each kind of Lua value: booleans in .NET form as "True" and "False", nil
    /// as empty text, tables in braces with the sequence first. Nesting stops after four levels,
    /// where "{...}" stands for the rest, so a table that contains itself still ends. A context id
    /// of 0 adds no object path.
    /// </summary>
    public static TheoryData<string, Engine.Runtime.LogLevel, string> ScriptLogLines => new()
    {
        { "mwlogger.log(true)", Engine.Runtime.LogLevel.Info, "True" },
        { "mwlogger.logwarning(1.5)", Engine.Runtime.LogLevel.Warning, "1.5" },
        { "mwlogger.logerror({ 1, 2, a = 'x' })", Engine.Runtime.LogLevel.Error, "{1, 2, a = x}" },
        { "mwlogger.log(nil)", Engine.Runtime.LogLevel.Info, "" },
        { "mwlogger.lualoginfo(false)", Engine.Runtime.LogLevel.Info, "False" },
        { "mwlogger.lualogerror({ nested = { deep = { 1 } } })", Engine.Runtime.LogLevel.Error, "{nested = {deep = {1}}}" },
        { "local t = {} t.self = t mwlogger.lualogwarning(t)", Engine.Runtime.LogLevel.Warning, "{self = {self = {self = {self = {...}}}}}" },
        { "mwlogger.logformat('{0} has {1} of {2}', 'bag', 3, true)", Engine.Runtime.LogLevel.Info, "bag has 3 of True" },
        { "mwlogger.logwarningformat('{0} {1}', 2.5, { 1 })", Engine.Runtime.LogLevel.Warning, "2.5 {1}" },
        { "mwlogger.logerrorformat('{0} and {1}', 'one')", Engine.Runtime.LogLevel.Error, "{0} and {1} [one]" },
        { "mwlogger.logerrorformat(nil)", Engine.Runtime.LogLevel.Error, "" },
        { "mwlogger.logerrorobject('broken', root)", Engine.Runtime.LogLevel.Error, "broken (scene/child)" },
        { "mwlogger.logerrorobject('no object', 0)", Engine.Runtime.LogLevel.Error, "no object" },
    };

    [Theory]
    [MemberData(nameof(ScriptLogLines))]
    public void Script_messages_are_logged_in_their_text_form(string script, Engine.Runtime.LogLevel level, string line)
    {
        var scene = new Engine.Scene.SceneObject("scene");
        var child = new Engine.Scene.SceneObject("child", parent: scene.Transform);
        // Scripts refer to scene objects by number. The id is that of the child, although the
        // script calls it "root", hence the path "scene/child".
        int id = GameNode.CheckId(child);
        // Drops anything logged during setup, so the match can only come from the script.
        LogSink.Clear();
        Eval($"local root = {id}\n{script}");
        Assert.Contains(LogSink.Lines, l => l.Level == level && l.Message == line);
    }

    [Fact]
    public void Switched_off_gates_silence_the_script_faces_of_host_logging_only()
    {
        LogSink.Clear();
        Eval("""
            mwlogger.enablecsmsg, mwlogger.enablecswarning, mwlogger.enablecserror = false, false, false
            mwlogger.log("a") mwlogger.logformat("{0}", "b") mwlogger.logwarningformat("c") mwlogger.logerrorobject("d", 0)
            mwlogger.lualogerror("always")
            """);
        // Compares the complete log, so a host message slipping through any closed gate would fail
        // the test.
        Assert.Equal(["always"], LogSink.Lines.Select(l => l.Message));
    }
}
