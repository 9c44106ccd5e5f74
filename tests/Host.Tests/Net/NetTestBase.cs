using ContentServer;
using Engine.Runtime;
using Host.Tests.Core;

namespace Host.Tests.Net;

/// <summary>
/// A content server on 127.0.0.1 serving a fresh folder, the service root's managers, a manual
/// monotonic clock and a network that is reachable until a test says otherwise.
/// </summary>
public abstract class NetTestBase : CoreTestBase
{
    protected readonly string Root = Directory.CreateTempSubdirectory("gh-net-").FullName;
    protected readonly ContentHost Server;
    protected readonly ManualClock Clock;
    protected readonly GameCenter Center;

    protected NetTestBase()
    {
        // After the engine's reset (base constructor), which puts the real clock back.
        Clock = MonotonicClock.UseManual();
        Server = ContentHost.StartAsync(Root, 0, new FaultPlan(1)).GetAwaiter().GetResult();
        NetworkReachability.Override = NetworkKind.AreaNetwork;
        Center = GameCenter.mIns;
    }

    protected string Url(string path) => Server.BaseUrl + "/" + path.TrimStart('/');

    protected void Faults(FaultKind kind, double rate = 1, int status = 500) =>
        Server.Faults = new FaultPlan(1) { [kind] = rate, Status = status };

    protected static void Step(int frames = 1) => Game.StepFrames(frames);

    /// <summary>Steps frames (with a little real time for the loopback) until the condition holds.</summary>
    protected static void StepUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Game.Step(1f / 60f);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "condition not reached in time");
    }

    public override void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Clock.Dispose();
        NetworkReachability.Override = null;
        try { Directory.Delete(Root, true); } catch (IOException) { }
        base.Dispose();
    }
}
