/*
 * Evaluates small Lua expressions against the host's registered script classes and compares the
 * answers with expected values. The constructor resets the static game and host state, hooks a log
 * sink and only then builds a Lua state with the host classes; Dispose tears the state down before
 * it removes the sink and resets the game. The theory runs one expression per face, while the
 * separate fact pushes scripted input through engine frames and reads it back from Lua.
 */
using Engine.Runtime;
using Host.Lua;

namespace Host.Tests.Lua;

/// <summary>Every script face of the host is reachable from Lua under its name and answers a call.</summary>
public sealed class ScriptFacesTests : IDisposable
{
    private readonly LuaTestState _state;
    private readonly MemoryLogSink _log = new();

    public ScriptFacesTests()
    {
        Game.Reset();
        HostState.Reset();
        Log.AddSink(_log);
        _state = new LuaTestState(hostClasses: true);
    }

    public void Dispose()
    {
        _state.Dispose();
        Log.RemoveSink(_log);
        Game.Reset();
    }

    /// <summary>
    /// Each row holds a face name, an expression and the text expected of it. The expression is
    /// wrapped in tostring, so a boolean false is compared as "false". In the ziptool row the code
    /// arrives through a callback, and the row passes only if that callback has run before
    /// unzippath returns.
    /// </summary>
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
        var f = _state.State.LoadString("return tostring(" + expr + ")", "=" + name);
        Assert.NotNull(f);
        var r = f!.Invoke();
        // A null result means that the chunk failed while running, so the collected Lua errors
        // become the failure message.
        Assert.True(r != null, string.Join("\n", _state.Errors));
        Assert.Equal(expected, r![0]);
        Assert.Empty(_state.Errors);
    }

    [Fact]
    public void The_engine_input_queries_are_reachable_with_their_enums()
    {
        var input = new ScriptedInput
        {
            Next = s =>
            {
                s.MouseButtons[0] = true;
                s.AddTouch(new Touch { FingerId = 3, Position = new System.Numerics.Vector2(12.5f, 40), Phase = TouchPhase.Moved });
            },
        };
        input.KeyDown(Key.A);
        Game.InputSource = input;
        Game.Step(1f / 60f);
        var f = _state.State.LoadString("""
            local ok, x, y, finger, phase = Input.GetTouch(0, 0, 0, 0, 0)
            local none = Input.GetTouch(1, 0, 0, 0, 0)
            return Input.GetKeyDown(Key.A), Input.GetKey(Key.B), Input.GetMouseButtonDown(0), Input.touchCount,
              ok, x, y, finger, phase == TouchPhase.Moved, none, Input.anyKey
            """, "=input")!;
        // Lua integers arrive as long and floats as double, hence 1L beside 12.5. The tenth value
        // is false because index 1 lies past the single touch.
        Assert.Equal(new object?[] { true, false, true, 1L, true, 12.5, 40.0, 3L, true, false, true }, f.Invoke());

        input.Next = null;
        Game.Step(1f / 60f); // keys held from the last frame are not "down" again
        Assert.Equal(new object?[] { false, true }, _state.State.LoadString("return Input.GetKeyDown(Key.A), Input.GetKey(Key.A)", "=held")!.Invoke());
        Assert.Empty(_state.Errors);
    }
}
