namespace Host;

/// <summary>A file waiting in a download job.</summary>
public sealed class DownLoadInfo
{
    /// <summary>Local path to write.</summary>
    public string FilePath = "";
    /// <summary>Expected MD5, hexadecimal (either case); empty means not checked.</summary>
    public string Md5 = "";
    /// <summary>The size the script announced; kept for the scripts, not used by the transfer.</summary>
    public long FileSize;
    /// <summary>Download addresses, the first one tried first.</summary>
    public string[] VUrl = [];
    /// <summary>Most bytes the body may have; 0 leaves it to the announced length alone.</summary>
    public long MaxBytes;
}
