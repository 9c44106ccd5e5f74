using System.Text;
using Engine.Assets.Bundles;
using Engine.Runtime;
using Host.Lua;

namespace Host;

/// <summary>
/// Whole-file access for the scripts and the host: existence, delete, copy, read, write, size, MD5
/// digests, the 7-byte data prefix, a path analyser and two remembered export locations.
/// </summary>
[LuaClass("filetool")]
public static partial class filetool
{
    private static string _recordfpath = "";
    private static string _recordfi = "";

    /// <summary>Length of the data prefix in front of version data and bundle files.</summary>
    public const int assetoffset = PackageLayout.DataPrefixLength;

    private const string FolderKey = "exportcfgfolder";
    private const string FileKey = "exportcfgfile";

    /// <summary>Last export folder, remembered in the settings store.</summary>
    public static string recordfolderpath
    {
        get
        {
            if (_recordfpath.Length == 0) _recordfpath = Settings.GetString(FolderKey, "") ?? "";
            return _recordfpath;
        }
        set
        {
            _recordfpath = value ?? "";
            Settings.SetString(FolderKey, _recordfpath);
        }
    }

    /// <summary>Last export file, remembered in the settings store.</summary>
    public static string recordfilepath
    {
        get
        {
            if (_recordfi.Length == 0) _recordfi = Settings.GetString(FileKey, "") ?? "";
            return _recordfi;
        }
        set
        {
            _recordfi = value ?? "";
            Settings.SetString(FileKey, _recordfi);
        }
    }

    // ---- data prefix -----------------------------------------------------------------------------

    /// <summary>The data prefix followed by the UTF-8 bytes of the text.</summary>
    public static byte[] onstringencry(string? soustring) => onencry(Encoding.UTF8.GetBytes(soustring ?? ""));

    /// <summary>The data prefix followed by the input.</summary>
    public static byte[] onencry(byte[]? soubytes) => PackageLayout.AddDataPrefix(soubytes);

    /// <summary>The input without its data prefix; empty for input no longer than the prefix.</summary>
    public static byte[] unencry(byte[]? soubytes) => PackageLayout.WithoutDataPrefix(soubytes).ToArray();

    // ---- files -----------------------------------------------------------------------------------

