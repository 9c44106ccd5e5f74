using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Runtime;

namespace App.Replay;

/// <summary>
/// The input of a run, frame by frame, as --record writes it and --replay reads it: a text file of JSON
/// lines. The first line names the format and its version and the screen the run had; then one line for
/// every frame whose length or input differs from the frame before ({"f": frame, "dt": seconds,
/// "in": {...}}), and at least once a second a mark of the frames reached ({"f": frame}); the last line
/// says how many frames there were ({"end": frames}). A file of another format version, or with a line
/// that does not read, is refused whole; one without its last line is a cut-off recording, read as far
/// as it goes.
/// </summary>
public sealed class InputRecording
{
    public const string Format = "gamehost-input";
    /// <summary>
    /// Load accepts only this exact number, so raising it makes recordings with the old number
    /// unreadable.
    /// </summary>
    public const int Version = 1;

    public int Width { get; init; }
    public int Height { get; init; }
    public int FrameRate { get; init; } = 60;
    public int Seed { get; init; }

    /// <summary>Length of every frame in seconds.</summary>
    public List<float> Deltas { get; } = new();

    /// <summary>Input of each frame that differs from the one before, by frame index (frame 0 always has one).</summary>
    public SortedList<int, InputFrame> Changes { get; } = new();

    public int FrameCount => Deltas.Count;

    /// <summary>True when the recording has no end line: its run was cut off, and it holds the frames written before.</summary>
    public bool CutOff { get; private set; }

    // ---- writing, a frame at a time ----------------------------------------------------------------

    /// <summary>
    /// Writes a recording into its file as it is made. The lines of a frame wait in memory and go to the file
    /// together, at least once a second of game time (and at least every <c>rate</c> frames), each time
    /// whole lines and a mark of the frames reached: a run that is killed, or whose window is taken away,
    /// leaves a recording of all but its last second, without its end line (see <see cref="Load"/>).
    /// <see cref="Finish"/> writes the end line. A frame costs no allocation: the lines are written into one
    /// reused buffer, and the last frame's input is kept in a copy of the writer's own.
    /// </summary>
    public sealed class Writer : IDisposable
    {
        private readonly FileStream _file;
        private readonly ArrayBufferWriter<byte> _pending = new(4096);
        private readonly Utf8JsonWriter _json;
        private readonly int _flushFrames;
        private readonly InputFrame _last = new();
        private bool _hasLast;
        private float _lastDelta = float.NaN;
        private int _frames;
        private int _lastLineFrame = -1;
        private int _framesSinceFlush;
        private double _secondsSinceFlush;
        private bool _done;
        // The frame loop writes; a forced exit flushes from the signal's side (see FlushFromElsewhere).
        private readonly Lock _gate = new();

        /// <summary>Game time between two writes to the file.</summary>
        public const double FlushSeconds = 1.0;

        public Writer(string path, int width, int height, int frameRate, int seed)
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
            _json = new Utf8JsonWriter(_pending);
            _flushFrames = Math.Max(1, frameRate);
            BeginLine();
            _json.WriteString("format", Format);
            _json.WriteNumber("version", Version);
            _json.WriteNumber("width", width);
            _json.WriteNumber("height", height);
            _json.WriteNumber("rate", frameRate);
            _json.WriteNumber("seed", seed);
            EndLine();
            Flush();
        }

        public int Frames => _frames;

        public void Add(float delta, InputFrame input)
        {
            using var _ = _gate.EnterScope();
            if (_done) return;
            bool changed = !_hasLast || !input.SameAs(_last);
            bool newDelta = delta != _lastDelta;
            if (changed || newDelta)
            {
                int frame = _frames;
                BeginLine();
                _json.WriteNumber("f", frame);
                if (newDelta) _json.WriteNumber("dt", delta);
                if (changed)
                {
                    _json.WritePropertyName("in");
                    WriteInput(_json, input);
                }
                EndLine();
                _lastLineFrame = frame;
            }
            if (changed)
            {
                _last.CopyFrom(input);
                _hasLast = true;
            }
            _lastDelta = delta;
            _frames++;
            _framesSinceFlush++;
            if (float.IsFinite(delta) && delta > 0) _secondsSinceFlush += delta;
            if (_framesSinceFlush >= _flushFrames || _secondsSinceFlush >= FlushSeconds) FlushFrames();
        }

