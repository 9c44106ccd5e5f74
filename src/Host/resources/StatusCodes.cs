namespace Host;

/// <summary>Outcome codes that network, file and archive operations hand to the scripts.</summary>
public static class StatusCodes
{
    public const int Ok = 200;
    public const int NoAddress = 1001;
    public const int NoNetwork = 1002;
    public const int WebFailure = 1003;
    public const int WebFailure2 = 1004;
    /// <summary>1100 + n: web stack failure n.</summary>
    public const int WebFailureBase = 1100;
    public const int Timeout = 1114;
    public const int BodyShorter = 1201;
    public const int BodyLonger = 1202;
    public const int Md5Mismatch = 1203;
    public const int Aborted = 1204;
    public const int IoError = 1205;
    public const int DiskFull = 1206;
    public const int BadArguments = 1207;
    public const int OtherFailure = 1208;

    // Windows result codes for a full disk, and the Linux errno values .NET reports as the HResult.
    private const int HrDiskFull = NetException.HR_ERROR_DISK_FULL;
    private const int HrHandleDiskFull = NetException.HR_ERROR_HANDLE_DISK_FULL;
    private const int Enospc = 28;
    private const int Edquot = 122;

    /// <summary>What a code means, in a few words (for logs and the script reference).</summary>
    public static string Describe(int code) => code switch
    {
        Ok => "success",
        NoAddress => "no address",
        NoNetwork => "no network",
        WebFailure => "the web request failed",
        WebFailure2 => "the server answered 404",
        Timeout => "time-out",
        > WebFailureBase and < Timeout or > Timeout and < BodyShorter => $"web failure {code - WebFailureBase}",
        WebFailureBase => "web failure of kind n",
        BodyShorter => "the body is shorter than announced",
        BodyLonger => "the body is longer than announced or allowed",
        Md5Mismatch => "the MD5 does not match",
        Aborted => "the transfer was stopped",
        IoError => "a file could not be read or written",
        DiskFull => "the disk is full",
        BadArguments => "bad arguments",
        OtherFailure => "another failure",
        _ => "unknown code",
    };

    /// <summary>1206 for a full disk, 1205 for another file-system error, 1208 for anything else.</summary>
    public static int FromIoException(Exception e)
    {
        if (e is IOException)
        {
            int hr = e.HResult;
            return hr is HrDiskFull or HrHandleDiskFull or Enospc or Edquot ? DiskFull : IoError;
        }
        return e is UnauthorizedAccessException ? IoError : OtherFailure;
    }
}
