namespace Host;

/// <summary>
/// How much a download may write. A file listed with its size may take that size and a small margin; a
/// file listed without one may take <see cref="MaxFileBytes"/>. The server's announced length is checked
/// against that cap before anything is written, and no transfer writes the disk's free space down below
/// <see cref="FreeSpaceReserveBytes"/>: a server cannot fill the disk, whatever length it announces.
/// </summary>
public static class DownLoadLimits
{
    /// <summary>The least slack over a listed size (lists round sizes, or were made before the last rebuild; the digest still decides).</summary>
    public const long MinMarginBytes = 64 << 10;

    /// <summary>The slack over a listed size, as a fraction of it, when that is more than <see cref="MinMarginBytes"/>.</summary>
    public const int MarginDivisor = 100;

    /// <summary>The default of <see cref="MaxFileBytes"/>.</summary>
    public const long DefaultMaxFileBytes = 512L << 20;

    /// <summary>Free space a download leaves on the disk; a transfer that would go below it stops with 1206.</summary>
    public const long FreeSpaceReserveBytes = 32L << 20;

    /// <summary>Bytes written between two looks at the free space while a body streams in.</summary>
    public const long FreeSpaceCheckBytes = 4L << 20;

    private static long s_maxFileBytes = DefaultMaxFileBytes;

    /// <summary>The most a file listed without a size may take; a value below 1 puts the default back.</summary>
    public static long MaxFileBytes
    {
        get => Interlocked.Read(ref s_maxFileBytes);
        set => Interlocked.Exchange(ref s_maxFileBytes, value > 0 ? value : DefaultMaxFileBytes);
    }

    /// <summary>The most bytes a file listed with <paramref name="listedSize"/> (0 or less: none given) may take.</summary>
    public static long CapFor(long listedSize)
    {
        if (listedSize <= 0) return MaxFileBytes;
        long margin = Math.Max(MinMarginBytes, listedSize / MarginDivisor);
        return listedSize > long.MaxValue - margin ? long.MaxValue : listedSize + margin;
    }

    /// <summary>
    /// False when writing <paramref name="bytes"/> more next to <paramref name="path"/> would leave less than
    /// <see cref="FreeSpaceReserveBytes"/> free. True when the free space cannot be told.
    /// </summary>
    public static bool HasRoomFor(string path, long bytes)
    {
        long free = FreeSpace(path);
        if (free < 0) return true;
        return free - FreeSpaceReserveBytes >= Math.Max(0, bytes);
    }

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

    internal static void ResetState()
    {
        MaxFileBytes = DefaultMaxFileBytes;
        FreeSpace = MeasureFreeSpace;
    }
}
