/*
 * Checks that a download started by a script survives a reload of the game, while its callbacks
 * die with the Lua state that made them. A local server holds the first file's body back, the game
 * is reloaded during that pause, and the body is then released so that the job can finish under
 * the new state. The order matters: the old state must have received a progress call before the
 * reload, and the job must still be registered after it. Global variables read from both Lua
 * states and the log show who was called.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;
using Host.Tests.Core;

namespace Host.Tests.Net;

/// <summary>A download job the scripts started, and a reload of the game in the middle of it.</summary>
public sealed class DownLoadReloadTests : CoreTestBase
{
    /// <summary>
    /// Game time in seconds for each stepped frame; real time passes separately, through the sleep
    /// in `StepUntil`.
    /// </summary>
    private const float Dt = 0.1f;

    // The first run starts a job of two files; every run counts what its callbacks were told.
    private const string Startup = """
        startup = {}
        calls = 0
        function startup.lauchgame()
          run = mwlogic.logincount
          if run ~= 1 then return end
          local function note() calls = calls + 1 end
          downloadmgr.downfiles(note, note, note, {
            { "got/a.dat", "MD5A", 5000, "URLA" },
            { "got/b.dat", "MD5B", 5000, "URLB" },
          })
        end
        """;

    /// <summary>
    /// Both files must arrive complete, the old state must be closed, and the new one must see no
    /// callback of a job it did not start.
    /// </summary>
    [Fact]
    public void A_job_outlives_a_reload_its_files_arrive_and_nothing_calls_the_closed_state()
    {
        using var folders = new LaunchFolders();
        Screen.SetSize(1920, 1080);
        HostState.Reset();
        HostStartup.RegisterScenes();
        NetworkReachability.Override = NetworkKind.AreaNetwork;

        var a = RandomBytes(5000, 1);
        var b = RandomBytes(5000, 2);
        // Declared before the server, so it is disposed after it: a handler may still be waiting
        // on this event while the server shuts down.
        using var release = new ManualResetEventSlim();
        // The first file's body stops after its first bytes until the test lets it go: the job is mid-transfer.
        using var server = new RawHttpServer((path, s, stop) =>
        {
            var body = path == "/a.dat" ? a : b;
            s.Write(RawHttpServer.Head("200 OK", "Content-Length: " + body.Length));
            s.Write(body, 0, 100);
            s.Flush();
            release.Wait(stop);
            s.Write(body, 100, body.Length - 100);
        });
        // The digests and addresses exist only now, as the server picks its address at run time,
        // so they replace the markers in the script text.
        string startup = Startup.Replace("MD5A", Md5(a)).Replace("MD5B", Md5(b))
            .Replace("URLA", server.Url("a.dat")).Replace("URLB", server.Url("b.dat"));

        var center = GameCenter.mIns;
        center.LuaMgr.BundleLoader = (_, done) => done("");
        center.LuaMgr.AssetLoader = (_, asset) =>
            asset == "Assets/allzclua/zstart/startup.bytes" ? new TextAsset(asset, Encoding.UTF8.GetBytes(startup)) : null;
        var mgr = center.DownLoadMgr;

        SceneManager.LoadSceneNow(mwconfig.launchscene);
        var first = GameLaunch.Current!;
        // One request means that the second file has not been asked for, as the first is still
        // held after 100 bytes.
        Assert.True(StepUntil(() => first.LuaStarted && server.Requests.Length == 1));
        var oldState = center.LuaMgr.m_luaEnv!;
        // Without this the later zero would prove little: it shows that the callbacks worked
        // before the reload.
        Assert.True(StepUntil(() => (long?)oldState.GetPath("calls") > 0), "the progress callback reaches the first run");
        int id = Assert.Single(mgr.dictClient.Keys);

        mwlogic.reloadgame(false, "");
        Game.Step(Dt);
        var second = GameLaunch.Current!;
        Assert.NotSame(first, second);
        Assert.True(StepUntil(() => second.LuaStarted));
        var newState = center.LuaMgr.m_luaEnv!;
        Assert.NotSame(oldState, newState);
        Assert.True(oldState.IsClosed);
        Assert.True(mgr.dictClient.ContainsKey(id), "the reload abandoned the job");

        release.Set();
        Assert.True(StepUntil(() => !mgr.dictClient.ContainsKey(id)), "the job did not finish");
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(Paths.PersistentDataPath, "got", "a.dat")));
        Assert.Equal(b, File.ReadAllBytes(Path.Combine(Paths.PersistentDataPath, "got", "b.dat")));
        Assert.Equal(2L, newState.GetPath("run"));
        // The second run returns before it creates `note`, so a count above 0 here could only come
        // from a callback reaching the wrong state.
        Assert.Equal(0L, newState.GetPath("calls"));
        Assert.Single(LogSink.Lines, l => l.Message.Contains($"下载任务 {id} 的回调属于已关闭的Lua状态"));
        // The bare start-up folders hold no version data; nothing else may go wrong.
        Assert.DoesNotContain(LogSink.Lines, l => l.Level == LogLevel.Error && !l.Message.StartsWith("包内版本数据无法使用", StringComparison.Ordinal));
    }

    /// <summary>
    /// Steps frames until the condition holds. The 1 ms sleep lets the server and transfer threads
    /// get on between frames, and the last check covers what the final frame brought about.
    /// </summary>
    private static bool StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Game.Step(Dt);
            Thread.Sleep(1);
        }
        return condition();
    }

    private static byte[] RandomBytes(int size, int seed)
    {
        // A fixed seed gives the same content on each run, and different seeds keep the two files
        // distinguishable.
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));
}
