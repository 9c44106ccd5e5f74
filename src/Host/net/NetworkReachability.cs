using System.Net.NetworkInformation;

namespace Host;

/// <summary>How the machine can reach the network, as its interfaces report it.</summary>
public enum NetworkKind
{
    None = 0,
    /// <summary>Through the carrier's data network (a point-to-point or mobile broadband link).</summary>
    DataNetwork = 1,
    /// <summary>Through a local area network (wired or wireless).</summary>
    AreaNetwork = 2,
}

/// <summary>
/// Network reachability from the machine's interfaces: an interface that is up, is not the loopback
/// and not a tunnel. Tests set <see cref="Override"/> to decide it themselves.
/// </summary>
public static class NetworkReachability
{
    /// <summary>How long an answer is kept when the system reports no change in between.</summary>
    public const int CacheMilliseconds = 1000;

    // Asking the interfaces costs about 0.2 ms and 70 KB of garbage on Linux, and scripts may ask every
    // frame; the answer is kept for a moment and dropped at once when the system reports a change.
    private static readonly Lock s_gate = new();
    private static NetworkKind s_cached;
    private static long s_cachedAt = long.MinValue;
    private static bool s_watching;

    /// <summary>When set, the reachability every caller sees; null asks the interfaces.</summary>
    public static NetworkKind? Override { get; set; }

    public static NetworkKind Current => Override ?? Cached();

    private static NetworkKind Cached()
    {
        long now = Engine.Runtime.MonotonicClock.Milliseconds;
        lock (s_gate)
        {
            if (!s_watching) Watch();
            if (s_cachedAt != long.MinValue && now - s_cachedAt >= 0 && now - s_cachedAt < CacheMilliseconds) return s_cached;
            s_cached = Query();
            s_cachedAt = now;
            return s_cached;
        }
    }

    private static void Watch()
    {
        s_watching = true;
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => Forget();
            NetworkChange.NetworkAvailabilityChanged += (_, _) => Forget();
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException) { }
    }

    /// <summary>Drops the kept answer: the next caller asks the interfaces.</summary>
    public static void Forget()
    {
        lock (s_gate) s_cachedAt = long.MinValue;
    }

    private static NetworkKind Query()
    {
        NetworkInterface[] all;
        try { all = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return NetworkKind.None; }
        var kind = NetworkKind.None;
        foreach (var ni in all)
        {
            if (ni.OperationalStatus != OperationalStatus.Up) continue;
            switch (ni.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                    continue;
                case NetworkInterfaceType.Ppp:
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                    if (kind == NetworkKind.None) kind = NetworkKind.DataNetwork;
                    break;
                default:
                    return NetworkKind.AreaNetwork;
            }
        }
        return kind;
    }
}