    /// <summary>Whether a file is at the path.</summary>
    public static bool exists(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>Deletes the file; false when there is none or it cannot be deleted (logged).</summary>
    public static bool delete(string? path)
    {
        if (!exists(path)) return false;
        try
        {
            File.Delete(path!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mwlogger.logerror("删除错误: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Copies <paramref name="source"/> over <paramref name="target"/>. The copy goes to a temporary
    /// file beside the target first and replaces it only when complete, so a failed copy (disk full,
    /// no access, the call's time limit) leaves the old target as it was and returns false. A copy
    /// leaves 32 MiB free on the disk, as a download does: one too large for the room fails before it
    /// starts, one that meets a disk filling meanwhile fails where it stands.
    /// </summary>
    public static bool copy(string? source, string? target)
    {
        if (!exists(source) || string.IsNullOrEmpty(target)) return false;
        using var input = FileCheck.OpenRead(source, long.MaxValue, out long length, out string? why);
        if (input == null)
        {
            mwlogger.logerror("拷贝错误: " + source + ": " + (why ?? "cannot be read"));
            return false;
        }
        string tmp = target + ".tmp" + Environment.ProcessId + "_" + Environment.CurrentManagedThreadId;
        var block = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                var output = new RoomCheckedStream(file, tmp, length);
                // As long as the file was when opened: one that grows meanwhile is copied as it was.
                for (long left = length; left > 0;)
                {
                    int n = input.Read(block, 0, (int)Math.Min(block.Length, left));
                    if (n <= 0) break;
                    output.Write(block, 0, n);
                    left -= n;
                    if (LuaState.StopReason() is { } stop) throw new IOException(stop);
                }
            }
            File.Move(tmp, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            mwlogger.logerror("拷贝错误: " + e.Message);
            return false;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(block);
        }
    }

    /// <summary>Writes the UTF-8 bytes of the text (no byte-order mark); the code of <see cref="writeallbytes"/>.</summary>
    [LuaStatus(200, 1205, 1206, 1208)]
    public static int writealltext(string? path, string? strcontent) =>
        writeallbytes(path, Encoding.UTF8.GetBytes(strcontent ?? ""));

    /// <summary>
    /// Creates or replaces the file atomically (a kill leaves the old content or the new one): 200, 1205
    /// (I/O error), 1206 (disk full), 1208 (other).
    /// </summary>
    [LuaStatus(200, 1205, 1206, 1208)]
    public static int writeallbytes(string? path, byte[]? bytecontent)
    {
        try
        {
            AtomicFile.WriteAllBytes(path!, bytecontent ?? []);
            return StatusCodes.Ok;
        }
        catch (Exception e)
        {
            int code = StatusCodes.FromIoException(e);
            if (code == StatusCodes.OtherFailure) mwlogger.logerror("写入错误: " + e.Message);
            return code;
        }
    }

    /// <summary>
    /// The whole file as text (UTF-8 unless a byte-order mark says otherwise); empty when missing, when it
    /// is not a regular file (a FIFO, a device) or when it is larger than the scripts' memory may still take.
    /// </summary>
    public static string readalltext(string? path)
    {
        var bytes = ReadRegular(path);
        if (bytes == null) return "";
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The whole file; nil when missing, not a regular file, or larger than the scripts' memory may still take.</summary>
    public static byte[]? readallbytes(string? path) => ReadRegular(path);

    private static byte[]? ReadRegular(string? path)
    {
        long room = Math.Min(LuaState.Current?.MemoryHeadroom ?? long.MaxValue, Array.MaxLength);
        var bytes = FileCheck.ReadAllBytes(path, room, out string? why);
        if (bytes == null && why != null) mwlogger.logerror("读取错误: " + path + ": " + why);
        return bytes;
    }

    /// <summary>The file's length in bytes; 0 when there is none.</summary>
    public static long getfilesize(string? filePath)
    {
        if (!exists(filePath)) return 0;
        try { return new FileInfo(filePath!).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    // ---- digests ---------------------------------------------------------------------------------

    /// <summary>MD5 as 32 lower-case hex digits; empty for nil or empty input.</summary>
    public static string getbytesmd5(byte[]? bytedata) => PackageLayout.Md5Hex(bytedata);

    /// <summary>MD5 of the UTF-8 text as 32 lower-case hex digits; empty for nil or empty text.</summary>
    public static string getstringmd5(string? sourcestr) => PackageLayout.Md5Hex(sourcestr);

    /// <summary>MD5 of the file's content, read in large blocks; empty when missing, empty or not a regular file.</summary>
    public static string getfilemd5(string? filepath)
    {
        using var fs = FileCheck.OpenRead(filepath, long.MaxValue, out long length, out string? why);
        if (fs == null)
        {
            if (why != null) mwlogger.logerror("读取错误: " + filepath + ": " + why);
            return "";
        }
        if (length == 0) return "";
        // A long file is hashed in blocks, the call's time limit asked between them.
        using var md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
        var block = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            int n;
            while ((n = fs.Read(block, 0, block.Length)) > 0)
            {
                md5.AppendData(block, 0, n);
                if (LuaState.StopReason() != null) return "";
            }
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(block); }
    }

    /// <summary>The path with its file name (up to the first "." or "?") replaced by the name's MD5.</summary>
    public static string getfilenamemd5(string? filepath) => PackageLayout.Md5FileName(filepath);

    /// <summary>
    /// Splits a path: <paramref name="fileIndex"/> where the file name starts, <paramref name="fileLen"/>
    /// its length up to the first "." or "?", <paramref name="dotIndex"/> the last ".", and
    /// <paramref name="suffixLen"/> the suffix length up to a "?".
    /// </summary>
    public static void analysepathname(string? pathName, ref int fileIndex, ref int fileLen, ref int dotIndex, ref int suffixLen) =>
        PackageLayout.SplitPath(pathName, out fileIndex, out fileLen, out dotIndex, out suffixLen);

    /// <summary>No folder chooser on this platform: always empty.</summary>
    public static string getonefolder() => "";

    /// <summary>No file chooser on this platform: always empty.</summary>
    public static string getonefile(string? exten) => "";
}
