using BenchmarkDotNet.Attributes;
using Host;

namespace Bench;

/// <summary>
/// Whether the network is reachable, as every HTTP request, every downloaded file and the scripts' polls ask it:
/// the host's kept answer against asking the machine's interfaces each time (the baseline).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class HttpReachabilityBench
{
    [GlobalSetup]
    public void Setup() => NetworkReachability.Override = null;

    [Benchmark(Baseline = true, Description = "ask the interfaces")]
    public NetworkKind Interfaces()
    {
        NetworkReachability.Forget();
        return NetworkReachability.Current;
    }

    [Benchmark(Description = "kept answer")]
    public NetworkKind Kept() => NetworkReachability.Current;
}
