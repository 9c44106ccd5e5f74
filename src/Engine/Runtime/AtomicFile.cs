using System.Text;

namespace Engine.Runtime;

/// <summary>
/// Writes files that matter so that an interrupted write (a kill, a full disk) never leaves a half file
/// where a good one was: the bytes go to a temporary file beside the target, are flushed to the disk,
/// and the temporary file is renamed over the target. Readers see the old content or the new one. A
/// character device in place of the target takes the bytes; a pipe or a socket is refused with an
/// <see cref="IOException"/> (<see cref="FileCheck.OpenDeviceWrite"/>).
/// </summary>
public static class AtomicFile
{
    /// <summary>The suffix of temporary files; a file left with it by a killed process is stale.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; throws the I/O error when it fails (the target then is as it was).</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => Replace(path, bytes, null);

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts into the stream, for files
    /// produced piece by piece; whatever <paramref name="write"/> throws leaves the target as it was.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        Replace(path, default, write);
    }

    private static void Replace(string path, ReadOnlySpan<byte> bytes, Action<Stream>? write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // A link is followed, so the file it names is replaced and the link stays.
        if (new FileInfo(path).LinkTarget != null)
        {
            try { if (File.ResolveLinkTarget(path, returnFinalTarget: true) is { } linked) path = linked.FullName; }
            catch (IOException) { }
        }
        if (FileCheck.KindOf(path) == FileKind.Special)
        {
            // A device is not replaced by renaming: /dev/null takes the bytes as they are. A pipe is never
            // written, since that waits on its reader (a quit that saves the settings would hang on it).
            using var device = FileCheck.OpenDeviceWrite(path, out string? why)
                ?? throw new IOException($"'{path}' is not a regular file but {why}; nothing was written");
            if (write != null) write(device);
            else device.Write(bytes);
            return;
        }
        string tmp = TempPathFor(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                if (write != null) write(fs);
                else fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Replaces <paramref name="path"/> with the UTF-8 bytes of <paramref name="text"/> (no byte-order mark).</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>A temporary name beside <paramref name="path"/>, unique to this write.</summary>
    public static string TempPathFor(string path) =>
        path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + TempSuffix;

    /// <summary>The process id in a name <see cref="TempPathFor"/> makes, or -1 when the name is not one.</summary>
    public static int TempOwner(string fileName)
    {
        if (!fileName.EndsWith(TempSuffix, StringComparison.Ordinal)) return -1;
        var rest = fileName.AsSpan(0, fileName.Length - TempSuffix.Length);
        const int Tag = 8;
        if (rest.Length < Tag + 3 || rest[^(Tag + 1)] != '-') return -1;
        foreach (char c in rest[^Tag..]) if (!char.IsAsciiHexDigit(c)) return -1;
        rest = rest[..^(Tag + 1)];
        int dot = rest.LastIndexOf('.');
        if (dot <= 0 || dot == rest.Length - 1) return -1;
        foreach (char c in rest[(dot + 1)..]) if (!char.IsAsciiDigit(c)) return -1;
        return int.TryParse(rest[(dot + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id) && id > 0 ? id : -1;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
