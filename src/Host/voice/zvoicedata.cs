using System.Collections;
using Engine.Audio;
using Engine.Runtime;
using Host.Lua;

namespace Host;

/// <summary>
/// Voice messages: record from the microphone into a 60-second buffer, encode what was recorded as a
/// 16-bit PCM WAV file ("/new.wav" in the data folder), upload it as a form and hand the recorded clip
/// back with the server's path; play one back by downloading it ("/new1.wav"). The network steps run
/// as frame tasks on the service root. One recording at a time.
/// </summary>
[LuaClass("zvoicedata")]
public static class zvoicedata
{
    public static int SAMPLINGRATE = 8000;
    public static int LENGTH = 60;
    public const int HEADER_SIZE = WavFormat.HeaderSize;

    /// <summary>The clip the microphone records into; null while idle.</summary>
    [LuaHidden] public static AudioClip? voice;

    /// <summary>
    /// Largest voice file taken from a server: a full recording (60 s at 8,000 Hz, 16-bit mono) and its
    /// header. Fixed, whatever the scripts set the recording fields to.
    /// </summary>
    public const long MaxDownloadBytes = HEADER_SIZE + 60L * 8000 * 2;

    /// <summary>Largest upload reply read (it holds a code and a path).</summary>
    internal const long MaxReplyBytes = 64 * 1024;

    public const string RecordFile = "/new.wav";
    public const string DownloadFile = "/new1.wav";

    // ---- the script face ------------------------------------------------------------------------

    /// <summary>Starts recording from the microphone; the callback is told whether it started (false without a microphone).</summary>
    public static void startvoice([LuaCallback("started: boolean")] LuaFunction? _call) => StartRecord(_call == null ? null : ok => _call.Call(ok));

    /// <summary>Stops recording and posts the WAV (with "uid" and "zoneid") to the address; the callback gets the server's path and the clip once it accepts it.</summary>
    public static void stopvoice(string? uid, string? zoneid, string? upurl, [LuaCallback("path: string, clip: userdata")] LuaFunction? func) =>
        StopRecord(uid, zoneid, upurl, func == null ? null : (path, clip) => func.Invoke(path, LuaHostValue.Of(clip)));

    /// <summary>Downloads a voice message (http or https) and hands it back as a clip to play: the callback gets the address and the clip, nil and nil when the download fails, the address and nil when it is no WAV.</summary>
    public static void playvoice(string? url, [LuaCallback("url: string?, clip: userdata?")] LuaFunction? func) =>
        PlayClip(url, func == null ? null : (u, clip) => func.Invoke(u, LuaHostValue.Of(clip)));

    /// <summary>Whole seconds recorded so far while recording; 60 when not.</summary>
    public static float getvoicetime() => GetVoicelength();

    /// <summary>Loudest sound of the last tenth of a second while recording, 0 to 1 (for a level meter).</summary>
    public static float getvoicelevel() => voice != null ? Microphone.Level : 0;

    /// <summary>
    /// Frees a clip the scripts were handed (a recording or a download) at once; the sources playing it
    /// stop. Clips of bundles belong to their bundle and are left alone, as is any other value.
    /// </summary>
    public static void DestroyClip(LuaHostValue clip)
    {
        if (clip.As<AudioClip>() is not { IsAlive: true, FromBundle: false } c) return;
        c.Unload();
    }

    // ---- recording ------------------------------------------------------------------------------

    [LuaHidden]
    public static void StartRecord(Action<bool>? call)
    {
        if (Microphone.devices.Length == 0)
        {
            call?.Invoke(false);
            return;
        }
        if (Microphone.IsRecording(null)) Microphone.End(null);
        voice?.Unload();
        // a listed device that does not open is no microphone either
        voice = Microphone.Start(null, false, LENGTH, SAMPLINGRATE);
        call?.Invoke(voice != null);
    }

    /// <summary>What `getvoicetime` gives: whole seconds recorded so far while recording; the recording's length (60) when not.</summary>
    public static float GetVoicelength()
    {
        if (voice == null || !Microphone.IsRecording(null)) return LENGTH;
        int rate = SAMPLINGRATE > 0 ? SAMPLINGRATE : 1;
        return Microphone.GetPosition(null) / rate;
    }

