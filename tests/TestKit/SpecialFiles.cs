using System.Runtime.InteropServices;

namespace TestKit;

/// <summary>Things that stand where a file should be, for tests of readers that must not block or fill the memory.</summary>
public static class SpecialFiles
{
    /// <summary>Makes a named pipe at <paramref name="path"/>: opening it for reading waits for a writer.</summary>
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1B6 /* 0666 */) != 0)
            throw new IOException($"mkfifo {path} failed: error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>A device that reads as endless zero bytes.</summary>
    public const string Zeros = "/dev/zero";

    /// <summary>What can stand where a data file should be: a pipe without a writer, a link to an endless device.</summary>
    public static readonly string[] Kinds = ["pipe", "device"];

    /// <summary>Puts a thing of <paramref name="kind"/> (one of <see cref="Kinds"/>) at <paramref name="path"/>.</summary>
    public static string Place(string path, string kind)
    {
        if (kind == "pipe") MakeFifo(path);
        else File.CreateSymbolicLink(path, Zeros);
        return path;
    }

    /// <summary>
    /// Runs <paramref name="read"/> on a thread of its own and gives what it answered; false in
    /// <paramref name="answered"/> when it still waited after <paramref name="bound"/> (a bound for a reader
    /// that hangs, not a measure: a refusal takes no time at all).
    /// </summary>
    public static bool Answer(Func<bool> read, TimeSpan bound, out bool answered)
    {
        bool result = false;
        var reader = new Thread(() => result = read()) { IsBackground = true };
        reader.Start();
        answered = reader.Join(bound);
        return answered && result;
    }

    /// <summary>
    /// Opens the reading end of the pipe at <paramref name="path"/> without waiting for a writer; a writer
    /// opened afterwards finds a reader there. What reaches it is read with <see cref="ReadWaiting"/>.
    /// </summary>
    public static Microsoft.Win32.SafeHandles.SafeFileHandle OpenReader(string path)
    {
        int fd = open(path, 0x800 /* O_RDONLY | O_NONBLOCK */);
        if (fd < 0) throw new IOException($"open {path} failed: error {Marshal.GetLastPInvokeError()}");
        return new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>The bytes waiting in a pipe opened by <see cref="OpenReader"/>, without waiting for more.</summary>
    public static unsafe int ReadWaiting(Microsoft.Win32.SafeHandles.SafeFileHandle reader)
    {
        byte* buffer = stackalloc byte[4096];
        long n = read((int)reader.DangerousGetHandle(), buffer, 4096);
        return n > 0 ? (int)n : 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe nint read(int fd, byte* buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
