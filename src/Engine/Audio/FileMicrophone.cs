using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// A microphone that "hears" a WAV file: from <see cref="Start"/> on it delivers the file's sound (mixed
/// to mono, resampled to the rate asked for) as fast as a real one would, by the monotonic clock, and
/// silence after the file's end. For showing and testing voice features on machines without a microphone.
/// </summary>
public sealed class FileMicrophone : IMicrophone
{
    private readonly string _path;
    private float[] _samples = [];
    private double _startSeconds;
    private long _delivered;
    private int _frequency;
    private bool _running;

    public FileMicrophone(string path) => _path = path;

    public string[] Devices => ["file: " + Path.GetFileName(_path)];

    /// <summary>Largest file read: the most a clip may hold, in 32-bit samples.</summary>
    public const long MaxFileBytes = 4L * AudioClip.MaxValues;

    public bool Start(int frequency, out string? error)
    {
        error = null;
        // a pipe would hold the frame loop until something writes to it, a device would never end
        var bytes = FileCheck.ReadAllBytes(_path, MaxFileBytes, out string? why);
        if (bytes == null)
        {
            error = $"cannot read '{_path}': {why ?? "missing or unreadable"}";
            return false;
        }
        var clip = WavFormat.Read(bytes, "mic", out error);
        if (clip == null)
        {
            error = $"'{_path}': {error}";
            return false;
        }
        _samples = MonoAt(clip, frequency);
        _frequency = frequency;
        _startSeconds = MonotonicClock.Seconds;
        _delivered = 0;
        _running = true;
        return true;
    }

    public int Read(Span<float> destination)
    {
        if (!_running) return 0;
        long due = (long)((MonotonicClock.Seconds - _startSeconds) * _frequency);
        int n = (int)Math.Clamp(due - _delivered, 0, destination.Length);
        for (int i = 0; i < n; i++)
        {
            long at = _delivered + i;
            destination[i] = at < _samples.Length ? _samples[at] : 0f;
        }
        _delivered += n;
        return n;
    }

    public void Stop() => _running = false;

    /// <summary>The clip's channels averaged, linearly resampled to <paramref name="frequency"/>.</summary>
    internal static float[] MonoAt(AudioClip clip, int frequency)
    {
        var data = clip.Data;
        int ch = clip.Channels;
        var mono = new float[clip.Samples];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < ch; c++) sum += data[i * ch + c];
            mono[i] = sum / ch;
        }
        if (clip.Frequency == frequency || mono.Length == 0) return mono;
        long outLength = (long)mono.Length * frequency / clip.Frequency;
        if (outLength > AudioClip.MaxValues) outLength = AudioClip.MaxValues;
        var r = new float[outLength];
        double step = (double)clip.Frequency / frequency;
        for (long i = 0; i < outLength; i++)
        {
            double x = i * step;
            int a = (int)x;
            int b = Math.Min(a + 1, mono.Length - 1);
            float t = (float)(x - a);
            r[i] = mono[a] + (mono[b] - mono[a]) * t;
        }
        return r;
    }
}
