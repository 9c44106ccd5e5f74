using System.Text;

namespace Engine.Runtime;

/// <summary>
/// The name a package gives its game: "game" in its version data (version.json of the content folder). It
/// names the game's own data folder below the user's data folder, so a player's settings and downloads
/// belong to one game: two games on one machine never read each other's saved data, nor run each other's
/// downloaded content. A package without a name is the built-in sample's, whose folder is
/// <see cref="Default"/>.
/// </summary>
public static class GameName
{
    /// <summary>The key of the version data that holds the name.</summary>
    public const string Key = "game";

    /// <summary>The sample game's name, and the data folder of a package that names none.</summary>
    public const string Default = "gamehost";

    public const int MaxLength = 64;

    /// <summary>
    /// Why <paramref name="name"/> cannot name a data folder, or null when it can: 1 to <see cref="MaxLength"/>
    /// ASCII letters, digits, '.', '-' and '_', starting with a letter or a digit (no path, no hidden
    /// folder, the same on every file system).
    /// </summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0) return "the name is empty";
        if (name.Length > MaxLength) return $"the name has {name.Length} characters, more than {MaxLength}";
        if (!char.IsAsciiLetterOrDigit(name[0])) return "the name must start with a letter or a digit";
        foreach (char c in name)
            if (!IsNameChar(c))
                return $"the name holds '{c}'; it may hold only letters, digits, '.', '-' and '_' (it names a folder)";
        return null;
    }

    /// <summary>
    /// A name made from a folder's name (a new game's): the characters a name may not hold become '-',
    /// cut to <see cref="MaxLength"/>. Never <see cref="Default"/>, which is the sample's.
    /// </summary>
    public static string FromFolderName(string folder)
    {
        var sb = new StringBuilder();
        foreach (char c in folder)
        {
            char k = IsNameChar(c) ? c : '-';
            if (k == '-' && sb.Length > 0 && sb[^1] == '-') continue;
            if (sb.Length == 0 && !char.IsAsciiLetterOrDigit(k)) continue;
            sb.Append(k);
        }
        string name = sb.ToString().TrimEnd('-', '.');
        if (name.Length > MaxLength) name = name[..MaxLength].TrimEnd('-', '.');
        if (name.Length == 0) name = "game";
        return string.Equals(name, Default, StringComparison.OrdinalIgnoreCase) ? name + "-game" : name;
    }

    private static bool IsNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_';
}
