/*
 * Runs the level tool's commands inside the test process and checks the exit code, both output
 * streams and the files written. Run passes the arguments to Program.Run with string writers in
 * place of the console. Most tests start from the fixture edit_sample.json, a good level with ID
 * 7, and either use it as it is or write a changed copy into a temporary folder of their own. The
 * expected line numbers, cell numbers and the name map_7.txt all come from that fixture, so
 * editing it means updating them.
 */
using System.Text;
using Host.LevelEdit;

namespace LevelTool.Tests;

public sealed class LevelToolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each case its own
    /// folder and cases cannot see each other's output.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "leveltool-" + Guid.NewGuid().ToString("N"));

    public LevelToolTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>
    /// Returns both streams along with the code, so that a test can also require silence: (0, "",
    /// "") is a quiet success.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Writes without a byte order mark, replaces a file of the same name and returns the full
    /// path, which the tool repeats in its messages.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    /// <summary>
    /// Bad options are reported before any file is touched: a.json does not exist, yet the
    /// complaint is about the options. 0 and 10000 lie just outside the allowed 1 to 9999. The row
    /// with --width=5 also shows that the equals form is understood, since the tool objects to the
    /// height alone.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "name a command")]
    [InlineData(new[] { "build" }, "unknown command build")]
    [InlineData(new[] { "export", "--out", "x" }, "at least one editor file")]
    [InlineData(new[] { "export", "a.json" }, "--out")]
    [InlineData(new[] { "export", "a.json", "--out" }, "--out needs a folder")]
    [InlineData(new[] { "check" }, "at least one editor file")]
    [InlineData(new[] { "check", "a.json", "--fast" }, "unknown option --fast")]
    [InlineData(new[] { "new", "--height", "5", "--out", "x" }, "--width and --height")]
    [InlineData(new[] { "new", "--width", "0", "--height", "5", "--out", "x" }, "--width needs a whole number from 1 to 9999")]
    [InlineData(new[] { "new", "--width=5", "--height=10000", "--out=x" }, "--height needs")]
    [InlineData(new[] { "new", "--width", "5", "--height", "5", "--id", "seven", "--out", "x" }, "--id needs")]
    [InlineData(new[] { "new", "--width", "5", "--height", "5" }, "--out")]
    [InlineData(new[] { "new", "a.json", "--width", "5", "--height", "5", "--out", "x" }, "takes no files")]
    public void Bad_options_exit_2_naming_the_problem(string[] args, string message)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        Assert.Empty(stdout);
    }

    /// <summary>
    /// Help wins over missing arguments: export without files or --out would otherwise exit with 2.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("export", "-h")]
    public void Help_shows_the_usage(params string[] args)
    {
        var (code, stdout, _) = Run(args);
        Assert.Equal(0, code);
        Assert.Contains("export EDITFILE... --out DIR", stdout);
        Assert.Contains("Exit codes: 0 done, 1 a file failed, 2 bad options", stdout);
    }

    [Fact]
    public void Export_writes_the_map_file_quietly()
    {
        // The maps folder does not exist yet, so the export has to create it.
        var (code, stdout, stderr) = Run("export", Fixture("edit_sample.json"), "--out", Path.Combine(_dir, "maps"));
        Assert.Equal((0, "", ""), (code, stdout, stderr));
        Assert.Equal(File.ReadAllBytes(Fixture("map_7.txt")), File.ReadAllBytes(Path.Combine(_dir, "maps", "map_7.txt")));

        var verbose = Run("export", Fixture("edit_sample.json"), "--out", _dir, "--verbose");
        // Separators are made alike on both sides, so the check does not depend on which one the
        // tool prints.
        Assert.Contains("wrote " + Path.Combine(_dir, "map_7.txt").Replace('\\', '/'), verbose.Out.Replace('\\', '/'));
    }

    [Fact]
    public void Export_goes_on_past_a_failed_file_and_exits_1()
    {
        // Wave 20 is refused, which makes this copy fail while the others stay readable.
        var broken = Write("edit_broken.json", File.ReadAllText(Fixture("edit_sample.json")).Replace("\"waveidx\":3", "\"waveidx\":20"));
        var missing = Path.Combine(_dir, "edit_none.json");
        // An unchanged copy under another name has the same level ID and therefore the same output
        // file, map_7.txt.
        var sameId = Write("edit_same.json", File.ReadAllText(Fixture("edit_sample.json")));
        var (code, _, stderr) = Run("export", broken, missing, Fixture("edit_sample.json"), sameId, "--out", _dir);
        Assert.Equal(1, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Four files give three messages, in the order of the arguments; the good one in between
        // prints nothing. The copy is refused instead of replacing the map just written.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith(broken + ":45: cell 30007 has a spawn point in wave 20", lines[0]);
        Assert.StartsWith(missing + ": cannot read", lines[1]);
        Assert.StartsWith(sameId + ": map_7.txt was already written from " + Fixture("edit_sample.json"), lines[2]);
        Assert.True(File.Exists(Path.Combine(_dir, "map_7.txt")));
    }

    /// <summary>
    /// Both mistakes exit with 1, not 2: the options are well formed, and the trouble shows when
    /// the paths are used.
    /// </summary>
    [Fact]
    public void What_is_not_an_editor_file_or_not_a_folder_is_named_as_such()
    {
        var (code, _, stderr) = Run("check", _dir);
        Assert.Equal((1, _dir + ": is a folder; name the editor files in it"), (code, stderr.TrimEnd()));

        var file = Write("afile", "x");
        (code, _, stderr) = Run("export", Fixture("edit_sample.json"), "--out", file);
        Assert.Equal(1, code);
        Assert.Contains("cannot write " + Path.Combine(file, "map_7.txt") + ": the folder is a file", stderr);
    }

    [Fact]
    public void One_file_named_twice_is_one_level()
    {
        // Path.Combine keeps the "." segment, so the two texts differ but name the same file.
        // Compared as plain text they would count as two levels claiming map_7.txt.
        var twice = Path.Combine(Path.GetDirectoryName(Fixture("edit_sample.json"))!, ".", "edit_sample.json");
        Assert.Equal((0, "", ""), Run("export", Fixture("edit_sample.json"), twice, "--out", _dir));
        Assert.Equal((0, "", ""), Run("check", Fixture("edit_sample.json"), twice));
    }

    /// <summary>
    /// The replacements add no line breaks, so the lines named are those of the sample. The
    /// sample's 3.0 counts as a whole number, while 3.5 does not. 1e300 is valid JSON and still too
    /// large for a level. The last three rows leave half of a surrogate pair alone: a first half, a
    /// second half, and a first half followed by an ordinary letter.
    /// </summary>
    [Theory]
    // change to the sample file, line named, message
    [InlineData("\"cellNone\":{\"recomHero\":0,", "\"cellNone\":{\"recomHero\":0.5,", 146, "\"recomHero\" must be a whole number")]
    [InlineData("\"offpram\":\"1.5,0,4.2\"", "\"offpram\":\"1.5,0\"", 196, "needs three numbers")]
    [InlineData("\"offpram\":\"1.5,0,4.2\"", "\"offpram\":\"1.5,0,x\"", 196, "\"x\" is not a number")]
    [InlineData("\"waveidx\":3,", "\"waveidx\":20,", 45, "cell 30007 has a spawn point in wave 20")]
    [InlineData("    \"Box\":[", "    \"Box\":[,", 18, "not valid JSON")]
    [InlineData("\"cellObstacle\":{\"hight\":3.0,", "\"cellObstacle\":{\"hight\":3.5,", 147, "\"hight\" must be a whole number")]
    [InlineData("\"rolepos\":[4.19999980926514,9.0]", "\"rolepos\":[1e300,9.0]", 12, "\"rolepos\" holds 1e300, too large for a level")]
    [InlineData("\"Name\":\"样例关卡\"", "\"Name\":1e30", 2, "\"Name\" must be a text in quotes, not 1e30")]
    [InlineData("\"BGM\":\"bgm_forest\"", "\"BGM\":true", 7, "\"BGM\" must be a text in quotes")]
    [InlineData("\"mapname\":\"forest\"", "\"mapname\":\"for\\ud800est\"", 3, "holds \\ud800 alone, half of a character")]
    [InlineData("\"mapname\":\"forest\"", "\"mapname\":\"for\\udc00est\"", 3, "holds \\udc00 alone")]
    [InlineData("\"mapname\":\"forest\"", "\"mapname\":\"\\ud800\\u0041\"", 3, "holds \\ud800 alone")]
    public void Check_prints_the_file_and_line_of_what_is_wrong(string from, string to, int line, string message)
    {
        var text = File.ReadAllText(Fixture("edit_sample.json"));
        // Fails with a clear message when the sample no longer holds the text to change;
        // ReplaceFirst would throw an index error instead.
        Assert.Contains(from, text);
        var path = Write("edit_bad.json", ReplaceFirst(text, from, to));
        var (code, stdout, stderr) = Run("check", path);
        Assert.Equal(1, code);
        Assert.Empty(stdout);
        // A line of 0 would mean a message without a line number; the rows above all name one.
        Assert.StartsWith(path + (line > 0 ? ":" + line : "") + ": ", stderr);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void A_character_written_as_two_escapes_is_read_whole()
    {
        // The two escapes form one character: 0xD83C gives 0x3C * 0x400 = 0xF000, 0xDF32 gives
        // 0x332, and with 0x10000 added that is U+1F332, the tree expected in the map file.
        var text = ReplaceFirst(File.ReadAllText(Fixture("edit_sample.json")), "\"mapname\":\"forest\"", "\"mapname\":\"\\ud83c\\udf32forest\"");
        Assert.Equal((0, "", ""), Run("export", Write("edit_tree.json", text), "--out", _dir));
        Assert.Contains("mapname=\"🌲forest\"", File.ReadAllText(Path.Combine(_dir, "map_7.txt")));
    }

    // A pipe hung the tool in open() and /dev/zero ended it out of memory; neither is read, nor a file past the cap.
    [Theory]
    [InlineData("pipe", "cannot read: not a regular file (a pipe or a device)")]
    [InlineData("/dev/zero", "cannot read: not a regular file (a pipe or a device)")]
    [InlineData("link", "cannot read: not a regular file (a pipe or a device)")]
    [InlineData("huge", "cannot read: larger than an editor file may be (64 MiB)")]
    public async Task What_is_not_a_regular_file_of_a_level_s_size_is_refused_at_once(string name, string message)
    {
        string path = name.StartsWith('/') ? name : Path.Combine(_dir, name);
        if (name == "pipe") TestKit.SpecialFiles.MakeFifo(path);
        // The link is an ordinary entry in the folder that leads to a device, so what counts is
        // the target's type, not the link's.
        if (name == "link") File.CreateSymbolicLink(path, TestKit.SpecialFiles.Zeros);
        if (name == "huge")
        {
            // The stream is closed at the end of this block, before the tool opens the file.
            using var fs = File.Create(path);
            fs.SetLength(SaveTool.MaxEditFileBytes + 1);   // sparse: takes no disk
        }
        foreach (var command in new[] { "check", "export" })
        {
            // Runs on another thread with a time limit, so a command that blocks on the pipe fails
            // the test instead of hanging the run. Both commands take the same arguments, as check
            // accepts --out too.
            var (code, stdout, stderr) = await Task.Run(() => Run(command, path, "--out", _dir)).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal((1, "", path + ": " + message), (code, stdout, stderr.TrimEnd()));
        }
    }

    /// <summary>
    /// Changes one place, so that the line reported can be that of the change; string.Replace would
    /// alter every match. The text must be present, or the index of -1 makes the slice throw.
    /// </summary>
    private static string ReplaceFirst(string text, string from, string to)
    {
        int i = text.IndexOf(from, StringComparison.Ordinal);
        return text[..i] + to + text[(i + from.Length)..];
    }

    [Fact]
    public void Editor_files_are_read_as_UTF8_with_or_without_a_byte_order_mark()
    {
        var text = File.ReadAllText(Fixture("edit_sample.json"));
        var withMark = Path.Combine(_dir, "edit_bom.json");
        File.WriteAllText(withMark, text, new UTF8Encoding(true));
        Assert.Equal((0, "", ""), Run("check", withMark));

        // A UTF-16 file is not read as UTF-16 (naming a character it does not hold): it is not UTF-8.
        var utf16 = Path.Combine(_dir, "edit_utf16.json");
        File.WriteAllText(utf16, text, new UnicodeEncoding(bigEndian: false, byteOrderMark: true));
        var (code, stdout, stderr) = Run("check", utf16);
        Assert.Equal((1, ""), (code, stdout));
        Assert.Equal(utf16 + ":1: not UTF-8 text", stderr.TrimEnd());

        // A byte of another encoding further down is found on its line.
        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        int line3 = Enumerable.Range(0, bytes.Count).Where(i => bytes[i] == '\n').ElementAt(1) + 1;
        bytes.Insert(line3, 0xE9);
        var latin = Path.Combine(_dir, "edit_latin.json");
        File.WriteAllBytes(latin, bytes.ToArray());
        Assert.Equal(latin + ":3: not UTF-8 text", Run("export", latin, "--out", _dir).Err.TrimEnd());
    }

    [Fact]
    public void Check_passes_a_good_file_and_reports_skipped_cells_as_warnings()
    {
        Assert.Equal((0, "", ""), Run("check", Fixture("edit_sample.json")));
        // Moving a cell off the grid is a warning, not an error: the cell is reported with its
        // line, but the exit code stays 0 and the verbose run still says ok.
        var text = File.ReadAllText(Fixture("edit_sample.json")).Replace("\"Idx\":50005", "\"Idx\":150005");
        var path = Write("edit_outside.json", text);
        var (code, _, stderr) = Run("check", path);
        Assert.Equal(0, code);
        Assert.StartsWith(path + ":129: warning: cell 150005 lies outside the 10 × 10 grid", stderr);
        Assert.Contains("ok, level 7", Run("check", path, "--verbose").Out);
    }

    /// <summary>
    /// The file name is made from the level's name, edit_ followed by the name, so a second level
    /// with the same name meets the first one's file.
    /// </summary>
    [Fact]
    public void New_writes_an_empty_level_and_keeps_an_existing_one()
    {
        Assert.Equal((0, "", ""), Run("new", "--width", "12", "--height", "8", "--id", "3", "--name", "森林", "--out", _dir));
        var path = Path.Combine(_dir, "edit_森林.json");
        var level = SaveTool.ReadEditFile(path);
        Assert.Equal((12, 8, 3, "森林", 0), (level.width, level.hight, level.ID, level.Name, level.allCell.Count));

        // Known text in place of the level shows whether the refused run touched the file.
        File.WriteAllText(path, "keep");
        var (code, _, stderr) = Run("new", "--width", "2", "--height", "2", "--name", "森林", "--out", _dir);
        Assert.Equal(1, code);
        Assert.Contains("--force", stderr);
        Assert.Equal("keep", File.ReadAllText(path));
        Assert.Equal(0, Run("new", "--width", "2", "--height", "2", "--name", "森林", "--out", _dir, "--force").Code);
        // A width of 2 shows that --force really replaced the text with the new level.
        Assert.Equal(2, SaveTool.ReadEditFile(path).width);

        // Without --name a default name is used, and --id may be left out as well. A name
        // containing a path is refused with 1.
        Assert.Equal(0, Run("new", "--width", "1", "--height", "1", "--out", _dir).Code);
        Assert.True(File.Exists(Path.Combine(_dir, "edit_新建关卡.json")));
        Assert.Equal(1, Run("new", "--width", "1", "--height", "1", "--name", "../up", "--out", _dir).Code);
    }
}
