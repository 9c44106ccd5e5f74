/*
 * Checks exported map files by running them as Lua and reading values back from the table they
 * return. SaveTool.MapFileText produces the text, and Field loads it into a LuaTestState and
 * evaluates an expression with that table bound to the name map. One test reads a sample editor
 * file, the other sends awkward texts through both the JSON editor file and the Lua map file.
 */
using Host.LevelEdit;
using Host.Tests.Lua;

namespace Host.Tests.LevelEdit;

/// <summary>Map files are Lua chunks the game loads: exported maps run in the host's Lua state.</summary>
public class MapFileLuaTests
{
    /// <summary>
    /// The expression becomes the body of a small Lua function whose argument is the result of
    /// running the chunk. A map that does not load fails here with the Lua errors in the message.
    /// </summary>
    private static object? Field(LuaTestState lua, string mapText, string expr)
    {
        var chunk = lua.State.LoadString(mapText, "=map_7.txt");
        Assert.True(chunk != null, "map file does not load: " + string.Join("\n", lua.Errors));
        lua.State.Globals!.Set("mapchunk", chunk);
        // The global mapchunk still refers to the function, so it can be called after this handle
        // is released.
        chunk!.Release();
        return lua.Eval1("(function(map) return " + expr + " end)(mapchunk())");
    }

    /// <summary>
    /// Some cases pack several values into one: the four lengths 1, 1, 1 and 2 read "1112", and
    /// 30007 × 100000 + 30008 checks both bound cells. The rotation must be a Lua float, and the
    /// option sets arrive as binary digits. The notes belong to the editor file, so the map gives
    /// nil for them.
    /// </summary>
    [Theory]
    [InlineData("map.mapid", 7L)]
    [InlineData("map.mapname", "forest")]
    [InlineData("math.type(map.maprotate) .. ' ' .. map.maprotate", "float 90.0")]
    [InlineData("#map.none .. #map.obstacle .. #map.cellobj .. #map.waves", "1112")]
    [InlineData("map.none[1].bind[1] * 100000 + map.none[1].bind[2]", 3000730008L)]
    [InlineData("map.none[1].intelligencepoint", "情报 \"甲\"\n第二行")]
    [InlineData("map.none[1].recomtype", "101000")]
    [InlineData("map.obstacle[1].crosstype .. ' ' .. map.obstacle[1].height", "101 3.0")]
    [InlineData("map.cellobj[1].objitem[1].offpram[3]", 419999L)]
    [InlineData("map.cellobj[1].objitem[1].pram1", "x\ty")]
    [InlineData("map.waves[2].waveidx .. ' ' .. map.waves[2].monsterpoint[1].monsters[2].num", "3 6")]
    [InlineData("map.waves[1].monsterpoint[1].monsters[1].pos[1]", 300000L)]
    [InlineData("map.events[1].name .. map.paths[1].points[3]", "开场40008")]
    [InlineData("map.none[1].notes", null)]
    public void The_sample_map_loads_and_reads_back(string expr, object? expected)
    {
        using var lua = new LuaTestState(hostClasses: true);
        var map = SaveTool.MapFileText(SaveTool.ReadEditFile(SampleLevel.FixturePath("edit_sample.json")));
        Assert.Equal(expected, Field(lua, map, expr));
    }

    [Theory]
    [InlineData("quote \" inside")]
    [InlineData("ends in a backslash \\")]
    [InlineData("\\\" escaped-looking")]
    [InlineData("line\nbreak\r\n and tab\t")]
    [InlineData("brackets [1,2] {a} and \"key\": value,")]
    [InlineData("controls \u0001\u001f\b\f")]
    [InlineData("中文 ✓ 𝄞")]
    public void Texts_with_quotes_backslashes_and_line_breaks_survive_both_files(string text)
    {
        var level = new LevelData(5, 5, "t") { mapname = text };
        var cell = level.GetCellProp(10001)!;
        cell.effClick = text;
        cell.notes = text;
        cell.cellObj.addObjState(new ObjState { typename = text });
        // The kind has to be Obj for the cell to appear under map.cellobj, where the Lua checks
        // below look for it.
        cell.Type = CellType.Obj;

        var again = SaveTool.JsonToLevelData(LevelJson.Parse(SaveTool.EditFileText(level)));
        Assert.Equal((text, text, text), (again.mapname, again.allCell[0].notes, again.allCell[0].cellObj.ObjStateDataList[0].typename));
        // Writing the reread level must give the same text again, which also covers fields not
        // compared by name.
        Assert.Equal(SaveTool.EditFileText(level), SaveTool.EditFileText(again));

        using var lua = new LuaTestState(hostClasses: true);
        var map = SaveTool.MapFileText(level);
        Assert.Equal(text, Field(lua, map, "map.mapname"));
        Assert.Equal(text, Field(lua, map, "map.cellobj[1].clickeff"));
        Assert.Equal(text, Field(lua, map, "map.cellobj[1].objitem[1].typename"));
        // Shows that quotes or brackets inside a text have not upset the rest of the table.
        Assert.Equal(5L, Field(lua, map, "map.width"));
    }
}
