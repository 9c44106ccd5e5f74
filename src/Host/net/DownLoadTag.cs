namespace Host;

/// <summary>The state of a download job.</summary>
public enum DownLoadTag
{
    None = 0,
    Waitting = 1,
    Downloing = 2,
    Done = 3,
}
