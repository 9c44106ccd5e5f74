/*
 * Records from a WAV file standing in for the microphone, sends the recording to a local content
 * server and fetches it back, checking the bytes, samples, callbacks and log lines on the way. The
 * constructor writes the sound file and sets the static microphone device and data folder, which
 * the recording and transfer code then reads. Recording advances with the manual clock, while
 * uploads and downloads finish in real time, so tests call StartRecord, Record, StopRecord and
 * then step frames until a callback has stored its result. Further tests feed damaged replies and
 * malformed sound files straight to the reader or through a raw HTTP server, and the last one runs
 * the whole path from Lua.
 */
using System.Buffers.Binary;
using Engine.Assets.Bundles;
using Engine.Audio;
using Engine.Runtime;
using Engine.Scene;
using Host.Lua;
using Host.Tests.Lua;
using Host.Tests.Net;

namespace Host.Tests.Voice;

/// <summary>
/// Voice messages against the real content server's voice route: a file-fed microphone on the manual
/// clock records, the upload goes over loopback, the download comes back and plays.
/// </summary>
public sealed class VoiceTests : NetTestBase
{
    private readonly string _data = Directory.CreateTempSubdirectory("gh-voice-").FullName;
    private readonly string _micFile;
    /// <summary>
    /// The samples exactly as written to the microphone file. The end-to-end test derives the
    /// expected playback from them.
    /// </summary>
    private readonly short[] _spoken;

