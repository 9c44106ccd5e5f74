/*
 * Generates large random levels and checks SaveTool's file output against a reference made in
 * separate steps from the compact JSON. The same generator feeds the failure test, which saves a
 * good level, spoils one late cell and saves again over the first file. Seeds are fixed, so a
 * failing case can be repeated. Generated values stay within what the map file can express,
 * because otherwise the save would fail before any comparison.
 */
using System.Numerics;
using System.Text;
using Engine.Runtime;
using Host.LevelEdit;

namespace Host.Tests.LevelEdit;

/// <summary>
/// Both files are written as they are produced, laid out on the way. The reference is the layout done
/// afterwards on the whole compact text, which must give the same bytes for every kind of value.
/// </summary>
public sealed class StreamedExportTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "levelstream-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public StreamedExportTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Each text is a trap for a layout that works on characters: brackets, commas and colons
    /// inside a string must not count as structure, and an escaped quote or a final backslash must
    /// not be misread as the end of the string. The lone surrogate has no UTF-8 form of its own,
    /// and the characters beyond ASCII take several bytes that a buffer edge can split.
    /// </summary>
    private static readonly string[] Texts =
    [
        "",
        "plain",
        "quote \" and backslash \\ and \\\"",
        "lines\nand\r\ntabs\t, brackets [1,2] {a:1} \"key\": v,",
        "controls \u0001\u001f\b\f\u007f",
        "中文的说明 ✓ 𝄞",
        "lone \ud800 half",
        "\\u0041 looks escaped",
        "ends in a backslash \\",
    ];

    /// <summary>
    /// All of these survive the map file's scaling by 100000. The largest, 12345.678, becomes about
    /// 1234567800 and still fits a 32-bit integer, while 1e-7 shrinks to a fraction that is cut to
    /// 0.
    /// </summary>
    private static readonly float[] Floats = [0f, -0f, 1.5f, 4.2f, -4.2f, 0.1f, 1e-7f, 12345.678f, 90f, -360f, 3.4028e-20f];

    /// <summary>A level using every value kind of both files, cells in a shuffled order, of a size that crosses the write buffers.</summary>
    private static LevelData RichLevel(int seed, int side)
    {
        // Every value comes from this one generator in sequence, so adding, removing or moving a
        // draw changes all that follows for the same seed.
        var r = new Random(seed);
        string T() => Texts[r.Next(Texts.Length)];
        float F() => Floats[r.Next(Floats.Length)];

        var level = new LevelData(side, side, "关卡" + seed)
        {
            mapname = T(), ID = seed, BGM = T(), heroNum = r.Next(5), ce = r.Next(-5, 5000),
            pointCenter = new Vector2(F(), F()), pointcell = new Vector2(F(), F()), pointrole = new Vector2(F(), F()),
            rolerotate = r.Next(360), maprotate = F(),
        };
        for (int i = 0; i < 3; i++)
        {
            var path = new PathData();
            level.AddPath(path);
            // The count is drawn once, in the loop's initializer, so a path has 0 to 5 points.
            for (int p = r.Next(6); p > 0; p--) path.AddPoint(CellTools.MakeIdx(r.Next(side), r.Next(side)));
        }
        for (int i = r.Next(1, 4); i > 0; i--)
            level.events.Add(new LevelEvent { name = T(), id = i, waveIdx = r.Next(20), eventType = r.Next(3), eventTime = r.Next(9000) });
        level.recommendHeroes.Add(new RecommendHero(CellTools.MakeIdx(1, 1), r.Next(4)));

        var cells = new List<CellProp>();
        // Shuffling the cell numbers and taking two thirds gives distinct cells in random order.
        // For side 3 that is 6 of 9 cells, for side 40 it is 1066 of 1600.
        foreach (int n in Enumerable.Range(0, side * side).OrderBy(_ => r.Next()).Take(side * side * 2 / 3))
        {
            var cell = level.GetCellProp(CellTools.MakeIdx(n % side, n / side))!;
            cells.Add(cell);
            cell.effClick = T(); cell.effSound = T(); cell.effNormal = T(); cell.intelligencepoint = T(); cell.notes = T();
            cell.noteLevel = r.Next(4);
            cell.isColorEgg = r.Next(2) == 0;
            cell.coloreggid = r.Next(-1, 100);
            cell.coloreggpos = new Vector3(F(), F(), F());
            cell.coloreggrotate = new Vector3(F(), F(), F());
            cell.monpos = new Vector2(F(), F());
            // 7 stands beside the three kinds that have a record, so cells without an exported
            // record are mixed into the list.
            cell.Type = (CellType)new[] { 0, 1, 2, 7 }[r.Next(4)];
            // The range includes -2 and -1, whose bit text takes 32 digits, as well as values that
            // fit in six.
            cell.cellNone.recomType = r.Next(-2, 64);
            cell.cellNone.slowParam = r.Next(100);
            cell.cellObstacle.hight = r.Next(-1, 5);
            cell.cellObstacle.crossType = r.Next(-1, 8);
            cell.cellObstacle.hp = r.Next();
            cell.cellObj.modelid = r.Next(1000);
            cell.cellObj.pra1 = T();
            for (int s = r.Next(3); s > 0; s--)
                cell.cellObj.addObjState(new ObjState
                {
                    typename = T(), pram1 = T(),
                    offpram = new[] { "", "1.5,0,4.2", " -2 ,3e-1,7,9", "1,,2" }[r.Next(4)],
                    rotpram = "0," + r.Next(360) + ",0",
                });
            for (int p = r.Next(3); p > 0; p--)
            {
                // Waves stay within the 0 to 19 that the map file accepts, and path numbers run
                // from 1 to 3 because three paths were added above.
                var point = new MonsterPoint { waveidx = r.Next(20), factor = r.Next(200), pathid = 1 + r.Next(3), startTime = r.Next(100), endTime = r.Next(9000) };
                for (int m = r.Next(3); m > 0; m--)
                    point.monsterProps.Add(new MonsterProp { monsterId = r.Next(3000), name = T(), num = r.Next(9), interval = r.Next(900) });
                cell.monsterPoints.Add(point);
            }
        }
        // Groups of one, two and three, their members scattered through the cell list.
        for (int i = 0; i + 3 <= cells.Count; i += 3 + r.Next(4))
            CellBox.SetAllBindingCells(cells.GetRange(i, 1 + r.Next(3)));
        return level;
    }

    private static string LaidOutAfterwards(LevelData level) => LevelJsonLayout.ToFileJson(SaveTool.GetEditLevelJson(level), true);

    /// <summary>
    /// The map reference takes two passes: the compact JSON is laid out first, and the laid-out
    /// text is then turned into Lua syntax.
    /// </summary>
    private static string LuaAfterwards(LevelData level) =>
        LevelJsonLayout.ToLuaJson(LevelJsonLayout.ToFileJson(SaveTool.GetLevelJson(level), true));

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 12)]
    [InlineData(3, 40)]
    public void Streamed_files_are_the_bytes_of_the_layout_done_afterwards(int seed, int side)
    {
        var level = RichLevel(seed, side);
        // The references are computed before any streamed output, from the same level object that
        // the writers then use.
        string edit = LaidOutAfterwards(level), map = LuaAfterwards(level);

        Assert.Equal(edit, SaveTool.EditFileText(level));
        Assert.Equal(map, SaveTool.MapFileText(level));
        // The Write methods return the path they wrote. Comparing raw bytes also catches a byte
        // order mark or a wrong encoding, which a string comparison could hide.
        Assert.Equal(Encoding.UTF8.GetBytes(edit), File.ReadAllBytes(SaveTool.WriteEditFile(level, _dir)));
        Assert.Equal(Encoding.UTF8.GetBytes(map), File.ReadAllBytes(SaveTool.WriteMapFile(level, _dir)));
    }

    /// <summary>
    /// The number is read as 32 bits and padded with zeros to six digits. 40 is 32 + 8 and gives
    /// 101000, 64 needs seven digits and is not cut, and negative numbers show their full two's
    /// complement form.
    /// </summary>
    [Theory]
    // recomType, its map text in six digits
    [InlineData(0, "000000")]
    [InlineData(40, "101000")]
    [InlineData(63, "111111")]
    [InlineData(64, "1000000")]
    [InlineData(-1, "11111111111111111111111111111111")]
    [InlineData(int.MinValue, "10000000000000000000000000000000")]
    public void Bit_texts_are_base_2_left_filled(int recomType, string expected)
    {
        var level = new LevelData(2, 2);
        level.GetCellProp(0)!.cellNone.recomType = recomType;
        Assert.Contains("\"recomtype\":\"" + expected + "\",", SaveTool.GetLevelJson(level));
    }

    /// <summary>
    /// The first value picks which save runs, the second damages the level. NaN breaks the editor
    /// file; the map file breaks on a position too large to scale or on an offset with two parts.
    /// </summary>
    public static TheoryData<string, Action<LevelData>> LateFaults => new()
    {
        // A cell late in the list holds a value with no file form: the failure comes after most of the file is out.
        { "edit", level => LateCell(level).coloreggpos = new Vector3(float.NaN, 0, 0) },
        { "map", level => { LateCell(level).Type = CellType.None; LateCell(level).coloreggpos = new Vector3(1e20f, 0, 0); } },
        { "map", level => { LateCell(level).Type = CellType.Obj; LateCell(level).cellObj.addObjState(new ObjState { offpram = "1,2" }); } },
    };

    /// <summary>The last cell of the list that stands alone in its group, so that the map file writes it (when of a known kind).</summary>
    private static CellProp LateCell(LevelData level) => level.allCell.Last(c => c.Box.cellList.Count == 1);

    [Theory]
    [MemberData(nameof(LateFaults))]
    public void A_save_failing_half_way_keeps_the_previous_file_and_leaves_no_temporary(string file, Action<LevelData> spoil)
    {
        var level = RichLevel(4, 30);
        Func<LevelData, string?, bool> save = file == "edit" ? SaveTool.SaveEditCfg : SaveTool.SaveLevelCfg;
        // The first save must succeed, otherwise there would be no earlier file whose survival
        // could be checked.
        Assert.True(save(level, _dir));
        // The path stays valid after the spoiling, because the faults touch neither the level's
        // name nor its ID.
        string path = Path.Combine(_dir, file == "edit" ? SaveTool.EditFileName(level) : SaveTool.MapFileName(level));
        byte[] before = File.ReadAllBytes(path);

        spoil(level);
        Assert.False(save(level, _dir));
        Assert.True(_log.Contains("保存失败：", LogLevel.Error));
        Assert.Equal(before, File.ReadAllBytes(path));
        // Looking for the temporary suffix shows that a failed write also removes its half-written
        // file.
        Assert.Empty(Directory.GetFiles(_dir, "*" + AtomicFile.TempSuffix));
    }
}
