/*
 * Runs Program.Main in this process with --test on a tiny game and judges the runner by its exit
 * code, console text and JUnit report. BuildGame writes the game, Module writes Lua test files
 * beside it, and Run or RunTests starts the program and captures what it prints. Many of the Lua
 * tests fail on purpose, either to prove how a failure is reported or to carry a value out through
 * its message. Game state and the console are shared by the whole process, so Game.Reset comes
 * before a further run in the same test, and the console is put back after each run.
 */
using Engine.Runtime;

namespace App.Tests;

/// <summary>
/// The script test runner on a small game of its own: what passes, what fails and why, and that one bad
/// test never stops the others.
/// </summary>
public class ScriptTestRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder for the game, the test
    /// modules and the data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"app-scripttests-{Guid.NewGuid():N}");

    public ScriptTestRunnerTests() => Game.Reset();

    public void Dispose()
    {
        Game.Reset();
        // A folder that was never made also ends up here, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>A game whose update can be made to raise, and whose scripts count frames and taps.</summary>
    private string BuildGame()
    {
        // The random number is drawn while the module loads, so it shows whether the seed is set
        // before the scripts start. The boom flag is cleared before raising, so one request gives
        // one error and later tests are not hit by it.
        return TinyGame.Build(_root, """
            startup = { frames = 0, boom = false, taps = 0, presses = 0, random = math.random(1000000) }
            function startup.lauchgame()
                luamgr.setupdateevent(function(ms)
                    startup.frames = startup.frames + 1
                    if startup.boom then startup.boom = false; error("boom in the update callback") end
                end)
                luamgr.setonefingerevent(function(ms, state)
                    if state == 1 or state == 11 then startup.presses = startup.presses + 1 end
                    if state == 3 or state == 13 then startup.taps = startup.taps + 1 end
                end)
                mwlogic.bclearlaunch = true
            end
            return startup
            """);
    }

    /// <summary>
    /// Passes a fixed data folder under _root; a test about runs without --data has to call Run
    /// itself.
    /// </summary>
    private (int Code, string Output) RunTests(string package, params string[] extra) =>
        Run(["--package", package, "--data", Path.Combine(_root, "data"), .. extra]);

    private static (int Code, string Output) Run(string[] args)
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            int rc = Program.Main(args);
            return (rc, output.ToString());
        }
        finally
        {
            // Console.Out belongs to the process, so it is restored even when Main throws;
            // otherwise later output would go to this writer.
            Console.SetOut(previous);
        }
    }

    /// <summary>
    /// Returns the file's path, so a caller can run this one module, or pass the tests folder to
    /// run all those written so far.
    /// </summary>
    private string Module(string name, string source)
    {
        string dir = Path.Combine(_root, "tests");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, source);
        return path;
    }

    [Fact]
    public void Each_test_passes_or_fails_alone_with_its_message_and_the_run_goes_on()
    {
        string package = BuildGame();
        // Line numbers and order matter in this script: the assertion expected at a_test.lua:7
        // moves if a line is added above it, and the test that leaves a finger down must come just
        // before the one that counts a new press. Waiting for the launch to end must take fewer
        // than the 300 frames allowed, or the button test would report the wrong time-out.
        Module("a_test.lua", """
            local tt = testtool
            function test_passes()
              local before = startup.frames
              tt.frames(3)
              tt.equal(before + 3, startup.frames, "update calls")
            end
            function test_fails_an_assertion() tt.equal(1, 2, "one is two") end
            function test_raises() local t = nil; return t.field end
            function test_times_out() tt.frames(100000) end
            function test_waits_for_what_never_comes() tt.waituntil(function() return false end, 5, "the sun in the west") end
            function test_a_button_that_never_shows()
              tt.waituntil(function() return not tt.launching end, 600)
              tt.button("no_such_button", 5)
            end
            function test_runs_away() while true do end end
            function test_a_game_callback_raises() startup.boom = true; tt.frames(2) end
            function test_a_tap_reaches_the_scripts()
              local taps = startup.taps
              tt.touch(100, 100)
              tt.equal(taps + 1, startup.taps, "taps")
            end
            function test_fails_with_a_finger_down() tt.press(100, 100); tt.frames(1); tt.fail("gave up holding on") end
            function test_the_next_test_starts_with_no_finger_down()
              local presses = startup.presses
              tt.touch(200, 200)
              tt.equal(presses + 1, startup.presses, "a new touch begins")
            end
            function test_the_clock_is_virtual()
              local t0 = tt.clock
              tt.advance(2000)
              tt.equal(t0 + 2000, tt.clock)
            end
            function test_tables_show_their_contents()
              local loop = {}; loop.self = loop
              tt.equal({1, 2, name = "x", inner = {true}, loop = loop}, {1, 3}, "lists")
            end
            """);
        // A syntax error on purpose: the module cannot load, so it is reported as a single case
        // named (load) and its test name never appears.
        Module("b_test.lua", "function test_never_loads( end");
        // Shows that the run carries on to the next module after one that did not load.
        Module("c_test.lua", "function test_after_a_broken_module() testtool.frames(1) end");
        string junit = Path.Combine(_root, "report.xml");

        var (code, output) = RunTests(package, "--test", Path.Combine(_root, "tests"), "--test-frames", "300", "--junit", junit);

        // Thirteen cases from a_test.lua, one load failure and one case from c_test.lua make 15.
        // In the table message, list items come first and named keys follow in sorted order, and a
        // table that contains itself is cut short as {...}.
        var cases = new (string Test, bool Passes, string Says)[]
        {
            ("test_passes", true, ""),
            ("test_fails_an_assertion", false, "a_test.lua:7: one is two: expected 1, got 2"),
            ("test_raises", false, "attempt to index a nil value"),
            ("test_times_out", false, "timed out after 300 frames"),
            ("test_waits_for_what_never_comes", false, "the sun in the west did not hold within 5 frames"),
            ("test_a_button_that_never_shows", false, "button no_such_button shows up did not hold within 5 frames"),
            ("test_runs_away", false, "without waiting a frame"),
            ("test_a_game_callback_raises", false, "boom in the update callback"),
            ("test_a_tap_reaches_the_scripts", true, ""),
            ("test_fails_with_a_finger_down", false, "gave up holding on"),
            ("test_the_next_test_starts_with_no_finger_down", true, ""),
            ("test_the_clock_is_virtual", true, ""),
            ("test_tables_show_their_contents", false, "lists: expected {1, 2, inner = {true}, loop = {self = {...}}, name = \"x\"}, got {1, 3}"),
            ("(load)", false, "b_test.lua"),
            ("test_after_a_broken_module", true, ""),
        };
        var lines = output.Split('\n');
        foreach (var (test, passes, says) in cases)
        {
            // The colon before the name and the bracket after it make the whole name match, not a
            // part of a longer one.
            string? line = lines.FirstOrDefault(l => l.Contains(": " + test + " ("));
            Assert.True(line != null, $"no line for {test} in:\n{output}");
            Assert.True(line!.StartsWith(passes ? "ok" : "FAIL"), $"{test}: {line}");
            // Looks through the whole output, not just the line of the test, so each expected text
            // should be peculiar to its case.
            if (says != "") Assert.True(output.Contains(says), $"{test}: expected '{says}' in:\n{output}");
        }
        // The load failure counts as a failed test: nine failures in a_test.lua and one in
        // b_test.lua.
        Assert.Contains("5 passed, 10 failed", output);
        Assert.Equal(1, code);

        var report = System.Xml.Linq.XDocument.Load(junit);
        Assert.Equal("15", report.Root!.Attribute("tests")!.Value);
        Assert.Equal("10", report.Root!.Attribute("failures")!.Value);
        // One suite for each module file, the one that did not load included.
        Assert.Equal(3, report.Root.Elements("testsuite").Count());
    }

    /// <summary>A content server on loopback whose every answer waits <paramref name="delayMilliseconds"/>.</summary>
    private ContentServer.ContentHost Serve(int delayMilliseconds) =>
        ContentServer.ContentHost.StartAsync(_root, 0, new ContentServer.FaultPlan(1) { DelayMilliseconds = delayMilliseconds }).GetAwaiter().GetResult();

    [Fact]
    public void While_a_request_is_in_flight_virtual_time_keeps_to_real_time()
    {
        // A time limit of 5 s on virtual time that ran free passed in a few real milliseconds: no server
        // could answer in time. Waiting on nothing (advance) stays instant.
        string package = BuildGame();
        // A static setting that would outlast this test, hence the finally that puts it back to
        // null.
        Host.NetworkReachability.Override = Host.NetworkKind.AreaNetwork;
        // The two delays lie on either side of the 5000 ms limit the script passes to senddata:
        // 200 ms must be heard, 10 s must not.
        using var quick = Serve(delayMilliseconds: 200);
        using var late = Serve(delayMilliseconds: 10_000);
        try
        {
            // With two dollar signs, double braces insert C# values and single braces stay Lua
            // tables. The callback replaces got, whose code is nil until then, and that ends the
            // wait. The 1200 frames must outlast the 5000 ms limit, or the wait would fail before
            // the time-out is reported.
            string module = Module("net_test.lua", $$"""
                local tt = testtool
                local function ask(url)
                  local got = {}
                  local t0 = tt.clock
                  httpmgr.senddata("GET", 5000, url, "a=1", function(code, text, ms) got = { code = code, text = text, ms = ms } end)
                  tt.waituntil(function() return got.code ~= nil end, 1200, "an answer")
                  return got, tt.clock - t0
                end
                function test_a_server_answering_in_200_ms_is_heard()
                  local got = ask("{{quick.BaseUrl}}/echo")
                  tt.equal(200, got.code, got.text)
                  tt.equal("a=1", (string.gsub(got.text, "%z+$", "")), "the echo (the cipher's zero padding aside)")
                end
                function test_a_server_answering_in_10_s_times_out_after_5()
                  local got, took = ask("{{late.BaseUrl}}/echo")
                  tt.equal(1114, got.code, got.text)
                  tt.near(5000, took, 100)
                end
                function test_waiting_on_nothing_is_instant()
                  local t0 = tt.clock
                  tt.advance(60000)
                  tt.equal(t0 + 60000, tt.clock)
                end
                """);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var (code, output) = RunTests(package, "--test", module);
            Assert.True(code == 0, output);
            Assert.Contains("3 passed, 0 failed", output);
            // The late server's test has to use up its 5 s limit in real time; a shorter run would
            // mean that the virtual clock ran ahead of the request.
            Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(5), $"the time-out came after {watch.Elapsed.TotalSeconds:0.0} s of real time");
        }
        finally
        {
            Host.NetworkReachability.Override = null;
        }
    }

    [Fact]
    public void A_run_without_a_data_folder_keeps_to_a_fresh_one_of_its_own_and_removes_it()
    {
        string package = BuildGame();
        // Fails on purpose, since the failure message is how the folder and the marker's content
        // reach the C# side. The gsub cuts the last part off the path, so /x/assets becomes /x.
        string module = Module("data_test.lua", """
            function test_the_data_folder_is_fresh()
              local dir = string.gsub(pathtool.loadrespath, "[/\\]assets$", "")
              testtool.fail("data folder [" .. dir .. "] held [" .. filetool.readalltext(dir .. "/marker.txt") .. "]")
              filetool.writealltext(dir .. "/marker.txt", "left by a test")
            end
            """);
        // Leaves something behind for the next run to find if the folder were used again.
        Module("write_test.lua", """
            function test_leaves_a_marker()
              local dir = string.gsub(pathtool.loadrespath, "[/\\]assets$", "")
              testtool.equal(200, filetool.writealltext(dir .. "/marker.txt", "left by a test"))
            end
            """);
        string Seen()
        {
            // Main runs twice in this test, while the constructor resets the game just once.
            Game.Reset();
            var (_, output) = Run(["--package", package, "--test", Path.Combine(_root, "tests")]);
            int at = output.IndexOf("data folder [", StringComparison.Ordinal);
            Assert.True(at >= 0, output);
            // Cuts from the marker text to the end of its line, giving for example: data folder
            // [/x] held [].
            return output[at..output.IndexOf('\n', at)];
        }
        string first = Seen(), second = Seen();
        // each run starts empty (the marker of the run before is not there), in a folder that is gone after
        // it: not the player's
        Assert.EndsWith("held []", first);
        // This is the telling one, as the first run has written its marker by now.
        Assert.EndsWith("held []", second);
        // Takes what lies between the first pair of brackets: /x in the example of a line reading
        // data folder [/x] held [].
        string folder = first["data folder [".Length..first.IndexOf(']')];
        Assert.NotEqual(folder, second["data folder [".Length..second.IndexOf(']')]);
        Assert.False(Directory.Exists(folder), folder);
    }

    [Fact]
    public void The_same_seed_draws_the_same_numbers_and_a_passing_run_exits_0()
    {
        string package = BuildGame();
        // Prints two draws, one made in the test and one made when the game's module loaded, so
        // both have to follow the seed. Failing is the way to get them into the output.
        string module = Module("seed_test.lua", """
            function test_random() testtool.fail("numbers " .. math.random(1000000) .. " " .. startup.random) end
            """);
        string Numbers(string seed)
        {
            // Each run has to begin from a reset game, or what the run before left could change
            // the numbers.
            Game.Reset();
            var (_, output) = RunTests(package, "--test", module, "--seed", seed);
            int at = output.IndexOf("numbers ", StringComparison.Ordinal);
            Assert.True(at >= 0, output);
            return output[at..output.IndexOf('\n', at)];
        }
        string first = Numbers("7");
        Assert.Equal(first, Numbers("7"));
        // Without this, a generator that ignored the seed and gave constant numbers would pass.
        Assert.NotEqual(first, Numbers("8"));

        Game.Reset();
        string passing = Module("ok_test.lua", "function test_ok() testtool.frames(1) end");
        // Names the one file, because seed_test.lua in the same folder fails on purpose and would
        // spoil the exit code.
        var (code, text) = RunTests(package, "--test", passing);
        Assert.Equal(0, code);
        Assert.Contains("1 passed, 0 failed", text);
    }
}
