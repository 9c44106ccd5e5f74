namespace Host;

/// <summary>
/// How much of the disk the host's writers leave free. A download, a copy or an archive being written or
/// unpacked stops with 1206 "disk full" rather than take the free space below <see cref="ReserveBytes"/>:
/// the length a server announces or a file's size is looked at before anything is written, and the free
/// space again every <see cref="CheckBytes"/> while the bytes go in, as others write to the disk too.
/// </summary>
public static class DiskRoom
{
    /// <summary>Free space a writer leaves on the disk.</summary>
    public const long ReserveBytes = 32L << 20;

    /// <summary>Bytes written between two looks at the free space.</summary>
    public const long CheckBytes = 4L << 20;

    /// <summary>
    /// False when writing <paramref name="bytes"/> more next to <paramref name="path"/> would leave less than
    /// <see cref="ReserveBytes"/> free. True when the free space cannot be told.
    /// </summary>
    public static bool HasRoomFor(string path, long bytes)
    {
        long free = FreeSpace(path);
        if (free < 0) return true;
        return free - ReserveBytes >= Math.Max(0, bytes);
    }

    /// <summary>The failure a writer raises when the room ran out: an I/O error that reads as a full disk (1206).</summary>
    public static IOException Full(string path, long bytes) => new(FullText(path, bytes), NetException.HR_ERROR_DISK_FULL);

    /// <summary>What the log says when the room ran out.</summary>
    public static string FullText(string path, long bytes) => $"磁盘空间不足, 无法再写入 {bytes} 字节: {path}";

    /// <summary>Bytes free to this user on the disk holding <paramref name="path"/>, -1 when unknown; tests put a small disk here.</summary>
    internal static Func<string, long> FreeSpace = MeasureFreeSpace;

    private static long MeasureFreeSpace(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            return string.IsNullOrEmpty(folder) ? -1 : new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return -1;
        }
    }

    internal static void ResetState() => FreeSpace = MeasureFreeSpace;
}
