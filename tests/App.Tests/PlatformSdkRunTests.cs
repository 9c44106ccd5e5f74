/*
 * Runs the whole App inside the test process on small Lua packages, and judges each run by its
 * exit code and by what the script kept. The first test scripts the SDK's answers in a JSON file
 * and reads the values the script stored through Settings. The second starts the App twice on one
 * data folder with two packages, so the script of the second run checks what the first one stored.
 * Runs share static engine state, so Game.Reset stands before, between and after them.
 */
using Engine.Runtime;

namespace App.Tests;

/// <summary>The App on a tiny game that talks to the platform SDK's stand-in and quits through it.</summary>
public sealed class PlatformSdkRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"app-sdk-{Guid.NewGuid():N}");

    public PlatformSdkRunTests() => Game.Reset();

    public void Dispose()
    {
        Game.Reset();
        // DirectoryNotFoundException is an IOException too, so a test that failed before creating
        // the folder does not fail again here.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_games_sdk_answers_arrive_from_the_file_and_exitgame_ends_the_run_with_0()
    {
        string package = TinyGame.Build(_root, """
            startup = {}
            function startup.lauchgame()
              mwlogic.bclearlaunch = true
              sdkmgr.setsdkcallback(function(method, text)
                datatool.setstring("answer", method .. " " .. text)
                sdkmgr.exitgame()
              end)
              datatool.setstring("result", tostring(sdkmgr.callsdk(5, "login")) .. " " .. tostring(sdkmgr.getparam(1)))
            end
            return startup
            """);
        // callsdk(5, ...) returns the "result" text at once, and the object under "answer" reaches
        // the callback later as text. getparam(1) is answered from entry "1" of getSdkInfo.
        string sdk = Path.Combine(_root, "sdk.json");
        File.WriteAllText(sdk, """
            { "callSdk": { "5": { "result": "pending", "answers": [ { "after": 100, "answer": { "GameMethod": 5, "user": "中文" } } ] } },
              "getSdkInfo": { "1": "desktop" } }
            """);
        string data = Path.Combine(_root, "data");
        // more frames than the answer needs: the run ends because the game quit
        string hashes = Path.Combine(_root, "frames.txt");
        int code = Program.Main(["--headless", "--package", package, "--data", data, "--frames", "600", "--sdk", sdk, "--frame-hashes", hashes]);
        Assert.Equal(0, code);
        Assert.InRange(File.ReadAllLines(hashes).Length, 1, 599);      // it quit before the frames ran out
        // Points Settings at the folder the App wrote to, which the two reads below depend on.
        Settings.DataFolder = data;
        // The value is stored percent-encoded with "+" for a space. "+" is replaced before
        // unescaping, because an encoded plus (%2B) decoded first would then be turned into a
        // space.
        Assert.Equal("pending desktop", Uri.UnescapeDataString(Settings.GetString("result").Replace('+', ' ')));
        Assert.Equal("5 {\"GameMethod\":5,\"user\":\"中文\"}", Uri.UnescapeDataString(Settings.GetString("answer").Replace('+', ' ')));
    }

    [Fact]
    public void A_text_kept_with_datatool_reads_back_the_same_after_the_app_starts_again()
    {
        // Holds a double space, a percent sign, a plus and Chinese characters, which an encoding
        // that is not undone exactly would change.
        const string Text = "多个 空格  and spaces, 100% + 中文";
        string data = Path.Combine(_root, "data");
        string first = TinyGame.Build(Path.Combine(_root, "first"), $$"""
            startup = {}
            function startup.lauchgame()
              mwlogic.bclearlaunch = true
              datatool.setstring("name", "{{Text}}")
              datatool.setint("runs", datatool.getdefaultint("runs") + 1)
              sdkmgr.exitgame()
            end
            return startup
            """);
        // The counter is missing in the new data folder, so this run stores 0 + 1, and the second
        // script expects exactly 1.
        Assert.Equal(0, Program.Main(["--headless", "--package", first, "--data", data, "--frames", "600"]));
        Game.Reset();
        // the second start raises unless it reads the same text back (exit code 3 then)
        string second = TinyGame.Build(Path.Combine(_root, "second"), $$"""
            startup = {}
            function startup.lauchgame()
              mwlogic.bclearlaunch = true
              assert(datatool.getstring("name", "") == "{{Text}}", "read back: " .. datatool.getstring("name", ""))
              assert(datatool.getint("runs", 0) == 1)
              sdkmgr.exitgame()
            end
            return startup
            """);
        Assert.Equal(0, Program.Main(["--headless", "--package", second, "--data", data, "--frames", "600"]));
    }
}
