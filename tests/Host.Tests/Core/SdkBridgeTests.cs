/*
 * Exercises the path between Lua scripts and a platform SDK in both directions. Scripts call
 * through sdkmgr into SdkManager, which asks the PlatformSdk set on it; answers come back through
 * sdkCallBack to the function the script registered. A fake SDK parsed from JSON supplies results
 * and delayed answers, timed by a manual clock and delivered during Game.Step, so a test must
 * advance the clock and then step. The Lua function receive collects what arrives, and Answers()
 * reads it back as one text. Further cases feed malformed answers and malformed fake files and
 * check the messages.
 */
using Engine.Runtime;
using Host.Lua;

namespace Host.Tests.Core;

/// <summary>The platform SDK bridge as the scripts use it: calls, information and answers, on the desktop's stand-ins.</summary>
public sealed class SdkBridgeTests : CoreTestBase
{
    private readonly Host.Tests.Lua.LuaTestState _lua;
    private readonly ManualClock _clock;
    private readonly SdkManager _mgr;

    public SdkBridgeTests()
    {
        // The manual clock starts at 1000 and moves only by Advance, so a delay of 200 falls due
        // at 1200 however slowly the test runs.
        _clock = MonotonicClock.UseManual(1000);
        _mgr = GameCenter.mIns.SdkMgr;
        _lua = new Host.Tests.Lua.LuaTestState(hostClasses: true);
        // Records method and text in order of arrival. The function is only defined here; a test
        // that wants answers must pass it to setsdkcallback itself.
        _lua.Run("""
            answers = {}
            function receive(method, text) answers[#answers + 1] = method .. "=" .. text end
            """);
    }

    public override void Dispose()
    {
        _lua.Dispose();
        _clock.Dispose();
        Game.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Joins the records with semicolons, so an empty text means that nothing has reached the
    /// script, and the order of arrival can be compared too.
    /// </summary>
    private string Answers() => (string)_lua.Eval1("table.concat(answers, ';')")!;

    /// <summary>
    /// Method 101 lists its later answer first, so delivery in file order would fail. One answer is
    /// an object and the other a string that holds JSON; both must reach the script as JSON text.
    /// Method 102 puts an unreadable answer before a good one.
    /// </summary>
    private const string Fake = """
        {
          "callSdk": {
            "101": { "result": "started",
                     "answers": [ { "after": 500, "answer": { "GameMethod": 101, "code": 0 } },
                                  { "after": 200, "answer": "{\"GameMethod\":101,\"step\":1}" } ] },
            "102": { "answers": [ { "answer": "not json" }, { "after": 1, "answer": { "GameMethod": 102 } } ] }
          },
          "getSdkInfo": { "1": "desktop-channel", "2": null }
        }
        """;

    [Fact]
    public void Without_an_sdk_calls_give_nil_and_asking_for_information_is_logged()
    {
        var r = _lua.Eval("sdkmgr.callsdk(101, 'x'), sdkmgr.getparam(1)");
        Assert.Null(r[0]);
        Assert.Null(r[1]);
        Assert.True(LogSink.Contains("SDK获取渠道号错误: ", LogLevel.Error));
        // The same text must not appear at Info level as well, so the message is logged as an
        // error and nothing else.
        Assert.False(LogSink.Contains("SDK获取渠道号错误: ", LogLevel.Info));
    }

    [Fact]
    public void The_fake_sdk_answers_at_once_and_later_in_the_order_of_its_delays_on_the_engine_clock()
    {
        var sdk = FakePlatformSdk.Parse(Fake);
        SdkManager.PlatformSdk = sdk;
        _lua.Run("sdkmgr.setsdkcallback(receive)");
        // Method 999 is not in the fake file: it gives nil, yet the call is still recorded in
        // Calls. Information 2 is null in the file and 3 is absent, and the script sees nil for
        // both.
        var r = _lua.Eval("sdkmgr.callsdk(101, 'login'), sdkmgr.callsdk(999, ''), sdkmgr.getparam(1), sdkmgr.getparam(2), sdkmgr.getparam(3)");
        Assert.Equal(["started", null, "desktop-channel", null, null], r);
        Assert.Equal([(101, "login"), (999, "")], sdk.Calls);

        // The clock still stands at 1000, so nothing is due. At 1200 the answer with delay 200
        // arrives, and at 1500 the one with delay 500.
        Game.Step(1f / 60f);
        Assert.Equal("", Answers());
        _clock.Advance(200);
        Game.Step(1f / 60f);
        Assert.Equal("101={\"GameMethod\":101,\"step\":1}", Answers());
        _clock.Advance(300);
        Game.Step(1f / 60f);
        Assert.Equal("101={\"GameMethod\":101,\"step\":1};101={\"GameMethod\":101,\"code\":0}", Answers());
    }

    [Fact]
    public void An_answer_before_the_callback_is_set_is_dropped_and_a_reload_drops_the_callback()
    {
        SdkManager.PlatformSdk = FakePlatformSdk.Parse(Fake);
        _lua.Run("sdkmgr.callsdk(102, '')");
        // Five units cover both answers of method 102, so the next step hands them over while no
        // callback is set.
        _clock.Advance(5);
        Game.Step(1f / 60f);
        _lua.Run("sdkmgr.setsdkcallback(receive)");
        // A second step with the callback in place shows that the earlier answers were dropped and
        // not held back for it.
        Game.Step(1f / 60f);
        Assert.Equal("", Answers());

        _lua.Run("sdkmgr.callsdk(102, '')");
        _clock.Advance(5);
        Game.Step(1f / 60f);
        // The unreadable answer comes first and adds nothing, but it must not keep the readable
        // one behind it from arriving.
        Assert.Equal("102={\"GameMethod\":102}", Answers());

        // the next launch has a new Lua state: the old callback is let go
        var step = _mgr.LaunchOne();
        // LaunchOne returns an enumerator whose body runs only as it is moved on, so it has to be
        // driven to its end before the callback is checked.
        while (step.MoveNext()) { }
        Assert.Null(_mgr.sdk_callback);
        _lua.Run("sdkmgr.callsdk(102, '')");
        _clock.Advance(5);
        Game.Step(1f / 60f);
        // The text is the same as before the relaunch: the third call's answer found no callback.
        Assert.Equal("102={\"GameMethod\":102}", Answers());
    }

    // an answer the host cannot read, and why
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("", "not JSON")]
    [InlineData("[101]", "not a JSON object")]
    [InlineData("{\"code\":0}", "no numeric GameMethod")]
    [InlineData("{\"GameMethod\":\"101\"}", "no numeric GameMethod")]
    [InlineData("{\"GameMethod\":null}", "no numeric GameMethod")]
    [InlineData("{\"GameMethod\":1.5}", "no 32-bit integer")]
    [InlineData("{\"GameMethod\":4294967296}", "no 32-bit integer")]
    [InlineData("{\"GameMethod\":-2147483649}", "no 32-bit integer")]
    [InlineData("{\"GameMethod\":1,\"GameMethod\":2}", "not JSON")]
    public void An_answer_without_a_32_bit_game_method_is_logged_once_and_calls_nothing(string answer, string why)
    {
        _lua.Run("sdkmgr.setsdkcallback(receive)");
        // Called directly, without the fake SDK or the clock, so only the reading of the answer is
        // tested. The number 4294967296 is 2^32 and would wrap to 0 in a plain cast; it has to be
        // refused instead. An object with the same key twice counts as not JSON.
        _mgr.sdkCallBack(answer);
        Assert.Equal("", Answers());
        Assert.Single(LogSink.Lines, l => l.Message.Contains("SDK回调无法识别") && l.Message.Contains(why));
    }