    [LuaHidden]
    public static void StopRecord(string? uid, string? zoneid, string? upurl, Action<string?, AudioClip?>? func)
    {
        var clip = voice;
        if (clip == null) return;
        int recorded = Microphone.GetPosition(null);
        Microphone.End(null);
        var bytes = ClipBytes(clip, recorded);
        clip.Unload();
        voice = null;
        if (bytes == null)
        {
            func?.Invoke(null, null);
            return;
        }
        string local = Paths.PersistentDataPath + RecordFile;
        try { AtomicFile.WriteAllBytes(local, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mwlogger.logerror($"语音保存失败: {local}: {e.Message}");
            return;
        }
        var url = NetHttp.ParseHttpUri(upurl);
        if (url == null)
        {
            mwlogger.log("语音上传地址无效: " + upurl);
            return;
        }
        StartOnServiceRoot(GameUpload(url, uid ?? "", zoneid ?? "", bytes, func));
    }

    /// <summary>
    /// The WAV bytes of what was recorded: the first <paramref name="recorded"/> samples (the microphone's
    /// position), every channel's values; null when nothing was recorded. Silence inside the recording
    /// is kept: it is part of what was said.
    /// </summary>
    [LuaHidden]
    public static byte[]? ClipBytes(AudioClip clip, int recorded)
    {
        if (!clip.IsAlive) return null;
        int n = Math.Clamp(recorded, 0, clip.Samples);
        return n == 0 ? null : WavFormat.Encode(clip, n);
    }

    // ---- upload ---------------------------------------------------------------------------------

    private static IEnumerator GameUpload(Uri url, string uid, string zoneid, byte[] wav, Action<string?, AudioClip?>? func)
    {
        byte[]? body = null;
        string? error = null;
        using (var post = VoiceTransfer.Post(url, uid, zoneid, wav))
        {
            while (!post.Work.IsCompleted)
            {
                if (post.IsOverdue) post.Cancel();
                yield return null;
            }
            (body, error) = post.Work.Result;
        }
        if (body == null)
        {
            mwlogger.log($"语音上传失败: {url}: {error}");
            yield break;
        }
        var answer = VoiceReply.Read(body, out string? why);
        if (answer == null)
        {
            mwlogger.logwarning($"语音上传回复无法读取: {url}: {why}");
            yield break;
        }
        if (answer.Value.Code != 1) yield break;
        // the clip of the bytes that were sent: "/new.wav" may hold a later recording by now
        func?.Invoke(answer.Value.Path, GetAudioClip(wav, "voice"));
    }

    private static AudioClip? GetAudioClip(byte[] bytes, string name)
    {
        var clip = WavFormat.Read(bytes, name, out string? error);
        if (clip == null) mwlogger.logwarning($"语音文件无法读取: {name}: {error}");
        return clip;
    }

    // ---- download -------------------------------------------------------------------------------

    [LuaHidden]
    public static void PlayClip(string? url, Action<string?, AudioClip?>? func)
    {
        var uri = NetHttp.ParseHttpUri(url);
        if (uri == null)
        {
            // only the web: a downloaded script must not read local files through this
            mwlogger.log("语音下载地址无效: " + url);
            func?.Invoke(null, null);
            return;
        }
        if (!StartOnServiceRoot(StartDownLoad(uri, url!, func))) func?.Invoke(null, null);
    }

    private static IEnumerator StartDownLoad(Uri uri, string url, Action<string?, AudioClip?>? func)
    {
        byte[]? bytes;
        string? error;
        using (var get = VoiceTransfer.Get(uri, MaxDownloadBytes))
        {
            while (!get.Work.IsCompleted)
            {
                if (get.IsOverdue) get.Cancel();
                yield return null;
            }
            (bytes, error) = get.Work.Result;
        }
        if (bytes == null)
        {
            mwlogger.log($"语音下载失败: {url}: {error}");
            func?.Invoke(null, null);
            yield break;
        }
        string local = Paths.PersistentDataPath + DownloadFile;
        try { AtomicFile.WriteAllBytes(local, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mwlogger.logerror($"语音保存失败: {local}: {e.Message}");
        }
        func?.Invoke(url, GetAudioClip(bytes, "voice"));
    }

    private static bool StartOnServiceRoot(IEnumerator task)
    {
        var root = GameCenter.Current;
        if (root == null || !root.SceneObject.ActiveInHierarchy)
        {
            mwlogger.logwarning("语音: 没有服务根, 无法联网");
            return false;
        }
        root.StartTask(task);
        return true;
    }

    /// <summary>The voice state back to idle and the recording settings back to theirs (every launch of the game, tests).</summary>
    [LuaHidden]
    public static void Reset()
    {
        if (voice != null) Microphone.End(null);
        voice?.Unload();
        voice = null;
        SAMPLINGRATE = 8000;
        LENGTH = 60;
    }
}
