/*
 * Checks how SaveTool turns the editor's JSON level file into a LevelData, and what it says about
 * files it cannot take or finds doubtful. Most tests start from one small valid text, change a
 * single piece of it through Edit and pass the result to Read, which parses it and collects the
 * warnings. Faults that stop the reading arrive as a LevelFileException with a line number, while
 * doubtful references come back as warnings of the same type and the level is still built. The
 * last tests go through the file-path entry points instead, for empty paths and text encodings.
 */
using Host.LevelEdit;

namespace Host.Tests.LevelEdit;

/// <summary>
/// A cell index is column × 10000 + row: 10001 is column 1, row 1. In the 5 × 5 grid used here
/// 50000 and 90000 fall outside by their column.
/// </summary>
public class EditFileReaderTests
{
    // Line 9 holds the one cell.
    private const string Base = """
        {
            "width":5,
            "height":5,
            "events":[{"name":"e","id":1,"waveidx":2,"eventtype":0,"eventtime":3}],
            "Box":[],
            "paths":[{"id":4,"points":[10001]}],
            "recomhero":[{"cellidx":10001,"herotype":1}],
            "allCell":[
                {"Idx":10001,"cellNone":{},"cellObstacle":{},"monsterPoints":[{"waveidx":1,"monsterProps":[]}]}
            ]
        }
        """;

    /// <summary>
    /// Fails when the text to replace is not in Base; without that check a mistyped case would test
    /// the unchanged file. Replace changes each occurrence, so the text should be one that occurs
    /// once.
    /// </summary>
    private static string Edit(string from, string to)
    {
        Assert.Contains(from, Base);
        return Base.Replace(from, to);
    }

    /// <summary>
    /// Warnings go to the list when one is given and are dropped otherwise, so tests that pass no
    /// list do not notice them.
    /// </summary>
    private static LevelData Read(string text, List<LevelFileException>? warnings = null) =>
        SaveTool.JsonToLevelData(LevelJson.Parse(text), null, w => warnings?.Add(w));

    [Theory]
    // replaced text, replacement, line the error names, words of the message
    [InlineData("    \"events\":[{\"name\":\"e\",\"id\":1,\"waveidx\":2,\"eventtype\":0,\"eventtime\":3}],\n", "", 1, "\"events\" is missing")]
    [InlineData("\"Box\":[],", "", 1, "\"Box\" is missing")]
    [InlineData("\"paths\":[{\"id\":4,\"points\":[10001]}],", "", 1, "\"paths\" is missing")]
    [InlineData("\"recomhero\":[{\"cellidx\":10001,\"herotype\":1}],", "", 1, "\"recomhero\" is missing")]
    [InlineData(",\"eventtime\":3", "", 4, "\"eventtime\" is missing")]
    [InlineData("\"points\":[10001]", "\"pts\":[]", 6, "\"points\" is missing")]
    [InlineData(",\"herotype\":1", "", 7, "\"herotype\" is missing")]
    [InlineData("\"cellNone\":{},", "", 9, "\"cellNone\" is missing")]
    [InlineData("\"cellObstacle\":{},", "", 9, "\"cellObstacle\" is missing")]
    [InlineData(",\"monsterPoints\":[{\"waveidx\":1,\"monsterProps\":[]}]", "", 9, "\"monsterPoints\" is missing")]
    [InlineData(",\"monsterProps\":[]", "", 9, "\"monsterProps\" is missing")]
    [InlineData("\"Idx\":10001", "\"Idx\":1.5", 9, "\"Idx\" must be a whole number")]
    [InlineData("\"Idx\":10001", "\"Idx\":99999999999", 9, "\"Idx\" must be a whole number")]
    [InlineData("\"cellObstacle\":{}", "\"cellObstacle\":{\"hight\":2.5}", 9, "\"hight\" must be a whole number")]
    [InlineData("\"Idx\":10001", "\"Idx\":10001,\"Type\":3", 9, "\"Type\" must be 0, 1 or 2, not 3")]
    [InlineData("\"Idx\":10001", "\"Idx\":10001,\"Type\":-1", 9, "\"Type\" must be 0, 1 or 2, not -1")]
    [InlineData("\"Idx\":10001", "\"Idx\":10001,\"isColorEgg\":\"maybe\"", 9, "\"isColorEgg\" must be true or false")]
    [InlineData("\"Idx\":10001", "\"Idx\":10001,\"monpos\":[1]", 9, "\"monpos\" must be an array of 2 numbers")]
    [InlineData("\"allCell\":[", "\"allCell\":7,\"x\":[", 8, "\"allCell\" must be an array")]
    [InlineData("\"width\":5", "\"width\":0", 2, "each side must be 1 to 9999")]
    [InlineData("\"height\":5", "\"height\":10000", 2, "each side must be 1 to 9999")]
    [InlineData("\"Box\":[],", "\"Box\":[]", 6, "not valid JSON: expected ',' or '}'")]
    [InlineData("\"e\"", "\"e\n\"", 4, "not valid JSON: a line break inside a text")]
    public void A_file_the_reader_cannot_take_names_the_line(string from, string to, int line, string message)
    {
        var e = Assert.Throws<LevelFileException>(() => Read(Edit(from, to)));
        Assert.Contains(message, e.Message);
        Assert.Equal(line, e.Line);
    }

