/*
 * Checks the two files a level is saved to, the editor JSON and the Lua-style map table, by
 * building or reading a LevelData and comparing what SaveTool produces from it. Fixture
 * comparisons pin whole files byte for byte; the smaller tests pin number forms, offset triples,
 * accepted wave numbers and file names. Failures show up in two ways: the text methods throw
 * LevelFileException, while the SaveEditCfg and SaveLevelCfg wrappers return false and log a
 * message. Each test therefore listens through its own log sink and writes into its own temporary
 * folder.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Runtime;
using Host.LevelEdit;

namespace Host.Tests.LevelEdit;

public sealed class MapFileTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. xUnit builds a new instance for each test case, so the random
    /// suffix keeps cases apart, and the save calls are what create the folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "levelfiles-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// Log is static, so a sink added here outlives the instance unless Dispose takes it off again.
    /// </summary>
    public MapFileTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // Tests that never save leave no folder behind, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void The_sample_level_gives_the_hand_written_files_byte_for_byte()
    {
        var level = SampleLevel.Build();
        // The texts are compared before the files, so a wrong character shows as a readable string
        // difference rather than as a byte offset.
        Assert.Equal(SampleLevel.Utf8(SampleLevel.FixtureBytes("edit_sample.json")), SaveTool.EditFileText(level));
        Assert.Equal(SampleLevel.Utf8(SampleLevel.FixtureBytes("map_7.txt")), SaveTool.MapFileText(level));

        Assert.True(SaveTool.SaveEditCfg(level, _dir));
        Assert.True(SaveTool.SaveLevelCfg(level, _dir));
        Assert.Equal(SampleLevel.FixtureBytes("edit_sample.json"), File.ReadAllBytes(Path.Combine(_dir, "edit_样例关卡.json")));
        Assert.Equal(SampleLevel.FixtureBytes("map_7.txt"), File.ReadAllBytes(Path.Combine(_dir, "map_7.txt")));
        // The success message is expected at Error level, so a search at a lower level would not
        // match this assertion.
        Assert.True(_log.Contains("保存成功", LogLevel.Error));
    }

    [Fact]
    public void An_editor_file_read_and_written_again_is_the_same_bytes_and_exports_the_same_map()
    {
        var level = SaveTool.ReadEditFile(SampleLevel.FixturePath("edit_sample.json"));
        Assert.Equal(SampleLevel.Utf8(SampleLevel.FixtureBytes("edit_sample.json")), SaveTool.EditFileText(level));
        Assert.Equal(SampleLevel.Utf8(SampleLevel.FixtureBytes("map_7.txt")), SaveTool.MapFileText(level));

        // The bound pair came back as one group sharing its records.
        var a = level.FindCell(30007)!;
        var b = level.FindCell(30008)!;
        Assert.Same(a.Box, b.Box);
        Assert.Same(a.monsterPoints, b.monsterPoints);
        // Wave 3 holds 4 + 6 monsters in one spawn point that both bound cells share. The total of
        // 10 shows that the shared list is counted once; counting it per cell would give 20.
        Assert.Equal(10, level.GetMonsterCountByWaveIdx(3));
    }

    [Fact]
    public void A_decimal_comma_culture_changes_neither_file()
    {
        var saved = CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only, so a clone is changed. The odd negative sign also
        // exposes integers formatted with the current culture, which a decimal comma alone would
        // miss.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        comma.NumberFormat.NegativeSign = "~";
        try
        {
            CultureInfo.CurrentCulture = comma;
            // Reading happens under the changed culture too, so parsing is covered as well as
            // writing.
            var level = SaveTool.ReadEditFile(SampleLevel.FixturePath("edit_sample.json"));
            Assert.Equal(SampleLevel.Utf8(SampleLevel.FixtureBytes("edit_sample.json")), SaveTool.EditFileText(level));
            Assert.Equal(SampleLevel.Utf8(SampleLevel.FixtureBytes("map_7.txt")), SaveTool.MapFileText(level));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void A_new_level_exports_empty_tables()
    {
        var text = SaveTool.MapFileText(new LevelData(4, 3) { ID = 2 });
        Assert.StartsWith("return\n{\n    mapid=2,\n", text);
        foreach (var key in new[] { "recomhero", "paths", "none", "obstacle", "cellobj", "waves" })
            Assert.Contains("\n    " + key + "={},\n", text);
        // The events table closes the file, so it has no trailing comma and cannot be part of the
        // loop above.
        Assert.EndsWith("\n    events={}\n}", text);
        Assert.Contains("\n    width=4,\n    height=3,\n", text);
    }

    /// <summary>
    /// The map file multiplies by 100000 and cuts off the fraction: 4.2f is really 4.1999998...,
    /// which gives 419999 and not 420000. The result must fit an integer, so 12000 passes as
    /// 1200000000 while 30000 would need 3000000000 and throws. The editor file widens the float to
    /// double and writes up to 15 significant digits, keeping a minus on zero that the map file
    /// drops.
    /// </summary>
    [Theory]
    // value, map file (scaled), editor file (double)
    [InlineData(1.5f, "150000", "1.5")]
    [InlineData(4.2f, "419999", "4.19999980926514")]
    [InlineData(-4.2f, "-419999", "-4.19999980926514")]
    [InlineData(0.1f, "10000", "0.100000001490116")]
    [InlineData(2f, "200000", "2.0")]
    [InlineData(-0f, "0", "-0.0")]
    [InlineData(1e20f, null, "1.00000002004088E+20")]
    [InlineData(12000f, "1200000000", "12000.0")]
    [InlineData(30000f, null, "30000.0")]
    public void Value_conventions(float value, string? scaled, string dbl)
    {
        var level = new LevelData(2, 2) { pointCenter = new Vector2(value, 0), maprotate = value };
        Assert.Contains("\"pointCenter\":[" + dbl + ",0.0]", SaveTool.GetEditLevelJson(level));
        Assert.Contains("\"maprotate\":" + dbl + ",\"recomhero\"", SaveTool.GetEditLevelJson(level));
        // A null expectation means that only the map export fails; the two assertions above have
        // already shown that the editor text accepts the same value.
        if (scaled == null) Assert.Throws<LevelFileException>(() => SaveTool.GetLevelJson(level));
        else Assert.Contains("\"center\":[" + scaled + ",0]", SaveTool.GetLevelJson(level));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(-1)]
    public void A_spawn_point_outside_waves_0_to_19_fails_the_save_and_writes_nothing(int wave)
    {
        var level = new LevelData(5, 5) { ID = 3 };
        level.GetCellProp(10001)!.monsterPoints.Add(new MonsterPoint { waveidx = wave });
        Assert.False(SaveTool.SaveLevelCfg(level, _dir));
        Assert.True(_log.Contains("保存失败：cell 10001 has a spawn point in wave " + wave, LogLevel.Error));
        // The wave is rejected without leaving even a partial map file under the final name.
        Assert.False(File.Exists(Path.Combine(_dir, "map_3.txt")));
        // The editor file keeps any wave.
        Assert.True(SaveTool.SaveEditCfg(level, _dir));
    }

    /// <summary>
    /// An empty text or a blank component gives three zeros, parts after the third are ignored, and
    /// spaces and exponents are accepted. Fewer than three parts, a part that is no number, or NaN
    /// fails the export.
    /// </summary>
    [Theory]
    // object state offset text, map triple or null when the save fails
    [InlineData("", "[0,0,0]")]
    [InlineData("1,2,3", "[100000,200000,300000]")]
    [InlineData(" 1.5, -2 ,3e-1", "[150000,-200000,30000]")]
    [InlineData("1,,2", "[0,0,0]")]
    [InlineData("1,2,3,4", "[100000,200000,300000]")]
    [InlineData("1,2", null)]
    [InlineData("1", null)]
    [InlineData("a,b,c", null)]
    [InlineData("1,2,NaN", null)]
    public void Object_state_triples(string offpram, string? expected)
    {
        var level = new LevelData(5, 5);
        var cell = level.GetCellProp(0)!;
        cell.Type = CellType.Obj;
        cell.cellObj.addObjState(new ObjState { offpram = offpram });
        if (expected == null) Assert.Throws<LevelFileException>(() => SaveTool.GetLevelJson(level));
        else Assert.Contains("\"offpram\":" + expected + ",\"rotpram\":[0,0,0]", SaveTool.GetLevelJson(level));
    }

    [Fact]
    public void Only_the_record_of_the_cells_kind_is_exported_and_other_kinds_nowhere()
    {
        var level = new LevelData(5, 5);
        var cell = level.GetCellProp(10001)!;
        // Kind 7 has no record of its own in the map file, so none, obstacle and cellobj stay
        // empty while the spawn point is still exported under waves. The editor file keeps the raw
        // number.
        cell.Type = (CellType)7;
        cell.monsterPoints.Add(new MonsterPoint { waveidx = 1 });
        string map = SaveTool.GetLevelJson(level);
        Assert.Contains("\"none\":[],\"obstacle\":[],\"cellobj\":[],\"waves\":[{\"waveidx\":1,", map);
        Assert.Contains("\"Type\":7", SaveTool.GetEditLevelJson(level));
        Assert.DoesNotContain("notes", map);
    }

    [Fact]
    public void Saving_names_the_files_after_the_level_and_refuses_empty_folders()
    {
        var level = new LevelData(3, 3, "A") { ID = 7 };
        Assert.True(SaveTool.SaveEditCfg(level, _dir + "/sub"));
        Assert.True(SaveTool.SaveLevelCfg(level, _dir + "/sub"));
        // Directory.GetFiles promises no order, hence the sort. The editor file takes the level's
        // name and the map file its ID.
        Assert.Equal(["edit_A.json", "map_7.txt"], Directory.GetFiles(_dir + "/sub").Select(Path.GetFileName).Order());

        Assert.False(SaveTool.SaveEditCfg(level, ""));
        Assert.False(SaveTool.SaveLevelCfg(level, null));
        Assert.False(SaveTool.SaveLevelCfg(null, _dir));
        // These compare whole messages, so the variant with a colon and a space and the bare one
        // must both have been logged.
        Assert.Contains(_log.Lines, l => l.Message == "保存失败: ");
        Assert.Contains(_log.Lines, l => l.Message == "保存失败");
    }

    [Theory]
    [InlineData("../up")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/abs")]
    [InlineData("nul\0")]
    public void A_name_that_would_leave_the_folder_is_refused(string name)
    {
        var level = new LevelData(3, 3, name);
        // Saving one level below _dir means that a file escaping through "../up" would land in
        // _dir, where the scan below finds it.
        var inner = Path.Combine(_dir, "in");
        Assert.False(SaveTool.SaveEditCfg(level, inner));
        Assert.True(_log.Contains("保存失败：", LogLevel.Error));
        // The existence check comes first because enumerating a missing folder throws, and a
        // refused save may not have created any.
        Assert.False(Directory.Exists(_dir) && Directory.EnumerateFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Any(f => f.EndsWith(".json")));
    }
}