    /// <summary>
    /// The method may be negative or the largest 32-bit value, and 7.0 counts as the integer 7,
    /// while the script still receives the text unchanged, with 7.0 in it.
    /// </summary>
    [Theory]
    [InlineData("{\"GameMethod\":2147483647,\"a\":[1]}", "2147483647")]
    [InlineData("{\"GameMethod\":-5}", "-5")]
    [InlineData("{\"GameMethod\":7.0}", "7")]
    public void An_answer_reaches_the_script_whole_with_its_method(string answer, string method)
    {
        _lua.Run("sdkmgr.setsdkcallback(receive)");
        _mgr.sdkCallBack(answer);
        Assert.Equal(method + "=" + answer, Answers());
    }

    // a stand-in file the App refuses, and what the message names
    [Theory]
    [InlineData("[]", "one JSON object")]
    [InlineData("{ \"callsdk\": {} }", "unknown key \"callsdk\"")]
    [InlineData("{ \"callSdk\": { \"x\": {} } }", "callSdk.x: a method number")]
    [InlineData("{ \"callSdk\": { \"4294967296\": {} } }", "a method number is a 32-bit integer")]
    [InlineData("{ \"callSdk\": { \"1\": { \"answers\": [ { \"after\": -1, \"answer\": 1 } ] } } }", "callSdk.1.answers[0].after")]
    [InlineData("{ \"callSdk\": { \"1\": { \"answers\": [ { \"after\": 5 } ] } } }", "callSdk.1.answers[0]: an object with \"answer\"")]
    [InlineData("{ \"callSdk\": { \"1\": { \"result\": 5 } } }", "callSdk.1.result: a text or null")]
    [InlineData("{ \"getSdkInfo\": { \"1\": {} } }", "getSdkInfo.1: a text or null")]
    [InlineData("{ \"callSdk\": ", "not JSON")]
    [InlineData("{ \"callSdk\": {}, \"callSdk\": {} }", "not JSON")]
    [InlineData("{ \"callSdk\": { \"1\": { \"result\": \"a\", \"result\": \"b\" } } }", "not JSON")]
    public void A_broken_stand_in_file_is_refused_with_the_place(string json, string message)
    {
        // The second argument names the source. It must open the message, followed by the path to
        // the faulty entry, such as callSdk.1.answers[0].after.
        var e = Assert.Throws<FormatException>(() => FakePlatformSdk.Parse(json, "sdk.json"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("sdk.json: ", e.Message);
    }

    /// <summary>
    /// Opening a pipe for reading normally blocks until a writer appears, and none does here. Load
    /// must therefore look at the kind of file before it opens it, or the test would hang.
    /// </summary>
    [Fact]
    public void A_stand_in_file_that_is_a_pipe_is_refused_without_opening_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Directory.CreateTempSubdirectory("sdkfifo").FullName;
        try
        {
            string fifo = Path.Combine(dir, "sdk.json");
            // Waiting for mkfifo to end makes sure that the pipe exists before Load looks at the
            // path.
            System.Diagnostics.Process.Start("mkfifo", fifo)!.WaitForExit();
            var e = Assert.Throws<FormatException>(() => FakePlatformSdk.Load(fifo));
            Assert.Contains("not a regular file", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Exitgame_asks_the_app_to_quit()
    {
        // Only the request flag is checked: the call returns to the script and the process goes
        // on.
        _lua.Run("sdkmgr.exitgame()");
        Assert.True(Game.QuitRequested);
    }
}
