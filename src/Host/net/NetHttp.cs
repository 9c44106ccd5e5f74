using System.Net;

namespace Host;

/// <summary>
/// The one web stack every request and download of the host goes through: a shared connection pool
/// without proxy, cookies or cache, at most 50 connections per server, redirects followed, and the
/// platform's own certificate validation (chain and name must check out). Time limits are applied per
/// request, on the engine's monotonic clock, by the caller.
/// </summary>
public static class NetHttp
{
    public const int MaxConnectionsPerServer = 50;

    private static readonly SocketsHttpHandler s_handler = new()
    {
        UseProxy = false,
        UseCookies = false,
        MaxConnectionsPerServer = MaxConnectionsPerServer,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = Timeout.InfiniteTimeSpan,
        // A body given up unread (a stopped download, an error status) closes its connection at once.
        // Drained instead, a stop would wait for the server to send the rest, bounded only by a timer of
        // the thread pool, which a busy process runs late.
        MaxResponseDrainSize = 0,
    };

    /// <summary>The shared client; its own time-out is off, callers cancel by their own limits.</summary>
    public static readonly System.Net.Http.HttpClient Client = new(s_handler, disposeHandler: false)
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>An absolute http or https address, or null.</summary>
    public static Uri? ParseHttpUri(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps ? uri : null;
    }
}
