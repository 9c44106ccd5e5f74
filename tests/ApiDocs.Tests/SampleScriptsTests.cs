using System.Text;
using System.Text.RegularExpressions;
using ApiDocs;

namespace ApiDocs.Tests;

/// <summary>
/// What an editor with the definitions would flag in the sample game's scripts: every use of a host table
/// (`utableview.setitems`, `Key.Escape`) names a function, field or value the definitions declare. No Lua
/// language server is served by the package registries here, so the check reads the scripts itself.
/// </summary>
public sealed class SampleScriptsTests
{
    [Fact]
    public void The_sample_scripts_use_only_what_the_definitions_declare()
    {
        var api = ApiModel.Host();
        var known = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var c in api.Classes) known[c.Name] = [.. c.Functions.Select(f => f.Name), .. c.Fields.Select(f => f.Name)];
        foreach (var e in api.Enums) known[e.Name] = [.. e.Values.Select(v => v.Name)];

        var unknown = new List<string>();
        string content = RepoPaths.SampleContent;
        var files = Directory.EnumerateFiles(Path.Combine(content, "lua"), "*.lua", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(content, "tests"), "*.lua", SearchOption.AllDirectories));
        int uses = 0;
        foreach (var file in files)
        {
            string code = LuaCode.WithoutCommentsAndStrings(File.ReadAllText(file));
            foreach (Match m in HostUse.Matches(code))
            {
                string table = m.Groups[1].Value, member = m.Groups[2].Value;
                if (!known.TryGetValue(table, out var members) || LuaCode.Shadows(code, table)) continue;
                uses++;
                // a script may keep keys of its own in a host table; what it assigns there it may read
                if (members.Contains(member) || Regex.IsMatch(code, $@"(?<![\w.:]){table}\.{member}\s*=[^=]")) continue;
                int line = code[..m.Index].Count(ch => ch == '\n') + 1;
                unknown.Add($"{Path.GetRelativePath(content, file)}:{line}: {table}.{member} is not declared");
            }
        }
        Assert.True(uses > 100, $"only {uses} uses of host tables found: the reading of the scripts is broken");
        Assert.True(unknown.Count == 0, string.Join("\n", unknown));
    }

    private static readonly Regex HostUse = new(@"(?<![\w.:])([A-Za-z_]\w*)\s*[.:]\s*([A-Za-z_]\w*)", RegexOptions.CultureInvariant);

    [Theory]
    [InlineData("a = 'x.y' .. \"p.q\" -- c.d\nb = e.f", "a = '   ' .. \"   \"       \nb = e.f")]
    [InlineData("--[[ x.y\n z.w ]] k.v", "        \n        k.v")]
    [InlineData("s = [==[ a.b ]] ]==] t.u", "s = [==[        ]==] t.u")]
    [InlineData("q = 'it\\'s a.b' r.s", "q = '         ' r.s")]
    public void Comments_and_strings_are_blanked_keeping_lines(string code, string expected) =>
        Assert.Equal(expected, LuaCode.WithoutCommentsAndStrings(code));
}

/// <summary>Just enough of Lua's lexical rules to find names in code: comments and string contents blanked, line breaks kept.</summary>
internal static class LuaCode
{
    public static string WithoutCommentsAndStrings(string s)
    {
        var sb = new StringBuilder(s);
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '-' && i + 1 < s.Length && s[i + 1] == '-')
            {
                int level = LongBracket(s, i + 2);
                int end = level >= 0 ? CloseLong(s, i + 2, level) : s.IndexOf('\n', i) is var nl && nl < 0 ? s.Length : nl;
                Blank(sb, i, end);
                i = end;
            }
            else if (s[i] is '"' or '\'')
            {
                char q = s[i];
                int j = i + 1;
                while (j < s.Length && s[j] != q && s[j] != '\n') j += s[j] == '\\' ? 2 : 1;
                Blank(sb, i + 1, Math.Min(j, s.Length));
                i = j + 1;
            }
            else if (s[i] == '[' && LongBracket(s, i) is var level && level >= 0)
            {
                int open = i + level + 2, end = CloseLong(s, i, level);
                Blank(sb, open, end - level - 2);
                i = end;
            }
            else i++;
        }
        return sb.ToString();
    }

    /// <summary>The level of a long bracket "[==[" at <paramref name="at"/>, or -1.</summary>
    private static int LongBracket(string s, int at)
    {
        if (at >= s.Length || s[at] != '[') return -1;
        int j = at + 1;
        while (j < s.Length && s[j] == '=') j++;
        return j < s.Length && s[j] == '[' ? j - at - 1 : -1;
    }

    /// <summary>The index just past the closing bracket of the long bracket opened at <paramref name="at"/>.</summary>
    private static int CloseLong(string s, int at, int level)
    {
        string close = "]" + new string('=', level) + "]";
        int end = s.IndexOf(close, at + level + 2, StringComparison.Ordinal);
        return end < 0 ? s.Length : end + close.Length;
    }

    private static void Blank(StringBuilder sb, int from, int to)
    {
        for (int k = from; k < to && k < sb.Length; k++)
            if (sb[k] != '\n') sb[k] = ' ';
    }

    /// <summary>Whether the code makes a local of that name (or takes it as a parameter), hiding the host table.</summary>
    public static bool Shadows(string code, string name) =>
        Regex.IsMatch(code, $@"\blocal\s+(?:[\w\s,]*,\s*)?{name}\b|\bfunction\b[^(]*\([^)]*\b{name}\b[^)]*\)|\bfor\s+[\w\s,]*\b{name}\b[\w\s,]*\bin\b");
}
