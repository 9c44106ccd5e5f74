namespace Host;

/// <summary>
/// How much a download may write. A file listed with its size may take that size and a small margin; a
/// file listed without one may take <see cref="MaxFileBytes"/>. The server's announced length is checked
/// against that cap before anything is written, and no transfer takes the disk's free space below what
/// <see cref="DiskRoom"/> leaves: a server cannot fill the disk, whatever length it announces.
/// </summary>
public static class DownLoadLimits
{
    /// <summary>The least slack over a listed size (lists round sizes, or were made before the last rebuild; the digest still decides).</summary>
    public const long MinMarginBytes = 64 << 10;

    /// <summary>The slack over a listed size, as a fraction of it, when that is more than <see cref="MinMarginBytes"/>.</summary>
    public const int MarginDivisor = 100;

    /// <summary>The default of <see cref="MaxFileBytes"/>.</summary>
    public const long DefaultMaxFileBytes = 512L << 20;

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

    internal static void ResetState() => MaxFileBytes = DefaultMaxFileBytes;
}