    public VoiceTests()
    {
        // Must be set before anything records or downloads, because the tests look for the record
        // and download files under this folder. The setting is static, so it outlasts the test
        // instance.
        Paths.PersistentDataPath = _data;
        // Two seconds at 8 kHz: a rising tone with a stretch of exact silence in the middle, which is speech too.
        _spoken = new short[16000];
        // The tone repeats every 200 samples and runs from -100 * 150 = -15000 up to 99 * 150 =
        // 14850, well inside 16 bits, so the cast loses nothing. Samples 6000 to 7999 are the
        // silent quarter second.
        for (int i = 0; i < _spoken.Length; i++)
            _spoken[i] = i is >= 6000 and < 8000 ? (short)0 : (short)((i % 200 - 100) * 150);
        var bytes = new byte[WavFormat.HeaderSize + 2 * _spoken.Length];
        WavFormat.WriteHeader(bytes, 1, 8000, _spoken.Length);
        // Samples start at byte 44, right after the header, two bytes apart and low byte first:
        // sample 1 goes to bytes 46 and 47.
        for (int i = 0; i < _spoken.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + 2 * i), _spoken[i]);
        _micFile = Path.Combine(_data, "mic.wav");
        File.WriteAllBytes(_micFile, bytes);
        Microphone.Device = new FileMicrophone(_micFile);
    }

    public override void Dispose()
    {
        // The base class is torn down first, while the folder still exists. A file that is still
        // held open then costs a leftover temporary folder, not a failed test.
        base.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Lets the microphone hear <paramref name="seconds"/> of sound, a tenth of a second a frame.</summary>
    private void Record(double seconds)
    {
        // Rounding keeps a product that lands just under a whole number from losing a frame: 2.1
        // seconds must give 21 frames. The clock moves before the step, so each frame already sees
        // its own tenth of a second.
        for (int i = 0; i < (int)Math.Round(seconds * 10); i++)
        {
            Clock.Advance(100);
            Game.Step(0.1f);
        }
    }

    private string VoiceUrl => Server.BaseUrl + ContentServer.ContentHost.VoiceRoute;

    /// <summary>
    /// Records and uploads in one go. The start callback has to run inside StartRecord, since it is
    /// checked before any frame is stepped; the upload's callback arrives later, during StepUntil.
    /// </summary>
    private (string? Path, AudioClip? Clip)? Upload(double seconds)
    {
        bool started = false;
        zvoicedata.StartRecord(ok => started = ok);
        Assert.True(started);
        Record(seconds);
        (string?, AudioClip?)? result = null;
        zvoicedata.StopRecord("u7", "z3", VoiceUrl, (p, c) => result = (p, c));
        StepUntil(() => result != null);
        return result;
    }

    /// <summary>
    /// A failed download also calls back, with both values null. The tuple itself is then non-null,
    /// which ends the wait and lets callers compare against (null, null).
    /// </summary>
    private (string? Url, AudioClip? Clip) Download(string url)
    {
        (string?, AudioClip?)? result = null;
        zvoicedata.PlayClip(url, (u, c) => result = (u, c));
        StepUntil(() => result != null);
        return result!.Value;
    }

    /// <summary>
    /// The microphone file holds 16000 samples but the result has 24000, so the length follows the
    /// time recorded, not the length of the source.
    /// </summary>
    [Fact]
    public void A_3_second_recording_uploads_an_honest_WAV_and_returns_the_path_and_the_clip()
    {
        zvoicedata.StartRecord(_ => { });
        Record(0.9);
        // After 0.9 seconds the length still reads 0; the next 2.1 seconds bring it to 3.
        Assert.Equal(0f, zvoicedata.GetVoicelength());
        Record(2.1);
        Assert.Equal(3f, zvoicedata.GetVoicelength());
        (string?, AudioClip?)? result = null;
        zvoicedata.StopRecord("u7", "z3", VoiceUrl, (p, c) => result = (p, c));
        // Checked before any frame is stepped: the reading changes to 60 as soon as StopRecord
        // returns, while the upload is still unanswered.
        Assert.Equal(60f, zvoicedata.GetVoicelength());
        StepUntil(() => result != null);

        var (path, clip) = result!.Value;
        Assert.StartsWith(VoiceUrl + "/", path);
        // The returned path is the voice address, a slash and the stored file's name. Skipping the
        // address and one more character leaves the name to look up in the server's folder.
        var stored = File.ReadAllBytes(Path.Combine(Server.VoiceFolder, path![(VoiceUrl.Length + 1)..]));
        // three seconds of 8 kHz mono, trimmed at the microphone's position: silence inside is kept
        Assert.Equal(44 + 2 * 24000, stored.Length);
        // The two sizes in the header must match the real file: of 48044 bytes, offset 4 declares
        // 48036, all that follows the first 8, and offset 40 declares the 48000 bytes of samples.
        Assert.Equal((uint)stored.Length - 8, BinaryPrimitives.ReadUInt32LittleEndian(stored.AsSpan(4)));
        Assert.Equal((uint)stored.Length - 44, BinaryPrimitives.ReadUInt32LittleEndian(stored.AsSpan(40)));
        // The server received byte for byte what was saved locally.
        Assert.Equal(stored, File.ReadAllBytes(_data + zvoicedata.RecordFile));
        Assert.Equal(24000, clip!.Samples);
        Assert.Empty(Directory.GetFiles(_data, "*.tmp*"));
    }

    [Fact]
    public void Each_accepted_upload_hands_back_its_own_recording_when_a_later_one_was_saved_meanwhile()
    {
        // The delay keeps the first upload unanswered while the second recording is made and
        // saved.
        Server.Faults = new ContentServer.FaultPlan(1) { DelayMilliseconds = 1500 };
        (string?, AudioClip?)? first = null, second = null;
        zvoicedata.StartRecord(_ => { });
        Record(1);
        zvoicedata.StopRecord("u7", "z3", VoiceUrl, (p, c) => first = (p, c));
        zvoicedata.StartRecord(_ => { });
        Record(0.5);
        zvoicedata.StopRecord("u7", "z3", VoiceUrl, (p, c) => second = (p, c));
        StepUntil(() => first != null && second != null);
        // The lengths tell the recordings apart: 1 second is 8000 samples, half a second 4000. A
        // callback that took whatever was saved last would report 4000 for both.
        Assert.Equal(8000, first!.Value.Item2!.Samples);
        Assert.Equal(4000, second!.Value.Item2!.Samples);
    }

    // A repeatable run (a script test) drives a virtual clock that stays with real time only while the
    // network says something is in flight: otherwise the 30 s time limit passes in a few real
    // milliseconds and a server answering in a second and a half is never heard.
    [Fact]
    public void Uploads_and_downloads_are_in_flight_for_a_clock_that_runs_ahead()
    {
        Server.Faults = new ContentServer.FaultPlan(1) { DelayMilliseconds = 1500 };
        (string?, AudioClip?)? sent = null, fetched = null;
        zvoicedata.StartRecord(_ => { });
        Record(1);
        zvoicedata.StopRecord("u7", "z3", VoiceUrl, (p, c) => sent = (p, c));
        // Checked before the first step, because the clock consults this count from its very first
        // advance.
        Assert.True(NetworkActivity.InFlight > 0, "the upload is in flight");
        // Forty passes ask for 40 virtual seconds, more than the 30 second limit. Without the hold
        // while a request is in flight, the limit would pass before the delayed answer arrives.
        for (int i = 0; i < 40 && sent == null; i++) { NetworkActivity.Advance(Clock, 1000); Game.Step(1f); }
        Assert.NotNull(sent?.Item1);

        zvoicedata.PlayClip(sent!.Value.Item1, (u, c) => fetched = (u, c));
        Assert.True(NetworkActivity.InFlight > 0, "the download is in flight");
        for (int i = 0; i < 40 && fetched == null; i++) { NetworkActivity.Advance(Clock, 1000); Game.Step(1f); }
        Assert.Equal(sent.Value.Item1, fetched?.Item1);
        Assert.Equal(8000, fetched!.Value.Item2!.Samples);
    }

    [Fact]
    public async Task The_form_sends_uid_zoneid_and_the_file_in_that_order()
    {
        var text = await VoiceTransfer.Form("u7", "z3", [1, 2, 3]).ReadAsStringAsync();
        int uid = text.IndexOf("name=uid", StringComparison.Ordinal);
        int zone = text.IndexOf("name=zoneid", StringComparison.Ordinal);
        int file = text.IndexOf("name=file; filename=test.mp3", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing field, so this chain fails for an absent field as well as
        // for a wrong order. The form's text is the failure message.
        Assert.True(uid >= 0 && zone > uid && file > zone, text);
        // the file part's own headers: from its boundary line to its name
        int part = text.LastIndexOf("\r\n--", file, StringComparison.Ordinal);
        // Searching only from the boundary to the file's name keeps a content type in another part
        // from satisfying the check.
        Assert.Contains("Content-Type: audio/x-wav", text[part..file]);
    }

    /// <summary>
    /// Code 0 is a well-formed refusal, so it must neither call back nor be logged as an unreadable
    /// reply.
    /// </summary>
    [Fact]
    public void A_rejected_upload_never_calls_back()
    {
        Server.VoiceCode = 0;
        (string?, AudioClip?)? result = null;
        zvoicedata.StartRecord(_ => { });
        Record(1);
        zvoicedata.StopRecord("u7", "z3", VoiceUrl, (p, c) => result = (p, c));
        StepUntil(() => Server.Requests.Contains(ContentServer.ContentHost.VoiceRoute));
        // A callback that should not come cannot be waited for. Once the server has the request,
        // 100 steps with 2 ms pauses give the answer at least 200 ms of real time to arrive.
        for (int i = 0; i < 100; i++) { Step(); Thread.Sleep(2); }
        Assert.Null(result);
        Assert.DoesNotContain(LogSink.Lines, l => l.Message.Contains("语音上传回复无法读取"));
    }

    [Fact]
    public void Nothing_recorded_or_no_microphone()
    {
        (string?, AudioClip?)? result = null;
        // Stopping without having started calls nothing at all.
        zvoicedata.StopRecord("u", "z", VoiceUrl, (p, c) => result = (p, c));
        Assert.Null(result);

        zvoicedata.StartRecord(_ => { });
        // Started but with no frame stepped, so there is no sound. The callback runs inside
        // StopRecord with two nulls, which is why no StepUntil is needed.
        zvoicedata.StopRecord("u", "z", VoiceUrl, (p, c) => result = (p, c));
        Assert.Equal(((string?)null, (AudioClip?)null), result);

        Microphone.Device = NoMicrophone.Instance;
        // Starts as null so that the check after the first StartRecord also fails if the callback
        // did not run.
        bool? ok = null;
        zvoicedata.StartRecord(b => ok = b);
        Assert.False(ok);
        Microphone.Device = new FileMicrophone(Path.Combine(_data, "missing.wav"));
        zvoicedata.StartRecord(b => ok = b);
        Assert.False(ok);
    }

    /// <summary>
    /// A reply is JSON, coded by encodebyte and then gzipped, and the rows break one layer after
    /// another. 4294967297 is 2^32 + 1: cut to 32 bits it would become 1, the code of an accepted
    /// upload. The last row is 10 MiB of zeros, which gzip shrinks to a small body.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedReplies => new()
    {
        { "not gzip", "hello"u8.ToArray() },
        { "gzip of no coding", ziptool.onpressstream([0xFF, 0x01]) },
        { "invalid JSON", ziptool.onpressstream(nettool.encodebyte("{code:"u8.ToArray())) },
        { "accepted without data", ziptool.onpressstream(nettool.encodebyte("""{"code":1}"""u8.ToArray())) },
        { "a code that is text", ziptool.onpressstream(nettool.encodebyte("""{"code":"1","data":{"path":"p"}}"""u8.ToArray())) },
        { "a code past 32 bits", ziptool.onpressstream(nettool.encodebyte("""{"code":4294967297}"""u8.ToArray())) },
        { "a gzip bomb", ziptool.onpressstream(new byte[10 << 20]) },
    };

    [Theory, MemberData(nameof(DamagedReplies))]
    public void A_damaged_reply_is_refused_with_its_reason(string what, byte[] body)
    {
        Assert.True(VoiceReply.Read(body, out string? why) == null, what);
        Assert.False(string.IsNullOrEmpty(why), what);
    }

    /// <summary>Reads a form post's body to its closing boundary, so the answer is not cut off by a reset.</summary>
    private static void DrainForm(Stream s)
    {
        var seen = new List<byte>();
        var buffer = new byte[8192];
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            seen.AddRange(buffer.AsSpan(0, n));
            // The closing boundary ends in two hyphens and a line break. The last four bytes are
            // taken from everything seen so far, since a read may split them.
            if (seen.Count >= 4 && seen[^4] == '-' && seen[^3] == '-' && seen[^2] == '\r' && seen[^1] == '\n') return;
        }
    }

    [Theory]
    [InlineData("not gzip")]
    [InlineData("invalid JSON")]
    [InlineData("accepted without data")]
    public void A_damaged_upload_reply_is_logged_and_calls_nothing(string what)
    {
        // Looks the body up by its label, so the labels above must match rows of DamagedReplies
        // word for word; Single throws if one does not.
        byte[] body = DamagedReplies.Single(r => (string)r[0] == what)[1] as byte[] ?? [];
        using var server = new RawHttpServer((_, s, _) =>
        {
            DrainForm(s);
            s.Write(RawHttpServer.Head("200 OK", "Content-Length: " + body.Length));
            s.Write(body);
        });
        (string?, AudioClip?)? result = null;
        zvoicedata.StartRecord(_ => { });
        Record(0.5);
        zvoicedata.StopRecord("u", "z", server.Url("voice"), (p, c) => result = (p, c));
        // The log line shows the reply has been handled, so a result that is still null afterwards
        // means that no callback was made.
        StepUntil(() => LogSink.Lines.Any(l => l.Message.Contains("语音上传回复无法读取")));
        Assert.Null(result);
    }

    [Fact]
    public void A_download_without_a_length_that_never_ends_is_cut_at_the_cap()
    {
        // Chunked encoding announces no total size, so the cap can only be applied to the bytes as
        // they arrive.
        using var server = new RawHttpServer((_, s, stop) =>
        {
            s.Write(RawHttpServer.Head("200 OK", "Transfer-Encoding: chunked"));
            RawHttpServer.Endless(s, chunked: true, stop);
        });
        Assert.Equal(((string?)null, (AudioClip?)null), Download(server.Url("endless.wav")));
        Assert.Contains(LogSink.Lines, l => l.Message.Contains("longer than " + zvoicedata.MaxDownloadBytes));
    }

    /// <summary>
    /// The space and the plus sign would not survive a coding that treats them as form data. A
    /// refusal reads back as an answer with code 0, distinct from the null given for a damaged
    /// reply.
    /// </summary>
    [Fact]
    public void A_reply_as_the_server_writes_it_reads_back()
    {
        Assert.Equal(new VoiceReply.Answer(1, "http://h/voice/a b+c.wav"), VoiceReply.Read(VoiceReply.Write(1, "http://h/voice/a b+c.wav"), out _));
        Assert.Equal(new VoiceReply.Answer(0, null), VoiceReply.Read(VoiceReply.Write(0, null), out _));
    }

    /// <summary>
    /// Builds a 52-byte file, a 44-byte header and 8 bytes of silence, with chosen header fields
    /// replaced. A riff of 0 means "fill in the true size", here 44.
    /// </summary>
    private static byte[] HostileWav(uint riff = 0, ushort channels = 1, uint rate = 8000, uint fmtSize = 16)
    {
        var b = new byte[44 + 8];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), riff == 0 ? (uint)b.Length - 8 : riff);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), fmtSize);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), 8);
        return b;
    }

    /// <summary>
    /// With no channels the block size, channels * 2, becomes 0 too. A format size of 17 is
    /// declared over a layout made for 16, so a reader that follows it looks for the next chunk at
    /// byte 37, one byte into "data".
    /// </summary>
    public static TheoryData<string, byte[]> HostileFiles => new()
    {
        { "declares 4 GiB", HostileWav(riff: uint.MaxValue) },
        { "no channels", HostileWav(channels: 0) },
        { "rate 0", HostileWav(rate: 0) },
        { "an odd format chunk size", HostileWav(fmtSize: 17) },
    };

    [Theory, MemberData(nameof(HostileFiles))]
    public void A_hostile_voice_file_gives_its_url_and_no_clip(string what, byte[] file)
    {
        File.WriteAllBytes(Path.Combine(Root, "bad.wav"), file);
        var (url, clip) = Download(Url("bad.wav"));
        // The transfer itself worked, so the address comes back and just the clip is null; a
        // failed transfer gives null for both. The bytes are still saved unchanged.
        Assert.True(url == Url("bad.wav") && clip == null, what);
        Assert.Equal(file, File.ReadAllBytes(_data + zvoicedata.DownloadFile));
    }

    [Fact]
    public void A_download_that_fails_gives_nothing()
    {
        File.WriteAllBytes(Path.Combine(Root, "huge.wav"), new byte[zvoicedata.MaxDownloadBytes + 1]);
        // Covers a refused connection, a missing file, one byte over the cap, schemes other than
        // HTTP and an empty address. The file address names a WAV that exists, so its scheme is
        // what rules it out.
        string[] urls = ["http://127.0.0.1:1/none.wav", Url("missing.wav"), Url("huge.wav"), "file://" + _micFile, "ftp://127.0.0.1/x.wav", ""];
        foreach (var u in urls)
            Assert.Equal(((string?)null, (AudioClip?)null), Download(u));
        // The data folder is new for this test, so a file here could only come from one of the
        // failed downloads.
        Assert.False(File.Exists(_data + zvoicedata.DownloadFile));
    }

    [Fact]
    public void Destroying_a_clip_stops_its_sources_but_leaves_bundle_clips_alone()
    {
        var (path, recorded) = Upload(1)!.Value;
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.PlayOneShot(recorded);
        var w = new BundleWriter("sfx.dat");
        w.Add("Assets/allres/sfx/click.wav", BundleAssetType.Sound, WavFormat.Encode(AudioClip.Create("c", 100, 1, 1000), 100));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray(), PackageLayout.DataPrefixLength)!;
        var click = (AudioClip)bundle.LoadAsset("click")!;
        try
        {
            // Of the four values passed, just the recorded clip may be destroyed. The bundle's
            // clip belongs to its bundle, and a text or an empty value must be ignored without an
            // exception.
            zvoicedata.DestroyClip(LuaHostValue.Of(recorded));
            zvoicedata.DestroyClip(LuaHostValue.Of(click));
            zvoicedata.DestroyClip(LuaHostValue.Of("a text"));
            zvoicedata.DestroyClip(default);
            Step();
            Assert.False(recorded!.IsAlive);
            Assert.Equal(0, AudioMixer.ActiveOneShots);
            Assert.True(click.IsAlive);
        }
        finally
        {
            // Runs even when a check fails, so the loaded bundle does not stay behind for later
            // tests.
            bundle.Unload(true);
        }
        Assert.NotNull(path);
    }

    [Fact]
    public void End_to_end_a_script_records_sends_fetches_and_plays_back_the_same_sound()
    {
        using var lua = new LuaTestState(hostClasses: true);
        GameNode.Launch();
        int speaker = GameNode.CheckId(new SceneObject("speaker"));
        GameNode.GetGameObject(speaker)!.AddComponent<AudioSource>();
        lua.Run($$"""
            speaker = {{speaker}}
            zvoicedata.startvoice(function(ok) started = ok end)
            """);
        Record(2);
        // The download starts inside the upload's callback, because the path is not known earlier.
        // The results go into Lua globals that the test can poll.
        lua.Run($$"""
            zvoicedata.stopvoice("u7", "z3", "{{VoiceUrl}}", function(path, clip)
                sent, sentclip = path, clip
                zvoicedata.playvoice(path, function(url, back)
                    fetched, backclip = url, back
                    zaudiosource.playoneshotaudio(speaker, nil, back, 1)
                end)
            end)
            """);
        // The callback sets backclip and starts the sound in the same call, so once this is true
        // the one-shot can be counted.
        StepUntil(() => lua.Eval1("backclip ~= nil") is true);
        Assert.Equal(true, lua.Eval1("started"));
        Assert.Equal(true, lua.Eval1("fetched == sent"));
        Assert.Equal(1, AudioMixer.ActiveOneShots);

        var back = Assert.IsType<LuaHostValue>(lua.Eval1("backclip")).As<AudioClip>()!;
        var sent = Assert.IsType<LuaHostValue>(lua.Eval1("sentclip")).As<AudioClip>()!;
        Assert.Equal((16000, 8000, 1), (back.Samples, back.Frequency, back.Channels));
        for (int i = 0; i < _spoken.Length; i++)
        {
            // the sample as heard, written as 16 bits (× 32767, truncated) and read back (÷ 32768)
            float heard = _spoken[i] / 32768f;
            // The round trip costs up to one step: -15000 becomes -14999.54 when scaled by 32767,
            // is truncated to -14999 and divided by 32768. Repeating the same arithmetic allows an
            // exact comparison.
            float expected = (short)(heard * 32767f) / 32768f;
            Assert.Equal(expected, back.Data[i]);
            Assert.Equal(expected, sent.Data[i]);
        }
        // 25 frames of 0.1 seconds are 2.5 seconds, enough for the 2 second clip to play out.
        Game.StepFrames(25, 0.1f);
        Assert.Equal(0, AudioMixer.ActiveOneShots);
        lua.Run("zvoicedata.DestroyClip(backclip)");
        Assert.False(back.IsAlive);
    }
}
