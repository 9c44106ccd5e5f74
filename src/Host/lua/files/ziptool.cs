using System.IO.Compression;
using ZipFile = ICSharpCode.SharpZipLib.Zip.ZipFile;
using ICSharpCode.SharpZipLib.Zip;
using Engine.Runtime;
using Host.Lua;

namespace Host;

/// <summary>
/// gzip of byte blocks, and ZIP archives written from files and folders or extracted into a folder.
/// The archive functions report through a per-file callback and a final callback with a status
/// code, both called before they return. One caller at a time (shared buffer).
/// </summary>
[LuaClass("ziptool")]
public static partial class ziptool
{
    public const int BUFFER_SIZE = 2048;
    /// <summary>The last read count.</summary>
    public static int readstream;
    private static readonly byte[] bytebuffer = new byte[BUFFER_SIZE];

    // ---- gzip ------------------------------------------------------------------------------------

    /// <summary>The bytes as one gzip stream.</summary>
    public static byte[] onpressstream(byte[]? binary)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(binary ?? []);
        return ms.ToArray();
    }

    /// <summary>The gzip stream decompressed; empty when it is not gzip data or inflates to more than the scripts' memory may still take.</summary>
    public static byte[] unpressstream(byte[]? binary)
    {
        if (binary == null || binary.Length == 0) return [];
        long room = Math.Min(LuaState.Current?.MemoryHeadroom ?? long.MaxValue, Array.MaxLength);
        try
        {
            var plain = GzipInflate.Inflate(binary, room, bytebuffer);
            readstream = 0;
            if (plain != null) return plain;
            mwlogger.logerror($"解压错误: 解压后超过 {room} 字节");
            return [];
        }
        catch (InvalidDataException)
        {
            mwlogger.logerror("解压错误: 数据不是gzip格式");
            return [];
        }
    }

    // ---- writing ---------------------------------------------------------------------------------

    [LuaHidden]
    public static void OnZipPath(string? tonePath, string? toutputPath, string? tpassword, Action<string>? oencb, Action<int>? allcb) =>
        OnZipArray(tonePath == null ? null : new[] { tonePath }, toutputPath, tpassword, oencb, allcb);

    /// <summary>Writes an archive of the files and folders (deflate level 6, optional password).</summary>
    [LuaHidden]
    public static void OnZipArray(string?[]? tinPathArray, string? toutputPath, string? tpassword, Action<string>? oencb, Action<int>? allcb)
    {
        if (tinPathArray == null || string.IsNullOrEmpty(toutputPath))
        {
            allcb?.Invoke(StatusCodes.BadArguments);
            return;
        }
        if (OverItsOwnInput(tinPathArray, toutputPath))
        {
            mwlogger.logerror("压缩失败: the archive " + toutputPath + " would be written over its own input");
            allcb?.Invoke(StatusCodes.BadArguments);
            return;
        }
        int code;
        FileStream? fs = null;
        ZipOutputStream? zip = null;
        // Written beside the target and renamed over it when complete: a failed run keeps the old archive.
        string tmp = Engine.Runtime.AtomicFile.TempPathFor(toutputPath);
        try
        {
            fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write);
            // The archive's length is known only at its end: the room is looked at as it grows.
            zip = new ZipOutputStream(new RoomCheckedStream(fs, tmp, -1)) { IsStreamOwner = false };
            zip.SetLevel(6);
            if (!string.IsNullOrEmpty(tpassword)) zip.Password = tpassword;
            code = StatusCodes.Ok;
            foreach (var p in tinPathArray)
            {
                if (string.IsNullOrEmpty(p)) continue;
                int r = StatusCodes.Ok;
                if (Directory.Exists(p)) r = OnZipFolder(zip, p, "", oencb);
                else if (FileCheck.IsRegular(p)) r = OnZipFile(zip, p, "", oencb);
                if (r != StatusCodes.Ok) { code = r; break; }
            }
            if (code == StatusCodes.Ok) zip.Finish();
        }
        catch (Exception e)
        {
            code = StatusCodes.FromIoException(e);
        }
        finally
        {
            try { zip?.Dispose(); } catch (Exception) { }
            try { fs?.Flush(flushToDisk: true); } catch (Exception) { }
            try { fs?.Dispose(); } catch (Exception) { }
        }
        if (code == StatusCodes.Ok)
        {
            try { File.Move(tmp, toutputPath, overwrite: true); }
            catch (Exception e) { code = StatusCodes.FromIoException(e); }
        }
        if (code != StatusCodes.Ok) TryDelete(tmp);
        allcb?.Invoke(code);
    }

    /// <summary>True when the archive would replace one of the input files or land inside an input folder.</summary>
    private static bool OverItsOwnInput(string?[] inputs, string output)
    {
        string target;
        try { target = Path.GetFullPath(output); }
        catch (Exception) { return false; }
        foreach (var p in inputs)
        {
            if (string.IsNullOrEmpty(p)) continue;
            string full;
            try { full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(p)); }
            catch (Exception) { continue; }
            if (target == full) return true;
            if (Directory.Exists(full) && target.StartsWith(full + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string JoinEntry(string parentRel, string name) =>
        parentRel.Length == 0 ? name : pathtool.combine(parentRel, name);

    private static int OnZipFolder(ZipOutputStream zip, string folder, string parentRel, Action<string>? oencb)
    {
        try
        {
            string rel = JoinEntry(parentRel, Path.GetFileName(folder.TrimEnd('/', '\\')));
            zip.PutNextEntry(new ZipEntry(rel + "/") { DateTime = DateTime.Now, Size = 0 });
            zip.CloseEntry();
            foreach (var d in Directory.GetDirectories(folder)) OnZipFolder(zip, d, rel, oencb);
            foreach (var f in Directory.GetFiles(folder)) if (FileCheck.IsRegular(f)) OnZipFile(zip, f, rel, oencb); // a FIFO or a device never ends
            return StatusCodes.Ok;
        }
        catch (Exception e)
        {
            return StatusCodes.FromIoException(e);
        }
    }

    /// <summary>Largest file put into an archive (a larger one fails the archive with 1205).</summary>
    private const long MaxPackedFileBytes = int.MaxValue;

    private static int OnZipFile(ZipOutputStream zip, string file, string parentRel, Action<string>? oencb)
    {
        try
        {
            using var fs = FileCheck.OpenRead(file, MaxPackedFileBytes, out long length, out string? why)
                ?? throw new IOException(file + ": " + (why ?? "cannot be read"));
            zip.PutNextEntry(new ZipEntry(JoinEntry(parentRel, Path.GetFileName(file))) { DateTime = DateTime.Now, Size = length });
            // Streamed in blocks, as long as the file was when opened; the call's time limit is asked between them.
            for (long left = length; left > 0;)
            {
                int n = fs.Read(bytebuffer, 0, (int)Math.Min(BUFFER_SIZE, left));
                if (n <= 0) throw new EndOfStreamException(file + " became shorter while it was packed");
                zip.Write(bytebuffer, 0, n);
                left -= n;
                if (LuaState.StopReason() is { } stop) throw new IOException(stop);
            }
            zip.CloseEntry();
            oencb?.Invoke(file);
            return StatusCodes.Ok;
        }
        catch (Exception e)
        {
            return StatusCodes.FromIoException(e);
        }
    }

    // ---- extracting ------------------------------------------------------------------------------

    [LuaHidden]
    public static void UnzipPath(string? tzippath, string? toutputPath, string? tpassword, Action<string>? oencb, Action<int>? allcb)
    {
        if (string.IsNullOrEmpty(tzippath) || string.IsNullOrEmpty(toutputPath))
        {
            allcb?.Invoke(StatusCodes.BadArguments);
            return;
        }
        int code;
        try
        {
            using var fs = FileCheck.OpenRead(tzippath, long.MaxValue, out _, out string? why);
            if (fs == null && why != null)
            {
                mwlogger.logerror("解压错误: " + tzippath + ": " + why);
                allcb?.Invoke(StatusCodes.BadArguments);
                return;
            }
            code = fs == null ? StatusCodes.FromIoException(new FileNotFoundException(tzippath)) : UnzipFile(fs, toutputPath, tpassword, oencb);
        }
        catch (Exception e)
        {
            code = StatusCodes.FromIoException(e);
        }
        allcb?.Invoke(code);
    }

    [LuaHidden]
    public static void UnzipBytes(byte[]? vzipbytes, string? toutputPath, string? tpassword, Action<string>? oencb, Action<int>? allcb)
    {
        if (vzipbytes == null || string.IsNullOrEmpty(toutputPath))
        {
            allcb?.Invoke(StatusCodes.BadArguments);
            return;
        }
        allcb?.Invoke(UnzipFile(new MemoryStream(vzipbytes, writable: false), toutputPath, tpassword, oencb));
    }

    /// <summary>
    /// Bytes one extraction may write in all; past it the extraction stops with 1206, as a full disk
    /// would, and the entry being written is dropped. An archive of a few megabytes can announce
    /// gigabytes.
    /// </summary>
    [LuaHidden]
    public static long MaxExtractBytes { get; set; } = 1L << 30;

    /// <summary>
    /// Extracts every entry below <paramref name="toutputPath"/>, streamed to the disk (each file written
    /// beside its target and renamed over it when complete). An entry whose name is absolute or leaves the
    /// folder ("../x") is never written: it is skipped (and logged), the others are written, and the final
    /// code is 1207 so the caller knows the archive was not taken whole. A damaged or empty archive or a
    /// wrong password ends with 1208 (1205/1206 for the disk, 1206 past <see cref="MaxExtractBytes"/>)
    /// rather than an exception.
    /// </summary>
    private static int UnzipFile(Stream source, string toutputPath, string? tpassword, Action<string>? oencb)
    {
        try
        {
            if (source.CanSeek && source.Length == 0)
            {
                mwlogger.logerror("解压错误: the archive is empty");
                return StatusCodes.OtherFailure;
            }
            if (!Directory.Exists(toutputPath)) Directory.CreateDirectory(toutputPath);
            string root = Path.GetFullPath(toutputPath);
            string rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            using var zf = new ZipFile(source, leaveOpen: false);
            if (!string.IsNullOrEmpty(tpassword)) zf.Password = tpassword;
            bool refused = false;
            long left = MaxExtractBytes;

            for (int i = 0; i < zf.Count; i++)
            {
                var entry = zf[i];
                if (string.IsNullOrEmpty(entry.Name)) continue;
                if (!TryTarget(entry.Name, toutputPath, root, rootWithSep, out var target))
                {
                    mwlogger.logwarning("解压跳过非法的文件名: " + entry.Name);
                    refused = true;
                    continue;
                }
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                if (!entry.IsFile) continue;
                pathtool.checkfiledirectory(target);
                int code = ExtractEntry(zf, entry, target, ref left);
                oencb?.Invoke(target); // told of every entry it reached, then the failure stops the loop
                if (code != StatusCodes.Ok) return code;
            }
            return refused ? StatusCodes.BadArguments : StatusCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // SharpZipLib's ZipException derives from SharpZipBaseException, not IOException;
            // an IOException here is the disk or a truncated file.
            return e is EndOfStreamException ? StatusCodes.OtherFailure : StatusCodes.FromIoException(e);
        }
        catch (Exception e)
        {
            mwlogger.logerror("解压错误: " + e.Message);
            return StatusCodes.OtherFailure;
        }
    }

    private static int ExtractEntry(ZipFile zf, ZipEntry entry, string target, ref long left)
    {
        string tmp = Engine.Runtime.AtomicFile.TempPathFor(target);
        try
        {
            using (var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            using (var input = zf.GetInputStream(entry))
            {
                // The entry's own length, when its header gives one, is looked at before anything is written.
                var output = new RoomCheckedStream(file, tmp, entry.Size);
                while ((readstream = input.Read(bytebuffer, 0, BUFFER_SIZE)) > 0)
                {
                    left -= readstream;
                    if (left < 0)
                    {
                        mwlogger.logerror($"解压错误: {entry.Name} goes past the limit of {MaxExtractBytes} bytes for one extraction");
                        file.Dispose();
                        TryDelete(tmp);
                        return StatusCodes.DiskFull;
                    }
                    output.Write(bytebuffer, 0, readstream);
                    if (LuaState.StopReason() is { } stop) throw new IOException(stop);
                }
                file.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
            return StatusCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            if (e is EndOfStreamException) return StatusCodes.OtherFailure;
            return StatusCodes.FromIoException(e);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>The entry's path below the root; false when the name is absolute or leaves the root.</summary>
    internal static bool TryTarget(string name, string outputPath, string root, string rootWithSep, out string target)
    {
        target = "";
        string n = name.Replace('\\', '/');
        if (n.StartsWith('/') || Path.IsPathRooted(n) || (n.Length > 1 && n[1] == ':')) return false;
        string full = Path.GetFullPath(Path.Combine(root, n));
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full != root) return false;
        target = pathtool.combine(outputPath, n);
        return true;
    }
}
