/*
 * Turns a LevelData into two text documents by walking it and sending keys and values to a
 * LevelJsonWriter, whose LevelTextForm picks laid-out JSON, compact JSON or Lua. WriteEditDocument
 * keeps spawn points inside their cells; WriteMapDocument first picks one cell per binding group
 * and sorts spawn points by wave, then writes. SaveEditCfg and SaveLevelCfg turn expected failures
 * into a logged message and false, while WriteEditFile and WriteMapFile beneath them throw. Both
 * end in WriteFile, which checks the name and streams the walk to disk. The text getters and
 * CheckMapFile run the same walks, so a key changed there changes in their output too.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Runtime;

namespace Host.LevelEdit;

/// <summary>
/// The two files of a level: the editor file "edit_" + Name + ".json", everything the editor needs to
/// resume work, and the map file "map_" + ID + ".txt", a Lua chunk returning the level as the game plays
/// it (no notes, no records of kinds a cell does not have, one cell per binding group, positions as
/// integers).
/// </summary>
public static partial class SaveTool
{
    public const string EditFilePrefix = "edit_";
    public const string EditFileSuffix = ".json";
    public const string MapFilePrefix = "map_";
    public const string MapFileSuffix = ".txt";

    /// <summary>Wave slots of the map file: waves 1 … 19 are written, wave 0 never.</summary>
    public const int WaveSlots = 20;

    /// <summary>
    /// Keyed by Name where the map file is keyed by ID, so renaming a level changes its editor
    /// file's name but not its map file's. Levels sharing a Name in one folder share one editor
    /// file, and the later save replaces the earlier.
    /// </summary>
    public static string EditFileName(LevelData level) => EditFilePrefix + level.Name + EditFileSuffix;
    /// <summary>
    /// The invariant culture keeps the digits and sign the same on every machine: ID 12 gives
    /// "map_12.txt" whatever the user's locale.
    /// </summary>
    public static string MapFileName(LevelData level) => MapFilePrefix + level.ID.ToString(CultureInfo.InvariantCulture) + MapFileSuffix;

    // ---- saving ----------------------------------------------------------------------------------

    /// <summary>Writes the editor file into the folder; false (and logged) when it cannot.</summary>
    public static bool SaveEditCfg(LevelData? level, string? folder) => SaveEditCfg(level, folder, out _);

    /// <summary>As <see cref="SaveEditCfg(LevelData?, string?)"/>, giving the message it logged (for the editor to show).</summary>
    public static bool SaveEditCfg(LevelData? level, string? folder, out string message)
    {
        // A missing level or folder ends here, before a name is built or the disk is touched.
        if (level == null || string.IsNullOrEmpty(folder)) return Logged("保存失败: ", false, out message);
        return Save(() => WriteEditFile(level, folder), out message);
    }

    /// <summary>Writes the map file into the folder; false (and logged) when it cannot.</summary>
    public static bool SaveLevelCfg(LevelData? level, string? folder) => SaveLevelCfg(level, folder, out _);

    /// <summary>As <see cref="SaveLevelCfg(LevelData?, string?)"/>, giving the message it logged.</summary>
    public static bool SaveLevelCfg(LevelData? level, string? folder, out string message)
    {
        if (level == null || string.IsNullOrEmpty(folder)) return Logged("保存失败", false, out message);
        return Save(() => WriteMapFile(level, folder), out message);
    }

    /// <summary>
    /// Runs the write and reduces its outcome to a bool and a message; the path it returns is
    /// dropped. The filter covers refused levels and file errors, the latter mostly wrapped by
    /// WriteFile already. UnauthorizedAccessException is still listed because WriteFile calls
    /// checkdirectory outside its own try. Other exceptions pass through to the caller.
    /// </summary>
    private static bool Save(Func<string> write, out string message)
    {
        try
        {
            write();
            return Logged("保存成功", true, out message);
        }
        catch (Exception e) when (e is LevelFileException or IOException or UnauthorizedAccessException)
        {
            return Logged("保存失败：" + e.Message, false, out message);
        }
    }

    /// <summary>
    /// Hands its result argument straight back, so a caller can log, fill the out message and
    /// return in one expression. Success and failure texts take the same logger call.
    /// </summary>
    private static bool Logged(string text, bool result, out string message)
    {
        mwlogger.logerror(text);
        message = text;
        return result;
    }

    /// <summary>Writes the editor file and gives its path; throws what stopped it.</summary>
    public static string WriteEditFile(LevelData level, string folder) =>
        WriteFile(folder, EditFileName(level), LevelTextForm.LaidOut, level, WriteEditDocument);

    /// <summary>Writes the map file and gives its path; throws what stopped it.</summary>
    public static string WriteMapFile(LevelData level, string folder) =>
        WriteFile(folder, MapFileName(level), LevelTextForm.Lua, level, WriteMapDocument);

    /// <summary>The editor file's text.</summary>
    public static string EditFileText(LevelData level) =>
        LevelJsonWriter.ToText(LevelTextForm.LaidOut, EditTextCapacity(level), w => WriteEditDocument(w, level));

    /// <summary>The map file's text.</summary>
    public static string MapFileText(LevelData level) =>
        LevelJsonWriter.ToText(LevelTextForm.Lua, MapTextCapacity(level), w => WriteMapDocument(w, level));

    /// <summary>
    /// An estimate from the cell count alone: 100 cells give 1024 + 70,000 = 71,024 characters.
    /// Paths, events and long spawn lists are not counted, so the real text can be longer.
    /// </summary>
    private static int EditTextCapacity(LevelData level) => 1024 + level.allCell.Count * 700;
    private static int MapTextCapacity(LevelData level) => 1024 + level.allCell.Count * 500;

    /// <summary>Size of the text buffer between the writer and the file.</summary>
    private const int FileBufferChars = 16 * 1024;

    /// <summary>
    /// Without the byte order mark the file starts directly with the document's first character,
    /// not with three extra bytes that a JSON or Lua reader may not accept.
    /// </summary>
    private static readonly UTF8Encoding FileEncoding = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Streams the document into a temporary file renamed over the target once complete, so a save
    /// that fails half-way (a value with no file form, a full disk) leaves the file as it was.
    /// </summary>
    private static string WriteFile(string folder, string fileName, LevelTextForm form, LevelData level, Action<LevelJsonWriter, LevelData> write)
    {
        // Comes before the folder is looked at and outside the try, so a bad name is reported as a
        // LevelFileException in its own words, not as "cannot write".
        CheckFileName(fileName);
        pathtool.checkdirectory(folder);
        string path = pathtool.combine(folder, fileName);
        try
        {
            // The document is produced inside this callback, so an exception thrown halfway
            // through the walk, such as a malformed object state, surfaces before the target is
            // replaced.
            AtomicFile.Write(path, stream =>
            {
                // The stream belongs to AtomicFile, hence leaveOpen. Disposing the StreamWriter at
                // the end of the callback pushes its last buffered characters into the stream;
                // without that the end of the document could be missing when the file is put in
                // place.
                using var text = new StreamWriter(stream, FileEncoding, FileBufferChars, leaveOpen: true);
                write(new LevelJsonWriter(text, form), level);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Rewrapping as IOException also brings ArgumentException and NotSupportedException
            // within what Save catches. The first cause stays reachable as the inner exception.
            throw new IOException($"cannot write {path}: {WriteFailure(folder, e)} ({StatusCodes.FromIoException(e)})", e);
        }
        return path;
    }

    // The system's own words name the path, which the message names already; say what stands in the way.
    private static string WriteFailure(string folder, Exception e) => e switch
    {
        _ when File.Exists(folder) => "the folder is a file",
        UnauthorizedAccessException => "permission denied",
        _ => e.Message,
    };

    /// <summary>A level's name or id must give a plain file name inside the chosen folder.</summary>
    private static void CheckFileName(string fileName)
    {
        // The invalid characters depend on the platform, and on Unix they do not include '\\', so
        // both separators are tested by hand and a name is refused alike everywhere. The level
        // name "a/b" gives "edit_a/b.json" and fails; an empty name passes as "edit_.json".
        if (fileName.IndexOfAny(['/', '\\']) >= 0 || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new LevelFileException($"\"{fileName}\" is not a plain file name: the level's name may not hold '/', '\\' or control characters");
    }

    // ---- editor document -------------------------------------------------------------------------

    /// <summary>The editor file as compact JSON text.</summary>
    public static string GetEditLevelJson(LevelData level) =>
        LevelJsonWriter.ToText(LevelTextForm.Compact, EditTextCapacity(level), w => WriteEditDocument(w, level));

    /// <summary>
    /// The keys are the file format and do not always match the members: "height" holds hight,
    /// "celloffset" holds pointcell. Vectors are written with isratio false, so positions keep
    /// their fractions, unlike in the map file.
    /// </summary>
    private static void WriteEditDocument(LevelJsonWriter w, LevelData level)
    {
        w.BeginObject();
        w.Key("Name").String(level.Name);
        w.Key("mapname").String(level.mapname);
        w.Key("ID").Int(level.ID);
        w.Key("width").Int(level.width);
        w.Key("height").Int(level.hight);
        w.Key("BGM").String(level.BGM);
        w.Key("heronum").Int(level.heroNum);
        w.Key("ce").Int(level.ce);
        w.Key("pointCenter"); SetJsonValue(w, level.pointCenter, false);
        w.Key("celloffset"); SetJsonValue(w, level.pointcell, false);
        w.Key("rolepos"); SetJsonValue(w, level.pointrole, false);
        w.Key("rolerotate").Int(level.rolerotate);
        w.Key("maprotate").Double(level.maprotate);
        w.Key("recomhero"); WriteHeroes(w, level);

        // Every group once, at the place of its first member in the cell list, groups of one included.
        w.Key("Box").BeginArray();
        // Holds the Idx of cells whose group is already out. With cells 1, 2, 3 and 1 bound to 3,
        // cell 1 writes [1,3], cell 2 writes [2], and cell 3 is skipped. This relies on a cell
        // being in its own Box.cellList; one that is not would be absent from "Box".
        var covered = new HashSet<int>();
        foreach (var cell in level.allCell)
        {
            if (covered.Contains(cell.Idx)) continue;
            w.BeginArray();
            foreach (var member in cell.Box.cellList)
            {
                covered.Add(member.Idx);
                w.Int(member.Idx);
            }
            w.EndArray();
        }
        w.EndArray();

        w.Key("events"); WriteEvents(w, level);
        w.Key("allCell").BeginArray();
        foreach (var cell in level.allCell) WriteEditCell(w, cell);
        w.EndArray();
        w.Key("paths"); WritePaths(w, level);
        w.EndObject();
        w.Flush();
    }

    /// <summary>
    /// Writes the none, obstacle and object records whatever the cell's Type, so values entered for
    /// one type survive in the file while the cell is set to another. WriteMapCell writes just the
    /// record that fits.
    /// </summary>
    private static void WriteEditCell(LevelJsonWriter w, CellProp cell)
    {
        w.BeginObject();
        w.Key("Idx").Int(cell.Idx);
        w.Key("Type").Int((int)cell.Type);
        w.Key("monpos"); SetJsonValue(w, cell.monpos, false);
        w.Key("clickeff").String(cell.effClick);
        w.Key("soundeff").String(cell.effSound);
        w.Key("intelligencepoint").String(cell.intelligencepoint);
        w.Key("normaleff").String(cell.effNormal);
        w.Key("notes").String(cell.notes);
        w.Key("noteLevel").Int(cell.noteLevel);
        w.Key("isColorEgg").Bool(cell.isColorEgg);
        w.Key("coloreggid").Int(cell.coloreggid);
        w.Key("coloreggpos"); SetJsonValue(w, cell.coloreggpos, false);
        w.Key("coloreggrotate"); SetJsonValue(w, cell.coloreggrotate, false);
        w.Key("coloreggwave").Int(cell.coloreggwave);
        w.Key("coloreggwait").Int(cell.coloreggwait);

        // Spawn points stay with their cell and carry their own waveidx, which is not
        // range-checked here: a level with a point in wave 25 can be saved for editing though the
        // map export refuses it.
        w.Key("monsterPoints").BeginArray();
        foreach (var p in cell.monsterPoints)
        {
            w.BeginObject();
            w.Key("waveidx").Int(p.waveidx);
            w.Key("factor").Int(p.factor);
            w.Key("pathid").Int(p.pathid);
            w.Key("startTime").Int(p.startTime);
            w.Key("endTime").Int(p.endTime);
            w.Key("monsterProps").BeginArray();
            foreach (var m in p.monsterProps)
            {
                w.BeginObject();
                w.Key("monsterId").Int(m.monsterId);
                w.Key("name").String(m.name);
                w.Key("num").Int(m.num);
                w.Key("interval").Int(m.interval);
                w.EndObject();
            }
            w.EndArray();
            w.EndObject();
        }
        w.EndArray();

        var none = cell.cellNone;
        w.Key("cellNone").BeginObject();
        w.Key("recomHero").Int(none.recomHero);
        w.Key("recomType").Int(none.recomType);
        w.Key("isslow").Bool(none.isslow);
        w.Key("slowParam").Int(none.slowParam);
        w.EndObject();

        var ob = cell.cellObstacle;
        w.Key("cellObstacle").BeginObject();
        w.Key("hight").Double(ob.hight);
        w.Key("crossType").Int(ob.crossType);
        w.Key("canHurt").Bool(ob.canHurt);
        w.Key("hp").Int(ob.hp);
        w.Key("defence").Int(ob.defence);
        w.Key("backHurt").Int(ob.backHurt);
        w.Key("refTime").Int(ob.refTime);
        w.EndObject();

        var obj = cell.cellObj;
        w.Key("cellObj").BeginObject();
        w.Key("modelid").Int(obj.modelid);
        w.Key("isuplock").Bool(obj.isuplock);
        w.Key("uplockid").Int(obj.uplockid);
        w.Key("pra1").String(obj.pra1);
        w.Key("pra2").String(obj.pra2);
        w.Key("pra3").String(obj.pra3);
        // offpram and rotpram go out as the raw text typed, unparsed, so a half-finished value
        // such as "1,2" can be saved here and fails only in the map document.
        w.Key("objitem").BeginArray();
        foreach (var s in obj.ObjStateDataList)
        {
            w.BeginObject();
            w.Key("modelid").Int(s.modelid);
            w.Key("typename").String(s.typename);
            w.Key("offpram").String(s.offpram);
            w.Key("rotpram").String(s.rotpram);
            w.Key("pram1").String(s.pram1);
            w.Key("pram2").String(s.pram2);
            w.Key("pram3").String(s.pram3);
            w.EndObject();
        }
        w.EndArray();
        w.EndObject();

        w.EndObject();
    }

    // ---- map document ----------------------------------------------------------------------------

    /// <summary>The map file as compact JSON text; a spawn point outside waves 0 … 19 or a malformed object state fails it.</summary>
    public static string GetLevelJson(LevelData level) =>
        LevelJsonWriter.ToText(LevelTextForm.Compact, MapTextCapacity(level), w => WriteMapDocument(w, level));

    /// <summary>Builds the map file without keeping it, for what only the export refuses (waves, object states); throws as the export would.</summary>
    public static void CheckMapFile(LevelData level) =>
        WriteMapDocument(new LevelJsonWriter(TextWriter.Null, LevelTextForm.Compact), level);

    /// <summary>
    /// Works in three steps: choose one cell per group, sort the chosen cells' spawn points into
    /// wave slots, then write. A wave out of range therefore throws before the first token is
    /// written, whereas a malformed object state throws in the middle of the document.
    /// </summary>
    private static void WriteMapDocument(LevelJsonWriter w, LevelData level)
    {
        // One cell stands for its whole group: the first member met in the cell list.
        var written = new List<CellProp>();
        var covered = new HashSet<int>();
        foreach (var cell in level.allCell)
        {
            if (covered.Contains(cell.Idx)) continue;
            // Marks the whole group at once, so its later members are passed over. Their effects,
            // spawn points and type record do not reach the map file; they appear there just as
            // indexes in the chosen cell's "bind". The order of allCell thus decides whose values
            // count.
            foreach (var member in cell.Box.cellList) covered.Add(member.Idx);
            written.Add(cell);
        }

        // Indexed by wave number; a slot stays null until a point falls in it. Points within a
        // wave keep the order of the cell list, then of the cell's own list. The cell travels with
        // its point because WriteMapSpawnPoint needs its monpos and Idx.
        var slots = new List<(MonsterPoint Point, CellProp Cell)>?[WaveSlots];
        foreach (var cell in written)
        {
            foreach (var p in cell.monsterPoints)
            {
                // Guards the array index below: 19 is the last wave accepted, 20 and -1 throw.
                // Wave 0 passes and gets a slot, but the writing loop starts at 1.
                if (p.waveidx < 0 || p.waveidx >= WaveSlots)
                    throw new LevelFileException($"cell {cell.Idx} has a spawn point in wave {p.waveidx}; waves run from 0 to {WaveSlots - 1}", p.sourceLine);
                (slots[p.waveidx] ??= new()).Add((p, cell));
            }
        }

        w.BeginObject();
        w.Key("mapid").Int(level.ID);
        w.Key("mapname").String(level.mapname);
        w.Key("bgm").String(level.BGM);
        w.Key("width").Int(level.width);
        w.Key("height").Int(level.hight);
        w.Key("heronum").Int(level.heroNum);
        w.Key("ce").Int(level.ce);
        // Passing true sends the components through Scaled instead of Double. The readers of this
        // file must expect scaled values here and in the two vectors that follow.
        w.Key("center"); SetJsonValue(w, level.pointCenter, true);
        w.Key("celloffset"); SetJsonValue(w, level.pointcell, true);
        w.Key("rolepos"); SetJsonValue(w, level.pointrole, true);
        w.Key("rolerotate").Int(level.rolerotate);
        w.Key("maprotate").Double(level.maprotate);
        w.Key("recomhero"); WriteHeroes(w, level);
        w.Key("paths"); WritePaths(w, level);
        // Three passes over the same list, each picking one Type. Spawn points are not split this
        // way: a cell of any type can contribute to "waves".
        WriteMapCells(w, "none", written, CellType.None);
        WriteMapCells(w, "obstacle", written, CellType.Obstacle);
        WriteMapCells(w, "cellobj", written, CellType.Obj);

        w.Key("waves").BeginArray();
        for (int wave = 1; wave < WaveSlots; wave++)
        {
            // Empty waves are left out, so an entry's place in the array is not its wave number:
            // points in waves 2 and 5 give two entries, told apart by "waveidx".
            if (slots[wave] is not { } points) continue;
            w.BeginObject();
            w.Key("waveidx").Int(wave);
            w.Key("monsterpoint").BeginArray();
            foreach (var (p, cell) in points) WriteMapSpawnPoint(w, p, cell);
            w.EndArray();
            w.EndObject();
        }
        w.EndArray();

        w.Key("events"); WriteEvents(w, level);
        w.EndObject();
        w.Flush();
    }

    /// <summary>
    /// Keeps the order of the list, and writes the key with an empty array when no cell has the
    /// type, so the key is present in every map file.
    /// </summary>
    private static void WriteMapCells(LevelJsonWriter w, string key, List<CellProp> cells, CellType type)
    {
        w.Key(key).BeginArray();
        foreach (var cell in cells)
            if (cell.Type == type) WriteMapCell(w, cell);
        w.EndArray();
    }

    /// <summary>
    /// Writes what the three types share, then adds the fields of the cell's own type to the same
    /// object, not to a nested one as the editor file does.
    /// </summary>
    private static void WriteMapCell(LevelJsonWriter w, CellProp cell)
    {
        w.BeginObject();
        w.Key("bind").BeginArray();
        // Lists the whole group, the chosen cell included; a cell bound to nothing gives a list of
        // one.
        foreach (var member in cell.Box.cellList) w.Int(member.Idx);
        w.EndArray();
        w.Key("clickeff").String(cell.effClick);
        w.Key("soundeff").String(cell.effSound);
        w.Key("normaleff").String(cell.effNormal);
        w.Key("intelligencepoint").String(cell.intelligencepoint);
        w.Key("iscoloregg").Bool(cell.isColorEgg);
        w.Key("coloreggid").Int(cell.coloreggid);
        w.Key("coloreggpos"); SetJsonValue(w, cell.coloreggpos, true);
        // Left unscaled, unlike coloreggpos above it and unlike rotpram of the object states
        // below, which is scaled. The two rotations therefore need different handling when read
        // back.
        w.Key("coloreggrotate"); SetJsonValue(w, cell.coloreggrotate, false);
        w.Key("coloreggwave").Int(cell.coloreggwave);
        w.Key("coloreggwait").Int(cell.coloreggwait);
        switch (cell.Type)
        {
            case CellType.None:
                w.Key("recomhero").Int(cell.cellNone.recomHero);
                // The editor file stores this number whole through Int; here it goes through Bits
                // with a count of 6, as crossType does below with 3.
                w.Key("recomtype").Bits(cell.cellNone.recomType, 6);
                w.Key("isslow").Bool(cell.cellNone.isslow);
                w.Key("slowparam").Int(cell.cellNone.slowParam);
                break;
            case CellType.Obstacle:
                var ob = cell.cellObstacle;
                w.Key("height").Double(ob.hight);
                w.Key("crosstype").Bits(ob.crossType, 3);
                w.Key("canhurt").Bool(ob.canHurt);
                w.Key("hp").Int(ob.hp);
                w.Key("defence").Int(ob.defence);
                w.Key("backhurt").Int(ob.backHurt);
                w.Key("reftime").Int(ob.refTime);
                break;
            case CellType.Obj:
                var obj = cell.cellObj;
                w.Key("modelid").Int(obj.modelid);
                w.Key("isuplock").Bool(obj.isuplock);
                w.Key("uplockid").Int(obj.uplockid);
                w.Key("pra1").String(obj.pra1);
                w.Key("pra2").String(obj.pra2);
                w.Key("pra3").String(obj.pra3);
                w.Key("objitem").BeginArray();
                foreach (var s in obj.ObjStateDataList)
                {
                    w.BeginObject();
                    w.Key("modelid").Int(s.modelid);
                    w.Key("typename").String(s.typename);
                    // The text is parsed into a triple here and written as numbers. A value that
                    // cannot be parsed throws with the state's sourceLine, so the message can
                    // point at the place in the file.
                    w.Key("offpram"); SetJsonValue(w, s.offpram, true, s.sourceLine);
                    w.Key("rotpram"); SetJsonValue(w, s.rotpram, true, s.sourceLine);
                    w.Key("pram1").String(s.pram1);
                    w.Key("pram2").String(s.pram2);
                    w.Key("pram3").String(s.pram3);
                    w.EndObject();
                }
                w.EndArray();
                break;
        }
        w.EndObject();
    }

    /// <summary>
    /// The wave number is left to the enclosing wave object, and the monster's name, present in the
    /// editor file, is dropped.
    /// </summary>
    private static void WriteMapSpawnPoint(LevelJsonWriter w, MonsterPoint p, CellProp cell)
    {
        w.BeginObject();
        w.Key("factor").Int(p.factor);
        w.Key("pathid").Int(p.pathid);
        w.Key("starttime").Int(p.startTime);
        w.Key("endtime").Int(p.endTime);
        w.Key("monsters").BeginArray();
        foreach (var m in p.monsterProps)
        {
            w.BeginObject();
            w.Key("id").Int(m.monsterId);
            w.Key("num").Int(m.num);
            w.Key("interval").Int(m.interval);
            // Position and cell index belong to the cell but are repeated in each monster entry,
            // so an entry can be used without its spawn point. For a bound group both come from
            // the chosen cell.
            w.Key("pos"); SetJsonValue(w, cell.monpos, true);
            w.Key("cellidx").Int(cell.Idx);
            w.EndObject();
        }
        w.EndArray();
        w.EndObject();
    }

    // ---- shared pieces ---------------------------------------------------------------------------

    private static void WriteHeroes(LevelJsonWriter w, LevelData level)
    {
        // Used by both documents, as are WriteEvents and WritePaths, so renaming a key or adding a
        // field in any of them changes the editor file and the map file together.
        w.BeginArray();
        foreach (var h in level.recommendHeroes)
        {
            w.BeginObject();
            w.Key("cellidx").Int(h.cellidx);
            w.Key("herotype").Int(h.herotye);
            w.EndObject();
        }
        w.EndArray();
    }

    private static void WriteEvents(LevelJsonWriter w, LevelData level)
    {
        w.BeginArray();
        foreach (var e in level.events)
        {
            w.BeginObject();
            w.Key("name").String(e.name);
            w.Key("id").Int(e.id);
            // Written as it stands: the range check on waves covers spawn points, not events.
            w.Key("waveidx").Int(e.waveIdx);
            w.Key("eventtype").Int(e.eventType);
            w.Key("eventtime").Int(e.eventTime);
            w.EndObject();
        }
        w.EndArray();
    }

    private static void WritePaths(LevelJsonWriter w, LevelData level)
    {
        w.BeginArray();
        foreach (var p in level.paths)
        {
            w.BeginObject();
            w.Key("id").Int(p.id);
            w.Key("points").IntArray(p.points);
            w.EndObject();
        }
        w.EndArray();
    }

    private static void SetJsonValue(LevelJsonWriter w, Vector2 v, bool isratio)
    {
        w.BeginArray();
        Component(w, v.X, isratio);
        Component(w, v.Y, isratio);
        w.EndArray();
    }

    private static void SetJsonValue(LevelJsonWriter w, Vector3 v, bool isratio)
    {
        w.BeginArray();
        Component(w, v.X, isratio);
        Component(w, v.Y, isratio);
        Component(w, v.Z, isratio);
        w.EndArray();
    }

    /// <summary>
    /// An object state's "x,y,z" text as a triple: empty text, or a text whose first three parts are not
    /// all filled, gives zeros; fewer than three parts or a part that is no number fails the save.
    /// </summary>
    private static void SetJsonValue(LevelJsonWriter w, string? text, bool isratio, int line) =>
        SetJsonValue(w, ParseTriple(text, line), isratio);

    /// <summary>
    /// Cuts the text at its first two commas. "1,2,3" gives (1, 2, 3), "1,2,3,4" gives the same,
    /// "1,,3" gives zeros, and "1,2" throws. The line serves just the error message; 0 is the
    /// default for callers that have none.
    /// </summary>
    internal static Vector3 ParseTriple(string? text, int line = 0)
    {
        if (string.IsNullOrEmpty(text)) return Vector3.Zero;
        // The first three of the ','-separated parts, read in place (a part past the third is ignored).
        var rest = text.AsSpan();
        int first = rest.IndexOf(',');
        // Searches the slice after the first comma, so the result counts from there and -1 means
        // no second comma. No first comma is folded into the same -1, leaving one test for both
        // cases.
        int second = first < 0 ? -1 : rest[(first + 1)..].IndexOf(',');
        if (second < 0)
            throw new LevelFileException($"object state value \"{text}\" needs three numbers joined by ','", line);
        // Turns the slice position into one in the whole text. For "10,20,30" first is 2 and the
        // slice search gives 2, so second becomes 2 + 2 + 1 = 5.
        second += first + 1;
        int third = rest[(second + 1)..].IndexOf(',');
        // Ends the third part at the next comma, or at the end of the text when there is none.
        int end = third < 0 ? rest.Length : second + 1 + third;
        var x = rest[..first];
        var y = rest[(first + 1)..second];
        var z = rest[(second + 1)..end];
        // Tested before any part is parsed, so "a,,3" gives zeros and no error. A part of blanks
        // is not empty: "1, ,3" goes on to ParseFloat and throws.
        if (x.IsEmpty || y.IsEmpty || z.IsEmpty) return Vector3.Zero;
        return new Vector3(ParseFloat(x, text, line), ParseFloat(y, text, line), ParseFloat(z, text, line));
    }

    private static float ParseFloat(ReadOnlySpan<char> part, string whole, int line)
    {
        // The invariant culture fixes '.' as the decimal point, since ',' already separates the
        // parts. Surrounding blanks and exponents are accepted. IsFinite turns away "NaN",
        // "Infinity" and numbers too large for a float, such as "1e40", which parse as infinity.
        if (float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
        throw new LevelFileException($"object state value \"{whole}\": \"{part}\" is not a number", line);
    }

    /// <summary>
    /// The one place where isratio takes effect, for vectors of two and three components alike; a
    /// change to how positions are written in either file starts here.
    /// </summary>
    private static void Component(LevelJsonWriter w, float value, bool isratio)
    {
        if (isratio) w.Scaled(value);
        else w.Double(value);
    }
}