    /// <summary>
    /// Whole numbers may be written as 3.0, and a null cellNone gives the defaults. A modelid
    /// counts when an objitem list stands beside it: alone it reads back as 0. The monpos values
    /// are rounded to two decimals, 2.346 to 2.35. A missing coloreggid reads as 0, unlike the -1
    /// of a cell newly made by LevelData.
    /// </summary>
    [Theory]
    // cell record fields added at the end of the record, what the cell reads back as
    [InlineData(",\"cellObstacle\":{\"hight\":3.0}", "hight=3")]
    [InlineData(",\"cellObstacle\":{\"hight\":3}", "hight=3")]
    [InlineData("", "coloreggid=0")]
    [InlineData(",\"isColorEgg\":1", "egg=True")]
    [InlineData(",\"isColorEgg\":0", "egg=False")]
    [InlineData(",\"isColorEgg\":\"True\"", "egg=True")]
    [InlineData(",\"cellNone\":null", "recomType=0")]
    [InlineData(",\"cellNone\":{\"recomType\":40.0}", "recomType=40")]
    [InlineData(",\"cellObj\":{\"modelid\":5}", "modelid=0")]
    [InlineData(",\"cellObj\":{\"modelid\":5,\"objitem\":[{\"offpram\":\"1,2,3\"}]}", "modelid=5")]
    [InlineData(",\"monpos\":[1.234,2.346]", "monpos=1.23,2.35")]
    public void Cell_records_read_with_their_defaults(string extra, string expected)
    {
        // A later key replaces an earlier one in place.
        const string end = "\"monsterProps\":[]}]}";
        // The range end[..^1] cuts the brace that closes the cell record, the extra fields follow,
        // and the brace is put back, so they land inside the record after its existing keys.
        var level = Read(Edit(end, end[..^1] + extra + "}"));
        var c = level.allCell.Single();
        // The word before the equals sign in the expected text picks the field to read. The last
        // arm takes monpos and formats it invariantly, so a decimal comma in the machine's culture
        // cannot break the comparison.
        string actual = expected.Split('=')[0] switch
        {
            "hight" => "hight=" + c.cellObstacle.hight,
            "coloreggid" => "coloreggid=" + c.coloreggid,
            "egg" => "egg=" + c.isColorEgg,
            "recomType" => "recomType=" + c.cellNone.recomType,
            "modelid" => "modelid=" + c.cellObj.modelid,
            _ => FormattableString.Invariant($"monpos={c.monpos.X},{c.monpos.Y}"),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Several keys differ from the members they fill: celloffset goes to pointcell, recomhero to
    /// recommendHeroes and herotype to herotye. Base has no name, so the level keeps the default
    /// one.
    /// </summary>
    [Fact]
    public void Root_values_and_lists_are_read()
    {
        var level = Read(Edit("\"width\":5,", "\"width\":5,\"ID\":7.0,\"maprotate\":90.5,\"BGM\":\"b\",\"celloffset\":[1,2],"));
        Assert.Equal((7, 90.5f, "b", "新建关卡"), (level.ID, level.maprotate, level.BGM, level.Name));
        Assert.Equal(new System.Numerics.Vector2(1, 2), level.pointcell);
        Assert.Equal([10001], level.paths.Single().points);
        Assert.Equal(4, level.paths.Single().id);
        Assert.Equal((10001, 1), (level.recommendHeroes[0].cellidx, level.recommendHeroes[0].herotye));
        Assert.Equal(("e", 2, 3), (level.events[0].name, level.events[0].waveIdx, level.events[0].eventTime));
    }

    [Fact]
    public void Cells_outside_the_grid_and_repeated_cells_are_skipped_with_a_warning()
    {
        var warnings = new List<LevelFileException>();
        var level = Read(Edit("{\"Idx\":10001,\"cellNone\":{},", """
            {"Idx":10001,"notes":"first","cellNone":{},"cellObstacle":{},"monsterPoints":[]},
                    {"Idx":50000,"cellNone":{},"cellObstacle":{},"monsterPoints":[]},
                    {"Idx":-1,"cellNone":{},"cellObstacle":{},"monsterPoints":[]},
                    {"Idx":10001,"notes":"second","cellNone":{},
            """), warnings);
        Assert.Equal("first", level.allCell.Single().notes);
        // The second word of each message is the cell index, so this pins line, index and order
        // without fixing the whole wording.
        Assert.Equal([(10, "50000"), (11, "-1"), (12, "10001")], warnings.Select(w => (w.Line, w.Message.Split(' ')[1])));
    }

    /// <summary>
    /// Cells 20002 and 30003 are named in the Box list but not in allCell, so the reader has to
    /// make them. 90000 is column 9, outside the grid, and is left out of its group with one
    /// warning.
    /// </summary>
    [Fact]
    public void Groups_are_rebuilt_from_the_box_list_creating_missing_cells()
    {
        var warnings = new List<LevelFileException>();
        var level = Read(Edit("\"Box\":[]", "\"Box\":[[10001,20002,90000],[30003]]"), warnings);
        var first = level.FindCell(10001)!;
        Assert.Equal([10001, 20002], first.Box.cellList.Select(c => c.Idx));
        // Bound cells share one spawn point list, so the same object is expected here, not equal
        // contents.
        Assert.Same(first.monsterPoints, level.FindCell(20002)!.monsterPoints);
        Assert.NotNull(level.FindCell(30003));
        Assert.Contains("90000", Assert.Single(warnings).Message);
    }

    [Theory]
    // replaced text, replacement, the warnings (line: words), none when the file means what it says
    [InlineData("\"Box\":[]", "\"Box\":[[10001,20002],[20002,30003]]", "5: cell 20002 is in an earlier group too; the two groups become one")]
    [InlineData("{\"Idx\":10001,", "{\"Idx\":20002,\"Type\":1,\"cellNone\":{},\"cellObstacle\":{},\"monsterPoints\":[]},\n{\"Idx\":10001,", "")]
    [InlineData("\"Box\":[]", "\"Box\":[[10001,20002]]", "")]
    [InlineData("\"points\":[10001]", "\"points\":[10001,-5,99999999]", "6: a point of path 4, -5, lies outside the 5 × 5 grid|6: a point of path 4, 99999999, lies outside")]
    [InlineData("\"cellidx\":10001", "\"cellidx\":99999", "7: a recommended hero's cell, 99999, lies outside the 5 × 5 grid")]
    public void References_a_hand_edit_may_have_got_wrong_are_warned_about(string from, string to, string expected)
    {
        var warnings = new List<LevelFileException>();
        Read(Edit(from, to), warnings);
        var said = warnings.Select(w => w.Line + ": " + w.Message).ToList();
        var wanted = expected.Length == 0 ? [] : expected.Split('|');
        // The count is compared first, so an extra warning fails the test even when the wanted
        // ones are all there.
        Assert.Equal(wanted.Length, said.Count);
        foreach (var w in wanted) Assert.Contains(said, s => s.StartsWith(w, StringComparison.Ordinal));
    }

    /// <summary>
    /// The leader is the first index in the Box entry, not the first record in allCell: 20002
    /// stands earlier in the file but still takes the kind None from 10001.
    /// </summary>
    [Fact]
    public void A_group_of_cells_of_other_kinds_is_said_to_take_the_leader_s_kind()
    {
        var warnings = new List<LevelFileException>();
        var text = Edit("{\"Idx\":10001,", "{\"Idx\":20002,\"Type\":1,\"cellNone\":{},\"cellObstacle\":{},\"monsterPoints\":[]},\n{\"Idx\":10001,");
        // A plain Replace, because Edit works from Base and would lose the cell added just above.
        var level = Read(text.Replace("\"Box\":[]", "\"Box\":[[10001,20002]]"), warnings);
        Assert.Contains("cell 20002 (Obstacle) is bound to cell 10001 (None), which leads the group: it takes that cell's kind and values", Assert.Single(warnings).Message);
        Assert.Equal(CellType.None, level.FindCell(20002)!.Type);
    }

    /// <summary>
    /// Both an empty and a null path must give null rather than an exception.
    /// </summary>
    [Fact]
    public void An_empty_path_without_a_chosen_file_reads_nothing()
    {
        Assert.Null(SaveTool.ReadEditLevelJson(""));
        Assert.Null(SaveTool.ReadEditLevelJson(null));
    }

    /// <summary>
    /// A UTF-8 byte-order mark is accepted and must not reach the parser as text. UTF-16 fails at
    /// its mark, since the bytes FF and FE cannot occur in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("utf-8", true)]
    [InlineData("utf-8 with a byte-order mark", true)]
    [InlineData("utf-16 with a byte-order mark", false)]
    [InlineData("latin-1", false)]
    public void Editor_files_are_read_as_utf8_only(string encoding, bool reads)
    {
        string text = Base.Replace("\"e\"", "\"é事件\"");
        // The Latin-1 case uses é alone, as that encoding has no Chinese characters. It becomes
        // the single byte E9, which UTF-8 takes as the start of a longer sequence, and the quote
        // after it cannot continue one.
        byte[] bytes = encoding switch
        {
            "utf-8" => System.Text.Encoding.UTF8.GetBytes(text),
            "utf-8 with a byte-order mark" => [.. System.Text.Encoding.UTF8.Preamble, .. System.Text.Encoding.UTF8.GetBytes(text)],
            "utf-16 with a byte-order mark" => [.. System.Text.Encoding.Unicode.Preamble, .. System.Text.Encoding.Unicode.GetBytes(text)],
            _ => System.Text.Encoding.Latin1.GetBytes(Base.Replace("\"e\"", "\"é\"")),
        };
        // The random part of the name keeps test runs that share the temp folder apart; the
        // finally block deletes the file even when an assertion fails.
        string path = Path.Combine(Path.GetTempPath(), $"edit_{Guid.NewGuid():N}.json");
        File.WriteAllBytes(path, bytes);
        try
        {
            if (reads)
            {
                Assert.Equal("é事件", SaveTool.ReadEditFile(path).events[0].name);
            }
            else
            {
                var e = Assert.Throws<LevelFileException>(() => SaveTool.ReadEditFile(path));
                Assert.Equal("not UTF-8 text", e.Message);
                // The test asks for a usable line number, counted from 1, not for a particular
                // line.
                Assert.True(e.Line >= 1);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
