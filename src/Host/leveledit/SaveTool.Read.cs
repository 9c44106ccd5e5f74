using System.Globalization;
using System.Numerics;
using Engine.Runtime;

namespace Host.LevelEdit;

public static partial class SaveTool
{
    /// <summary>
    /// Parses an editor file. An empty path asks the platform's file chooser first; no chosen file gives
    /// null. A file that is no JSON throws <see cref="LevelFileException"/> with the line.
    /// </summary>
    public static LevelJson? ReadEditLevelJson(string? path)
    {
        if (string.IsNullOrEmpty(path)) path = filetool.getonefile("json");
        // Tested a second time because the chooser's answer may be null or empty too; ReadEditText
        // is then not reached.
        if (string.IsNullOrEmpty(path)) return null;
        return LevelJson.Parse(ReadEditText(path));
    }

    /// <summary>Reads an editor file into a new level; warnings (skipped cells) go to the warning log.</summary>
    public static LevelData ReadEditFile(string path, Action<LevelFileException>? warn = null)
    {
        var json = LevelJson.Parse(ReadEditText(path));
        // The null level makes JsonToLevelData size a new one from the document's own width and
        // height.
        return JsonToLevelData(json, null, warn);
    }

    // Editor files are UTF-8 (a byte-order mark is skipped). Anything else is refused as such: read in
    // another encoding, the JSON reader would name characters the file does not hold.
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Largest editor file read. Every cell of a 100 × 100 grid with spawn points and object states takes
    /// about 15 MB; past this a file is not a level (a device, a log written to the wrong name).
    /// </summary>
    public const long MaxEditFileBytes = 64L << 20;

    /// <summary>
    /// The text of an editor file, a regular file of at most <see cref="MaxEditFileBytes"/>; throws
    /// <see cref="LevelFileException"/> for a pipe, a device or a larger file, and "not UTF-8 text" with the
    /// line of the first bad byte.
    /// </summary>
    public static string ReadEditText(string path)
    {
        var bytes = ReadEditBytes(path);
        int start = bytes.AsSpan().StartsWith(StrictUtf8.Preamble) ? StrictUtf8.Preamble.Length : 0;
        try { return StrictUtf8.GetString(bytes, start, bytes.Length - start); }
        catch (System.Text.DecoderFallbackException e)
        {
            int at = Math.Clamp(start + Math.Max(e.Index, 0), 0, bytes.Length);
            throw new LevelFileException("not UTF-8 text", bytes.AsSpan(0, at).Count((byte)'\n') + 1);
        }
    }

