using System.Net;
using System.Net.Http;
using System.Security.Authentication;

namespace Host;

/// <summary>Classifies web and file failures into the status codes the scripts receive.</summary>
public static class NetException
{
    /// <summary>Result codes a file failure carries when the disk is full.</summary>
    public const int HR_ERROR_DISK_FULL = unchecked((int)0x80070070);
    public const int HR_ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027);

    // Kinds of web failure; the status is 1100 + kind.
    public const int NameResolution = 1, Connect = 2, Receive = 3, Send = 4, RequestCanceled = 6, ProtocolError = 7,
        ConnectionClosed = 8, TrustFailure = 9, SecureChannel = 10, ServerProtocolViolation = 11, Timeout = 14,
        ProxyNameResolution = 15, Unknown = 16, MessageLengthLimit = 17, ProxyProhibited = 20;

    /// <summary>
    /// 1003 without a failure; 1004 for a 404 answer; otherwise 1100 + the failure's kind. An answer with
    /// an error status (400 and above) is a protocol error, kind 7.
    /// </summary>
    public static int CheckWebException(Exception? webEx)
    {
        if (webEx == null) return StatusCodes.WebFailure;
        if (webEx is HttpRequestException { StatusCode: HttpStatusCode.NotFound }) return StatusCodes.WebFailure2;
        return StatusCodes.WebFailureBase + KindOf(webEx);
    }

    /// <summary>The status for a failed answer's HTTP status (only error statuses reach here).</summary>
    public static int CheckStatus(HttpStatusCode status) =>
        status == HttpStatusCode.NotFound ? StatusCodes.WebFailure2 : StatusCodes.WebFailureBase + ProtocolError;

    /// <summary>The kind of web failure an exception of the web stack stands for.</summary>
    public static int KindOf(Exception e)
    {
        switch (e)
        {
            case TimeoutException:
            case TaskCanceledException { InnerException: TimeoutException }:
                return Timeout;
            case OperationCanceledException:
                return RequestCanceled;
            case HttpRequestException h when h.StatusCode is { } s && (int)s >= 400:
                return ProtocolError;
            case HttpRequestException h:
                return h.HttpRequestError switch
                {
                    HttpRequestError.NameResolutionError => NameResolution,
                    HttpRequestError.ConnectionError => Connect,
                    HttpRequestError.SecureConnectionError => h.InnerException is AuthenticationException ? TrustFailure : SecureChannel,
                    HttpRequestError.HttpProtocolError or HttpRequestError.InvalidResponse => ServerProtocolViolation,
                    HttpRequestError.ResponseEnded => ConnectionClosed,
                    HttpRequestError.ProxyTunnelError => ProxyProhibited,
                    HttpRequestError.ConfigurationLimitExceeded => MessageLengthLimit,
                    _ => h.InnerException is IOException ? Receive : Unknown,
                };
            case IOException:
                return Receive;
            default:
                return Unknown;
        }
    }

    /// <summary>1206 when the failure's result code says the disk is full; 1205 otherwise and without a failure.</summary>
    public static int CheckIOException(Exception? ioEx) =>
        ioEx != null && StatusCodes.FromIoException(ioEx) == StatusCodes.DiskFull ? StatusCodes.DiskFull : StatusCodes.IoError;
}
