namespace Host;

/// <summary>A file waiting in a download job.</summary>
public sealed class DownLoadInfo
{
    /// <summary>Local path to write, in full.</summary>
    public string FilePath = "";
    /// <summary>The path as the script gave it: the per-file callback reports this one.</summary>
    public string ScriptPath = "";
    /// <summary>Expected MD5, hexadecimal (either case); empty means not checked.</summary>
    public string Md5 = "";
    /// <summary>The size the script announced; with a small margin, the most the transfer may write (<see cref="DownLoadLimits.CapFor"/>).</summary>
    public long FileSize;
    /// <summary>Download addresses, the first one tried first.</summary>
    public string[] VUrl = [];
    /// <summary>The most the transfer may write when the caller knows it better than the listed size does (0: from the size).</summary>
    public long MaxBytes;
}
