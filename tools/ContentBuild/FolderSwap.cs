using System.Runtime.InteropServices;

namespace ContentBuild;

/// <summary>
/// Puts a finished folder in the place of the current one so that a reader (or a kill) sees the old
/// folder or the new one, never a mix: on Linux one exchange of the two names; elsewhere two renames,
/// with the old folder kept aside until the new one is in place and <see cref="Recover"/> putting it
/// back when the swap was cut between the two.
/// </summary>
public static class FolderSwap
{
    public const string StagingSuffix = ".staging";
    public const string OldSuffix = ".old";

    /// <summary>Repairs what an interrupted build left: a folder set aside and not replaced comes back; leftovers go.</summary>
    public static void Recover(string target)
    {
        string old = target + OldSuffix, staging = target + StagingSuffix;
        if (!Directory.Exists(target) && Directory.Exists(old)) Directory.Move(old, target);
        DeleteIfThere(old);
        DeleteIfThere(staging);
    }

    /// <summary>Makes <paramref name="ready"/> the folder at <paramref name="target"/>; the previous one is deleted.</summary>
    public static void Replace(string ready, string target)
    {
        string old = target + OldSuffix;
        DeleteIfThere(old);
        if (!Directory.Exists(target))
        {
            Directory.Move(ready, target);
            return;
        }
        if (OperatingSystem.IsLinux() && Exchange(ready, target))
        {
            DeleteIfThere(ready);   // now holds the previous build
            return;
        }
        Directory.Move(target, old);
        Directory.Move(ready, target);
        DeleteIfThere(old);
    }

    private static void DeleteIfThere(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private const int AtFdCwd = -100;
    private const uint RenameExchange = 2;

    [DllImport("libc", SetLastError = true, EntryPoint = "renameat2")]
    private static extern int renameat2(int olddirfd, string oldpath, int newdirfd, string newpath, uint flags);

    // False where the call or the flag is not there (old C library, a file system without exchange).
    private static bool Exchange(string a, string b)
    {
        try
        {
            return renameat2(AtFdCwd, Path.GetFullPath(a), AtFdCwd, Path.GetFullPath(b), RenameExchange) == 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }
}
