/*
 * Exercises the testtool face from Lua with a scripted input source and a manual clock. The
 * constructor resets the static game and host state, launches GameNode, switches to the manual
 * clock and makes _input the game's source. A test then registers the face and sets
 * ScriptTestBench.Current, which ties the face to that input, the clock and a screenshot callback.
 * Presses and keys show up in Input only after the next Game.Step. Dispose clears the static bench
 * first, so that it does not outlive the test.
 */
using System.Numerics;
using Engine.Runtime;
using Host.Lua;

namespace Host.Tests.Lua.Testing;

/// <summary>
/// The script test face: absent from a normal state, registered on request, and unbreakable by the
/// arguments a test script may pass; its presses and keys arrive through the engine's input pipeline.
/// </summary>
public sealed class TestToolTests : IDisposable
{
    private readonly Engine.Runtime.ScriptedInput _input = new();
    private readonly ManualClock _clock;
    private readonly LuaTestState _lua;
    private readonly List<string> _shots = new();

    public TestToolTests()
    {
        Game.Reset();
        HostState.Reset();
        GameNode.Launch();
        _clock = MonotonicClock.UseManual();
        _lua = new LuaTestState(hostClasses: true);
        Game.InputSource = _input;
    }

    public void Dispose()
    {
        ScriptTestBench.Current = null;
        _lua.Dispose();
        _clock.Dispose();
        Game.Reset();
    }

    [Fact]
    public void The_face_is_there_only_when_asked_for()
    {
        Assert.Equal("nil", _lua.Eval1("type(testtool)"));
        Assert.True(LuaRegistry.RegisterOnRequest(_lua.State, "testtool"));
        Assert.Equal("table", _lua.Eval1("type(testtool)"));
        Assert.False(LuaRegistry.RegisterOnRequest(_lua.State, "nosuchface"));
    }

    [Fact]
    public void Presses_keys_and_text_reach_the_engine_input_on_the_next_frame()
    {
        LuaRegistry.RegisterOnRequest(_lua.State, "testtool");
        // The callback takes no picture: it notes the path and returns true, which the script gets
        // back as the result of screenshot.
        ScriptTestBench.Current = new ScriptTestBench(_input, _clock, path => { _shots.Add(path); return true; });
        _lua.Run("""testtool.press(100, 50, 1); ok = testtool.keydown("Escape"); testtool.typetext("名字")""");
        Game.Step(1f / 60);
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal((1, new Vector2(100, 50), TouchPhase.Began), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Position, Input.GetTouch(0).Phase));
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.Equal("名字", Input.InputString);
        // 'esc' must name the same key as "Escape" above, or the key would still read as held
        // after the step.
        _lua.Run("testtool.move(120, 50, 1); testtool.keyup('esc')");
        Game.Step(1f / 60);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.False(Input.GetKey(Key.Escape));
        _lua.Run("testtool.release(1)");
        Game.Step(1f / 60);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        // As the window types them: a backspace and Enter arrive as text too.
        _lua.Run("testtool.keytap('backspace'); testtool.keytap('return')");
        Game.Step(1f / 60);
        Assert.True(Input.GetKeyDown(Key.Backspace));
        Assert.Equal("\b\n", Input.InputString);
        long before = _clock.Milliseconds;
        // The call returns the clock's new reading, not the amount advanced.
        Assert.Equal(before + 1234, _lua.Eval1("testtool.advance(1234)"));
        Assert.True(_lua.Eval1("testtool.screenshot('" + Path.Combine(Path.GetTempPath(), "tt-shot") + "')") is true);
        // The script gave a path without an extension, so ".png" has to be added before the
        // callback receives it.
        Assert.EndsWith(".png", Assert.Single(_shots));
    }

    /// <summary>
    /// The rows pass NaN, infinity, numbers beyond 32 bits, wrong types, nil and a string with a
    /// zero byte. Rows with assert also fix what a refusal returns: false, 0, or for center false
    /// followed by 0 and 0.
    /// </summary>
    [Theory]
    [InlineData("testtool.press(0/0, 1/0, 0)")]
    [InlineData("testtool.press(1, 2, -1); testtool.move(1, 2, 99); testtool.release(2^40)")]
    [InlineData("testtool.press('x', {}, nil)")]
    [InlineData("assert(testtool.keydown(nil) == false and testtool.keytap('') == false and testtool.keyup('Count') == false and testtool.keydown('None') == false)")]
    [InlineData("assert(testtool.advance(-5) >= 0); testtool.advance(2^62); testtool.advance(0/0)")]
    [InlineData("assert(testtool.find(nil) == 0 and testtool.findbutton('') == 0 and testtool.findtext(nil) == 0)")]
    [InlineData("local ok, x, y = testtool.center(2^40, nil); assert(ok == false and x == 0 and y == 0)")]
    [InlineData("assert(testtool.center(0, '../../x') == false and testtool.hit(0/0, 0) == 0)")]
    [InlineData("assert(testtool.screenshot(nil) == false and testtool.screenshot('') == false and testtool.screenshot('a\\0b') == false)")]
    [InlineData("testtool.typetext(nil); testtool.typetext(string.rep('x', 100000))")]
    public void Hostile_arguments_are_refused_or_ignored_and_the_state_goes_on(string script)
    {
        LuaRegistry.RegisterOnRequest(_lua.State, "testtool");
        // With a bench and without one (a face left registered after a run ended).
        foreach (var bench in new[] { new ScriptTestBench(_input, _clock, _ => false), null })
        {
            ScriptTestBench.Current = bench;
            // The outcome is not checked here because a script error is allowed; the sum below
            // shows that the state still runs afterwards.
            _lua.State.DoString(script, "=hostile");
            Game.Step(1f / 60);
            Assert.Equal(2L, _lua.Eval1("1 + 1"));
        }
        // Lua's assert reports "assertion failed!" by default, so this tells a wrong answer apart
        // from the argument errors that are allowed.
        Assert.DoesNotContain(_lua.Errors, e => e.Contains("assertion failed"));
    }
}