        private void BeginLine()
        {
            _json.Reset();
            _json.WriteStartObject();
        }

        private void EndLine()
        {
            _json.WriteEndObject();
            _json.Flush();
            _pending.Write("\n"u8);
        }

        // A frame that changed nothing has no line; the mark says how far the recording got.
        private void FlushFrames()
        {
            int frame = _frames - 1;
            if (frame > _lastLineFrame)
            {
                BeginLine();
                _json.WriteNumber("f", frame);
                EndLine();
                _lastLineFrame = frame;
            }
            Flush();
        }

        private void Flush()
        {
            _framesSinceFlush = 0;
            _secondsSinceFlush = 0;
            if (_pending.WrittenCount == 0) return;
            // one write of whole lines: the file never ends inside a line unless the write itself was cut
            _file.Write(_pending.WrittenSpan);
            _file.Flush();
            _pending.ResetWrittenCount();
        }

        /// <summary>Writes the end line and closes the file.</summary>
        public void Finish()
        {
            using var _ = _gate.EnterScope();
            if (_done) return;
            _done = true;
            BeginLine();
            _json.WriteNumber("end", _frames);
            EndLine();
            Flush();
            _file.Flush(flushToDisk: true);
            _file.Dispose();
        }

        /// <summary>
        /// From another thread, while the frame loop may be stuck (a forced exit): puts what was recorded so
        /// far into the file, as <see cref="Dispose"/> would, and leaves the file open. Waits at most
        /// <paramref name="waitMilliseconds"/> for a frame being written to finish; false when it did not, or
        /// when the file cannot be written.
        /// </summary>
        public bool FlushFromElsewhere(int waitMilliseconds)
        {
            if (!_gate.TryEnter(waitMilliseconds)) return false;
            try
            {
                if (_done) return true;
                if (_frames > 0) FlushFrames();
                else Flush();
                _file.Flush(flushToDisk: true);
                return true;
            }
            catch (IOException) { return false; }
            finally { _gate.Exit(); }
        }

