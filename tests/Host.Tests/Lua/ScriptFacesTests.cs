using Engine.Runtime;
using Host.Lua;

namespace Host.Tests.Lua;

/// <summary>Every script face of the host is reachable from Lua under its name and answers a call.</summary>
public sealed class ScriptFacesTests : IDisposable
{
    private readonly LuaState _lua;
    private readonly List<string> _errors = new();
    private readonly MemoryLogSink _log = new();

    public ScriptFacesTests()
    {
        Game.Reset();
        HostState.Reset();
        Log.AddSink(_log);
        LuaState.ErrorLog = _errors.Add;
        _lua = LuaState.Create();
        Host.Lua.LuaRegistry.RegisterAll(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        LuaState.ErrorLog = null;
        Log.RemoveSink(_log);
        Game.Reset();
    }

    [Theory]
    [InlineData("mwconfig", "select('#', mwconfig.screentodesignpos(10, 20, 0, 0))", "2")]
    [InlineData("mwversion", "type(mwversion.resversion)", "number")]
    [InlineData("mwlogic", "mwlogic.removeswitchparam() == nil and mwlogic.switchparam", "")]
    [InlineData("mwlogger", "mwlogger.lualoginfo('reach') == nil", "true")]
    [InlineData("mwsuffix", "mwsuffix.addassetbundle('a')", "a.dat")]
    [InlineData("mwcssuffix", "mwcssuffix.istext('a.txt')", "true")]
    [InlineData("mwload", "mwload.check_haveasset('nobundle', 'x', false)", "false")]
    [InlineData("pathtool", "pathtool.getdirectoryname('a/b/c.txt')", "a/b")]
    [InlineData("filetool", "filetool.exists('/no/such/file')", "false")]
    [InlineData("ziptool", "(function() local code ziptool.unzippath('/no/such.zip', '/tmp/none', nil, nil, function(c) code = c end) return code end)()", "1205")]
    [InlineData("resmgr", "resmgr.checkisassetbundle(nil)", "false")]
    [InlineData("hotupdatemgr", "type(hotupdatemgr.bClearUpRes)", "boolean")]
    [InlineData("luamgr", "luamgr.setupdateevent(nil) == nil", "true")]
    [InlineData("touchtool", "touchtool.istouching", "false")]
    public void The_script_faces_answer_from_Lua(string name, string expr, string expected)
    {
        Assert.Contains(name, Host.Lua.LuaRegistry.Names);
        var f = _lua.LoadString("return tostring(" + expr + ")", "=" + name);
        Assert.NotNull(f);
        var r = f!.Invoke();
        Assert.True(r != null, string.Join("\n", _errors));
        Assert.Equal(expected, r![0]);
        Assert.Empty(_errors);
    }
}