    // Opening a pipe would wait for a writer and a device such as /dev/zero never ends: both are refused
    // before anything opens them, and the read stops past the cap in case the file grows meanwhile.
    private static byte[] ReadEditBytes(string path)
    {
        if (FileCheck.KindOf(path) == FileKind.Special)
            throw new LevelFileException("cannot read: not a regular file (a pipe or a device)");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (fs.Length > MaxEditFileBytes) throw TooLarge();
        var buffer = new MemoryStream((int)fs.Length);
        var chunk = new byte[64 * 1024];
        for (int n; (n = fs.Read(chunk)) > 0;)
        {
            if (buffer.Length + n > MaxEditFileBytes) throw TooLarge();
            buffer.Write(chunk, 0, n);
        }
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    private static LevelFileException TooLarge() =>
        new($"cannot read: larger than an editor file may be ({MaxEditFileBytes >> 20} MiB)");

    /// <summary>
    /// Fills <paramref name="level"/> (or a new level sized from the document) from an editor document.
    /// A missing required key, a value of the wrong kind or a fraction where a whole number belongs throws
    /// <see cref="LevelFileException"/> with the line. Cells outside the grid and a second cell with an
    /// index already read are skipped, each reported to <paramref name="warn"/> (default: the warning log).
    /// </summary>
    public static LevelData JsonToLevelData(LevelJson json, LevelData? level = null, Action<LevelFileException>? warn = null)
    {
        warn ??= w => mwlogger.logwarning(w.Describe());
        if (json.Kind != LevelJsonKind.Object) throw new LevelFileException("an editor file holds one object", json.Line);
        // Only a new level takes its size and Name from the document; a level passed in keeps its
        // own, and the document's are not read. A missing side reads as 0, which is outside the
        // range the message gives. The lists further down are only appended to, so a level passed
        // in also keeps the entries it already holds.
        if (level == null)
        {
            int width = GetJsonVauleInt(json, "width", 0);
            int height = GetJsonVauleInt(json, "height", 0);
            if (!CellTools.IsValidSide(width) || !CellTools.IsValidSide(height))
                throw new LevelFileException($"the grid is {width} × {height}; each side must be 1 to {CellTools.MaxSide}", LineOf(json, "width"));
            level = new LevelData(width, height, GetJsonVauleString(json, "Name", ""));
        }
        // These values are optional: a missing key or a null sets the field to the default given
        // here, on a level passed in as well. The lists below go through Entries instead, and
        // their keys must exist.
        level.mapname = GetJsonVauleString(json, "mapname", "");
        level.ID = GetJsonVauleInt(json, "ID", 0);
        level.BGM = GetJsonVauleString(json, "BGM", "");
        level.ce = GetJsonVauleInt(json, "ce", 0);
        level.heroNum = GetJsonVauleInt(json, "heronum", 0);
        level.pointCenter = GetJsonVauleV2(json, "pointCenter");
        level.pointcell = GetJsonVauleV2(json, "celloffset");
        level.pointrole = GetJsonVauleV2(json, "rolepos");
        level.rolerotate = GetJsonVauleInt(json, "rolerotate", 0);
        level.maprotate = GetJsonVauleFloat(json, "maprotate", 0);

        // All five keys of an event are required, unlike those of a cell, where most values have a
        // default.
        foreach (var e in Entries(json, "events"))
        {
            level.events.Add(new LevelEvent
            {
                name = RequiredString(e, "name"),
                id = RequiredInt(e, "id"),
                waveIdx = RequiredInt(e, "waveidx"),
                eventType = RequiredInt(e, "eventtype"),
                eventTime = RequiredInt(e, "eventtime"),
            });
        }

        // The cells must be in the level before the "Box" groups below, which fetch them by index.
        // Contains is asked first, so that a false from AddCell can be reported as a repeated
        // index.
        foreach (var record in Entries(json, "allCell"))
        {
            var cell = CellFromRecord(record);
            if (!level.Contains(cell.Idx))
                warn(new LevelFileException($"cell {cell.Idx} lies outside the {level.width} × {level.hight} grid and is skipped", record.Line));
            else if (!level.AddCell(cell))
                warn(new LevelFileException($"cell {cell.Idx} is listed again and is skipped; the first one is kept", record.Line));
        }

        foreach (var group in Entries(json, "Box"))
        {
            if (group.Kind != LevelJsonKind.Array) throw new LevelFileException("each \"Box\" entry must be an array of cell indices", group.Line);
            var cells = new List<CellProp>();
            foreach (var item in group.Items)
            {
                int idx = ReadInt(item, "Box");
                var cell = level.GetCellProp(idx);
                // Only this member is dropped and the rest of the group is still bound: if 9999 is
                // outside the grid, [3, 9999, 4] binds 3 and 4.
                if (cell == null) { warn(new LevelFileException($"bound cell {idx} lies outside the {level.width} × {level.hight} grid and is skipped", item.Line)); continue; }
                // What binding does to such cells is what it does in the editor; a hand-edited file may not mean it.
                if (cell.IsBinding) warn(new LevelFileException($"cell {idx} is in an earlier group too; the two groups become one", item.Line));
                // cells[0] is the first member found in the grid, which need not be the first one
                // listed. The comparison has to come before SetAllBindingCells, while the two
                // types can still differ.
                if (cells.Count > 0 && cell.Type != cells[0].Type)
                    warn(new LevelFileException($"cell {idx} ({cell.Type}) is bound to cell {cells[0].Idx} ({cells[0].Type}), which leads the group: it takes that cell's kind and values", item.Line));
                cells.Add(cell);
            }
            // The list often holds a single cell, because the editor file writes an unbound cell
            // as a group of one. It is empty when the group lists nothing or when all its members
            // were skipped.
            CellBox.SetAllBindingCells(cells);
        }

        foreach (var p in Entries(json, "paths"))
        {
            var points = Required(p, "points");
            if (points.Kind != LevelJsonKind.Array) throw new LevelFileException("\"points\" must be an array of cell indices", points.Line);
            // The PathData constructor copies the sequence into its own list, so the indices are
            // converted there. One that is no whole number stops the load before the path joins
            // the level.
            var path = new PathData(RequiredInt(p, "id"), points.Items.Select(i => ReadInt(i, "points")));
            // A point outside the grid is reported but stays in the path, so the next save writes
            // it back.
            foreach (var item in points.Items)
                if (!level.Contains(ReadInt(item, "points"))) warn(OutsideTheGrid(level, "a point of path " + path.id, ReadInt(item, "points"), item.Line));
            level.paths.Add(path);
        }

        foreach (var h in Entries(json, "recomhero"))
        {
            var hero = new RecommendHero(RequiredInt(h, "cellidx"), RequiredInt(h, "herotype"));
            // As with path points, a hero outside the grid is reported and still added.
            if (!level.Contains(hero.cellidx)) warn(OutsideTheGrid(level, "a recommended hero's cell", hero.cellidx, LineOf(h, "cellidx")));
            level.recommendHeroes.Add(hero);
        }

        return level;
    }

    /// <summary>
    /// Serves the indices that are kept in spite of the warning, which is why this text does not
    /// end in "is skipped" as those for cells do.
    /// </summary>
    private static LevelFileException OutsideTheGrid(LevelData level, string what, int idx, int line) =>
        new($"{what}, {idx}, lies outside the {level.width} × {level.hight} grid", line);

    /// <summary>
    /// Builds one cell from its record without touching the level; the caller decides whether it
    /// goes in. Plain values have defaults, but the keys cellNone, cellObstacle and monsterPoints
    /// must exist, if only as null. The records of all three kinds are read whatever Type says, so
    /// an obstacle's hp is loaded even for a cell that is not an obstacle at the moment.
    /// </summary>
    private static CellProp CellFromRecord(LevelJson r)
    {
        if (r.Kind != LevelJsonKind.Object) throw new LevelFileException("each cell of \"allCell\" must be an object", r.Line);
        // A cast from int to an enum accepts any number, so the value is tested against the
        // defined members before it becomes the cell's Type.
        int type = GetJsonVauleInt(r, "Type", 0);
        // A kind the map file has no group for would drop the cell from the export without a word.
        if (!Enum.IsDefined((CellType)type))
            throw new LevelFileException($"\"Type\" must be {(int)CellType.None}, {(int)CellType.Obstacle} or {(int)CellType.Obj}, not {type}", LineOf(r, "Type"));
        // A record without "Idx" is taken as cell 0, and the caller skips it with a warning if
        // cell 0 was listed before.
        var cell = new CellProp(GetJsonVauleInt(r, "Idx", 0))
        {
            Type = (CellType)type,
            effClick = GetJsonVauleString(r, "clickeff", ""),
            effSound = GetJsonVauleString(r, "soundeff", ""),
            effNormal = GetJsonVauleString(r, "normaleff", ""),
            intelligencepoint = GetJsonVauleString(r, "intelligencepoint", ""),
            notes = GetJsonVauleString(r, "notes", ""),
            noteLevel = GetJsonVauleInt(r, "noteLevel", 0),
            isColorEgg = GetJsonVauleBoolean(r, "isColorEgg", false),
            coloreggid = GetJsonVauleInt(r, "coloreggid", 0),
            coloreggpos = GetJsonVauleV3(r, "coloreggpos"),
            coloreggrotate = GetJsonVauleV3(r, "coloreggrotate"),
            coloreggwave = GetJsonVauleInt(r, "coloreggwave", 0),
            coloreggwait = GetJsonVauleInt(r, "coloreggwait", 0),
        };
        cell.SetMonPos(GetJsonVauleV2(r, "monpos"));

        // The key has to be there, but a null value leaves the cell's own initial values in place.
        // The obstacle record below follows the same rule.
        var none = Required(r, "cellNone");
        if (none.Kind != LevelJsonKind.Null)
        {
            cell.cellNone.recomHero = GetJsonVauleInt(none, "recomHero", 0);
            cell.cellNone.recomType = GetJsonVauleInt(none, "recomType", 0);
            cell.cellNone.isslow = GetJsonVauleBoolean(none, "isslow", false);
            cell.cellNone.slowParam = GetJsonVauleInt(none, "slowParam", 0);
        }

        var ob = Required(r, "cellObstacle");
        if (ob.Kind != LevelJsonKind.Null)
        {
            // Heights are whole numbers: the obstacle panel takes nothing else.
            cell.cellObstacle.hight = GetJsonVauleInt(ob, "hight", 0);
            cell.cellObstacle.crossType = GetJsonVauleInt(ob, "crossType", 0);
            cell.cellObstacle.canHurt = GetJsonVauleBoolean(ob, "canHurt", false);
            cell.cellObstacle.hp = GetJsonVauleInt(ob, "hp", 0);
            cell.cellObstacle.defence = GetJsonVauleInt(ob, "defence", 0);
            cell.cellObstacle.backHurt = GetJsonVauleInt(ob, "backHurt", 0);
            cell.cellObstacle.refTime = GetJsonVauleInt(ob, "refTime", 0);
        }

        // This record may be absent, unlike the two above. Without an "objitem" key all of it is
        // passed over, modelid and the lock values included; an "objitem" that is null or anything
        // else but an array stops the load.
        if (r["cellObj"] is { Kind: LevelJsonKind.Object } obj && obj["objitem"] is { } items)
        {
            if (items.Kind != LevelJsonKind.Array) throw new LevelFileException("\"objitem\" must be an array", items.Line);
            cell.cellObj.modelid = GetJsonVauleInt(obj, "modelid", 0);
            cell.cellObj.isuplock = GetJsonVauleBoolean(obj, "isuplock", false);
            cell.cellObj.uplockid = GetJsonVauleInt(obj, "uplockid", 0);
            cell.cellObj.pra1 = GetJsonVauleString(obj, "pra1", "");
            cell.cellObj.pra2 = GetJsonVauleString(obj, "pra2", "");
            cell.cellObj.pra3 = GetJsonVauleString(obj, "pra3", "");
            foreach (var s in items.Items)
            {
                if (s.Kind != LevelJsonKind.Object) throw new LevelFileException("each \"objitem\" entry must be an object", s.Line);
                // offpram and rotpram stay text here and are not parsed. A malformed one comes to
                // light when the map file is built, and sourceLine lets that error name the line
                // in the editor file.
                cell.cellObj.addObjState(new ObjState
                {
                    modelid = GetJsonVauleInt(s, "modelid", 0),
                    typename = GetJsonVauleString(s, "typename", ""),
                    offpram = GetJsonVauleString(s, "offpram", ""),
                    rotpram = GetJsonVauleString(s, "rotpram", ""),
                    pram1 = GetJsonVauleString(s, "pram1", ""),
                    pram2 = GetJsonVauleString(s, "pram2", ""),
                    pram3 = GetJsonVauleString(s, "pram3", ""),
                    sourceLine = s.Line,
                });
            }
        }

        foreach (var pr in Entries(r, "monsterPoints"))
        {
            // The wave number is not checked against the wave range here: WriteMapDocument does
            // that and reports sourceLine. Without a "waveidx" key the line is that of the point's
            // object.
            var point = new MonsterPoint
            {
                waveidx = GetJsonVauleInt(pr, "waveidx", 0),
                factor = GetJsonVauleInt(pr, "factor", 0),
                startTime = GetJsonVauleInt(pr, "startTime", 0),
                endTime = GetJsonVauleInt(pr, "endTime", 0),
                pathid = GetJsonVauleInt(pr, "pathid", 0),
                sourceLine = LineOf(pr, "waveidx"),
            };
            foreach (var m in Entries(pr, "monsterProps"))
            {
                // A missing name becomes "" and replaces the one the MonsterProp constructor made
                // up.
                point.monsterProps.Add(new MonsterProp
                {
                    name = GetJsonVauleString(m, "name", ""),
                    monsterId = GetJsonVauleInt(m, "monsterId", 0),
                    num = GetJsonVauleInt(m, "num", 0),
                    interval = GetJsonVauleInt(m, "interval", 0),
                });
            }
            cell.monsterPoints.Add(point);
        }
        return cell;
    }

    // ---- readers ---------------------------------------------------------------------------------
    // A missing key (or null) gives the default; a value that cannot be read as asked stops the load with
    // its line.

    public static int GetJsonVauleInt(LevelJson json, string key, int def) =>
        json[key] is { Kind: not LevelJsonKind.Null } v ? ReadInt(v, key) : def;

    public static string GetJsonVauleString(LevelJson json, string key, string def)
    {
        if (json[key] is not { Kind: not LevelJsonKind.Null } v) return def;
        // The writer puts every text in quotes: a number or a word there was typed by hand, and taken as a
        // text it would be written back in another form (1e30 as "1e30").
        if (v.Kind != LevelJsonKind.String) throw new LevelFileException($"\"{key}\" must be a text in quotes, not {v}", v.Line);
        return v.Text;
    }

    /// <summary>
    /// The cast cannot turn a finite number into infinity, because ReadDouble refuses values beyond
    /// the float range.
    /// </summary>
    public static float GetJsonVauleFloat(LevelJson json, string key, float def) =>
        json[key] is { Kind: not LevelJsonKind.Null } v ? (float)ReadDouble(v, key) : def;

    /// <summary>true/false; a number stands for true when it is 1.</summary>
    public static bool GetJsonVauleBoolean(LevelJson json, string key, bool def)
    {
        if (json[key] is not { Kind: not LevelJsonKind.Null } v) return def;
        // A number other than 1 reads as false and does not stop the load, so 2 is false just like
        // 0.
        if (v.Kind == LevelJsonKind.Number) return ReadDouble(v, key) == 1;
        // The pattern's "or" binds before &&, so booleans and strings are both parsed. TryParse
        // ignores case and takes "True", but the quoted text "1" fails it and ends in the error
        // below.
        if (v.Kind is LevelJsonKind.Bool or LevelJsonKind.String && bool.TryParse(v.Text, out bool b)) return b;
        throw new LevelFileException($"\"{key}\" must be true or false, not {v}", v.Line);
    }

    /// <summary>
    /// A missing or null pair gives (0, 0), while one that is present but too short stops the load
    /// in Numbers.
    /// </summary>
    public static Vector2 GetJsonVauleV2(LevelJson json, string key)
    {
        var a = Numbers(json, key, 2);
        return a == null ? Vector2.Zero : new Vector2((float)a[0], (float)a[1]);
    }

    public static Vector3 GetJsonVauleV3(LevelJson json, string key)
    {
        var a = Numbers(json, key, 3);
        return a == null ? Vector3.Zero : new Vector3((float)a[0], (float)a[1], (float)a[2]);
    }

    /// <summary>
    /// Gives null for a missing or null key, which the callers turn into a zero vector. Elements
    /// past count are ignored, so [1, 2, 3] read as a pair gives 1 and 2.
    /// </summary>
    private static double[]? Numbers(LevelJson json, string key, int count)
    {
        if (json[key] is not { Kind: not LevelJsonKind.Null } v) return null;
        if (v.Kind != LevelJsonKind.Array || v.Items.Count < count)
            throw new LevelFileException($"\"{key}\" must be an array of {count} numbers", v.Line);
        var r = new double[count];
        for (int i = 0; i < count; i++) r[i] = ReadDouble(v.Items[i], key);
        return r;
    }

    /// <summary>A whole number in the 32-bit range; 3.0 reads as 3, 2.5 stops the load.</summary>
    private static int ReadInt(LevelJson v, string key)
    {
        if (v.Kind is LevelJsonKind.Number or LevelJsonKind.String)
        {
            if (int.TryParse(v.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) return i;
            // Second try for whole numbers written another way: "1e3" fails the integer parse but
            // gives 1000 here. The range is tested before the cast, because casting a double
            // outside it has no specified result; 2147483648 therefore ends in the error.
            if (double.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
                && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                return (int)d;
        }
        throw new LevelFileException($"\"{key}\" must be a whole number from {int.MinValue} to {int.MaxValue}, not {v}", v.Line);
    }

    private static double ReadDouble(LevelJson v, string key)
    {
        if (v.Kind is LevelJsonKind.Number or LevelJsonKind.String
            && double.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            // The float test is needed because callers narrow the result: 1e39 is finite as a
            // double but infinite as a float. The text "NaN" parses as well, and falls through to
            // the "must be a number" message.
            if (double.IsFinite(d) && float.IsFinite((float)d)) return d;
            if (!double.IsNaN(d)) throw new LevelFileException($"\"{key}\" holds {v}, too large for a level", v.Line);
        }
        throw new LevelFileException($"\"{key}\" must be a number, not {v}", v.Line);
    }

    /// <summary>
    /// Only an absent key counts as missing. A null comes back as a node of kind Null, which each
    /// caller treats in its own way. The error names the line of the object that should have held
    /// the key, since the key has none.
    /// </summary>
    private static LevelJson Required(LevelJson obj, string key)
    {
        if (obj.Kind != LevelJsonKind.Object) throw new LevelFileException($"expected an object holding \"{key}\", not {obj}", obj.Line);
        return obj[key] ?? throw new LevelFileException($"\"{key}\" is missing", obj.Line);
    }

    /// <summary>
    /// A null is refused here, because ReadInt takes numbers and strings only.
    /// </summary>
    private static int RequiredInt(LevelJson obj, string key) => ReadInt(Required(obj, key), key);

    /// <summary>
    /// Required is called just for its check that the key exists; a null value passes it and reads
    /// as "", unlike in RequiredInt.
    /// </summary>
    private static string RequiredString(LevelJson obj, string key)
    {
        Required(obj, key);
        return GetJsonVauleString(obj, key, "");
    }

    /// <summary>The entries of a required array (a null value counts as empty).</summary>
    private static IReadOnlyList<LevelJson> Entries(LevelJson obj, string key)
    {
        var v = Required(obj, key);
        if (v.Kind == LevelJsonKind.Null) return [];
        if (v.Kind != LevelJsonKind.Array) throw new LevelFileException($"\"{key}\" must be an array, not {v}", v.Line);
        return v.Items;
    }

    /// <summary>
    /// Falls back to the line of the enclosing object when the key is absent, so a message has a
    /// line to point at even for a value that was defaulted.
    /// </summary>
    private static int LineOf(LevelJson obj, string key) => obj[key]?.Line ?? obj.Line;
}