        /// <summary>Closes the file with what was recorded so far, without the end line, when <see cref="Finish"/> was not reached.</summary>
        public void Dispose()
        {
            using var _ = _gate.EnterScope();
            if (_done) return;
            _done = true;
            try
            {
                if (_frames > 0) FlushFrames();
                else Flush();
            }
            catch (IOException) { }
            _file.Dispose();
        }
    }

    // Names as the file writes them, made once: an enum's name costs an allocation each time it is asked.
    private static readonly string[] s_keyNames = Names<Key>((int)Key.Count);
    private static readonly string[] s_phaseNames = Names<TouchPhase>(Enum.GetValues<TouchPhase>().Length);

    private static string[] Names<T>(int count) where T : struct, Enum
    {
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = Enum.GetName(typeof(T), i) ?? i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    private static void WriteInput(Utf8JsonWriter w, InputFrame f)
    {
        w.WriteStartObject();
        if (f.Touches.Count > 0)
        {
            w.WriteStartArray("t");
            foreach (var t in f.Touches)
            {
                w.WriteStartArray();
                w.WriteNumberValue(t.FingerId);
                w.WriteNumberValue(t.Position.X);
                w.WriteNumberValue(t.Position.Y);
                w.WriteNumberValue(t.DeltaPosition.X);
                w.WriteNumberValue(t.DeltaPosition.Y);
                w.WriteStringValue(s_phaseNames[(int)t.Phase]);
                w.WriteNumberValue(t.TapCount);
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        w.WriteStartArray("m");
        w.WriteNumberValue(f.MousePosition.X);
        w.WriteNumberValue(f.MousePosition.Y);
        w.WriteEndArray();
        if (f.MouseScroll != Vector2.Zero)
        {
            w.WriteStartArray("s");
            w.WriteNumberValue(f.MouseScroll.X);
            w.WriteNumberValue(f.MouseScroll.Y);
            w.WriteEndArray();
        }
        int buttons = (f.MouseButtons[0] ? 1 : 0) | (f.MouseButtons[1] ? 2 : 0) | (f.MouseButtons[2] ? 4 : 0);
        if (buttons != 0) w.WriteNumber("b", buttons);
        if (f.Keys.Count > 0)
        {
            w.WriteStartArray("k");
            foreach (var k in f.Keys) w.WriteStringValue(s_keyNames[(int)k]);
            w.WriteEndArray();
        }
        if (f.Text.Length > 0) w.WriteString("x", f.Text);
        if (!f.HasFocus) w.WriteBoolean("focus", false);
        if (f.ScreenWidth > 0 && f.ScreenHeight > 0)
        {
            w.WriteStartArray("size");
            w.WriteNumberValue(f.ScreenWidth);
            w.WriteNumberValue(f.ScreenHeight);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    // ---- reading ------------------------------------------------------------------------------------

    /// <summary>
    /// Reads a whole recording; throws <see cref="InvalidDataException"/> naming the line that does not read.
    /// A recording without its end line is one whose run was cut off (killed, its window taken away): it is
    /// read up to its last whole line (a last line the cut left half written is dropped), holds the frames
    /// its lines reach, and says so in <see cref="CutOff"/>. One cut off before its first frame is refused.
    /// </summary>
    public static InputRecording Load(string path)
    {
        string text;
        try
        {
            if (FileCheck.KindOf(path) == FileKind.Special) throw new InvalidDataException($"{path} is not a regular file (a pipe or a device)");
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cannot read {path}: {e.Message}");
        }
        bool endsWithLineBreak = text.EndsWith('\n');
        var lines = text.Split('\n');
        int count = endsWithLineBreak ? lines.Length - 1 : lines.Length;
        for (int i = 0; i < count; i++) lines[i] = lines[i].TrimEnd('\r');
        if (count == 0 || (count == 1 && lines[0].Length == 0)) throw new InvalidDataException($"{path} is empty, not an input recording");

        InputRecording rec;
        try
        {
            using var head = JsonDocument.Parse(lines[0]);
            var h = head.RootElement;
            if (h.ValueKind != JsonValueKind.Object || !h.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                throw new InvalidDataException($"{path} is not an input recording (its first line does not name the format \"{Format}\")");
            int version = h.TryGetProperty("version", out var v) && v.TryGetInt32(out int n) ? n : -1;
            if (version != Version)
                throw new InvalidDataException($"{path} is an input recording of format version {version}; this App reads version {Version}");
            rec = new InputRecording
            {
                Width = Int(h, "width", 1, AppOptions.MaxSide),
                Height = Int(h, "height", 1, AppOptions.MaxSide),
                FrameRate = Int(h, "rate", 1, 1000),
                Seed = Int(h, "seed", int.MinValue, int.MaxValue),
            };
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}:1: not an input recording (not valid JSON: {JsonErrorText.Reason(e)})");
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"{path}:1: not an input recording ({e.Message})");
        }

        float delta = 1f / rec.FrameRate;
        bool ended = false;
        for (int i = 1; i < count; i++)
        {
            if (lines[i].Length == 0) continue;
            if (ended) throw new InvalidDataException($"{path}:{i + 1}: text after the end line");
            JsonDocument doc;
            try { doc = JsonDocument.Parse(lines[i]); }
            catch (JsonException) when (i == count - 1 && !endsWithLineBreak)
            {
                break;   // the last line, half written when the run was cut off
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{path}:{i + 1}: not valid JSON ({JsonErrorText.Reason(e)})");
            }
            try
            {
                using var _ = doc;
                var o = doc.RootElement;
                if (o.ValueKind != JsonValueKind.Object) throw new FormatException("a line is a JSON object");
                if (o.TryGetProperty("end", out var endEl))
                {
                    if (!endEl.TryGetInt32(out int total) || total < rec.FrameCount) throw new FormatException("the end line's frame count does not match the frames");
                    while (rec.Deltas.Count < total) rec.Deltas.Add(delta);
                    ended = true;
                    continue;
                }
                int frame = Int(o, "f", 0, int.MaxValue);
                if (frame < rec.FrameCount) throw new FormatException($"frame {frame} comes after frame {rec.FrameCount - 1}");
                while (rec.Deltas.Count < frame) rec.Deltas.Add(delta);
                if (o.TryGetProperty("dt", out var dt))
                {
                    float d = dt.GetSingle();
                    if (!float.IsFinite(d) || d < 0 || d > 1) throw new FormatException($"frame length {d} is not between 0 and 1 second");
                    delta = d;
                }
                rec.Deltas.Add(delta);
                if (o.TryGetProperty("in", out var input)) rec.Changes[frame] = ReadInput(input);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                throw new InvalidDataException($"{path}:{i + 1}: {e.Message}");
            }
        }
        if (!ended)
        {
            if (rec.FrameCount == 0) throw new InvalidDataException($"{path} holds no frames: the recording was cut off before its first frame");
            rec.CutOff = true;
        }
        if (rec.FrameCount > 0 && !rec.Changes.ContainsKey(0)) throw new InvalidDataException($"{path}:2: the first frame has no input");
        return rec;
    }

    /// <summary>
    /// Both bounds are inclusive. The FormatException carries no position; Load adds the path and
    /// line.
    /// </summary>
    private static int Int(JsonElement o, string name, int min, int max)
    {
        if (!o.TryGetProperty(name, out var v) || !v.TryGetInt32(out int n) || n < min || n > max)
            throw new FormatException($"\"{name}\" must be a whole number from {min} to {max}");
        return n;
    }

    /// <summary>
    /// Each "in" object is a full state, not a patch on the previous one: a missing "k" means no
    /// keys are held, not the same keys as before.
    /// </summary>
    private static InputFrame ReadInput(JsonElement o)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException("\"in\" is an object");
        var f = new InputFrame();
        if (o.TryGetProperty("t", out var touches))
        {
            if (touches.GetArrayLength() > InputState.MaxTouches) throw new FormatException($"more than {InputState.MaxTouches} touches");
            foreach (var t in touches.EnumerateArray())
            {
                // The order of the seven is fixed by WriteInput: finger, position x and y,
                // movement x and y, phase, tap count.
                if (t.GetArrayLength() != 7) throw new FormatException("a touch has 7 values");
                int id = t[0].GetInt32();
                if (id < 0 || id >= InputState.MaxTouches) throw new FormatException($"finger {id} is out of range");
                // TryParse also accepts digits, so text like "99" would pass as a phase without
                // the IsDefined test.
                if (!Enum.TryParse(t[5].GetString(), out TouchPhase phase) || !Enum.IsDefined(phase)) throw new FormatException($"no touch phase '{t[5]}'");
                f.Touches.Add(new Touch
                {
                    FingerId = id,
                    Position = new Vector2(Finite(t[1]), Finite(t[2])),
                    DeltaPosition = new Vector2(Finite(t[3]), Finite(t[4])),
                    Phase = phase,
                    TapCount = t[6].GetInt32(),
                });
            }
        }
        if (o.TryGetProperty("m", out var m)) f.MousePosition = new Vector2(Finite(m[0]), Finite(m[1]));
        if (o.TryGetProperty("s", out var s)) f.MouseScroll = new Vector2(Finite(s[0]), Finite(s[1]));
        if (o.TryGetProperty("b", out var b))
        {
            int bits = b.GetInt32();
            // Undoes the mask of WriteInput: 5 sets buttons 0 and 2, and bits above the third are
            // ignored.
            for (int i = 0; i < 3; i++) f.MouseButtons[i] = (bits & (1 << i)) != 0;
        }
        if (o.TryGetProperty("k", out var keys))
        {
            foreach (var k in keys.EnumerateArray())
            {
                // Both ends are excluded, which also stops numeric text outside the range of real
                // keys.
                if (!Enum.TryParse(k.GetString(), out Key key) || key <= Key.None || key >= Key.Count) throw new FormatException($"no key '{k}'");
                f.Keys.Add(key);
            }
        }
        if (o.TryGetProperty("x", out var x)) f.Text = x.GetString() ?? "";
        if (o.TryGetProperty("focus", out var focus)) f.HasFocus = focus.GetBoolean();
        if (o.TryGetProperty("size", out var size))
        {
            if (size.GetArrayLength() != 2 || !size[0].TryGetInt32(out int sw) || !size[1].TryGetInt32(out int sh)
                || sw < 1 || sh < 1 || sw > AppOptions.MaxSide || sh > AppOptions.MaxSide)
                throw new FormatException($"\"size\" is [width, height] with both from 1 to {AppOptions.MaxSide}");
            (f.ScreenWidth, f.ScreenHeight) = (sw, sh);
        }
        return f;
    }

    /// <summary>
    /// A number too large for a float, such as 1e40, is read as infinity rather than failing, hence
    /// the check.
    /// </summary>
    private static float Finite(JsonElement e)
    {
        float v = e.GetSingle();
        if (!float.IsFinite(v)) throw new FormatException("a position is not a finite number");
        return v;
    }
}
