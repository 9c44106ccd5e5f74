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
    /// <summary>When set, the reachability every caller sees; null asks the interfaces.</summary>
    public static NetworkKind? Override { get; set; }

    public static NetworkKind Current => Override ?? Query();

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
