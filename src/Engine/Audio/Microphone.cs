using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// Recording into a clip: <see cref="Start"/> makes a clip of the length asked for and the frame loop
/// fills it from the <see cref="Device"/> as samples arrive. Without looping the recording ends when the
/// clip is full; with it, it wraps around. <see cref="GetPosition"/> is the next sample to be written.
/// One recording at a time; the device name is accepted for the usual signature and not otherwise used.
/// </summary>
public static class Microphone
{
    private static IMicrophone s_device = NoMicrophone.Instance;
    private static readonly float[] s_scratch = new float[4096];
    private static AudioClip? s_clip;
    private static bool s_loop;
    private static bool s_recording;
    private static int s_position;

    /// <summary>The capture device the App chose (none by default, as on a machine without one).</summary>
    public static IMicrophone Device
    {
        get => s_device;
        set
        {
            End(null);
            s_device = value ?? NoMicrophone.Instance;
        }
    }

    public static string[] devices => s_device.Devices;

    /// <summary>Starts recording into a new clip of <paramref name="lengthSec"/> seconds; null when no device starts.</summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        End(deviceName);
        string? why = lengthSec < 1 ? "too short" : null;
        if (why != null || !AudioClip.ValidShape((long)lengthSec * frequency, 1, frequency, out why))
        {
            Log.Warning($"microphone: cannot record {lengthSec} s at {frequency} Hz: {why}");
            return null;
        }
        if (!s_device.Start(frequency, out string? error))
        {
            Log.Info("microphone: " + error);
            return null;
        }
        s_clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        s_loop = loop;
        s_position = 0;
        s_recording = true;
        return s_clip;
    }

    /// <summary>Stops recording; the clip keeps what was recorded.</summary>
    public static void End(string? deviceName)
    {
        if (!s_recording) return;
        s_recording = false;
        s_device.Stop();
    }

    public static bool IsRecording(string? deviceName) => s_recording;

    /// <summary>The sample the recording writes next (the count recorded, until a looping one wraps).</summary>
    public static int GetPosition(string? deviceName) => s_clip != null ? s_position : 0;

    /// <summary>Loudest sample of the last tenth of a second, 0 to 1; 0 when not recording.</summary>
    public static float Level
    {
        get
        {
            var clip = s_clip;
            if (!s_recording || clip == null || !clip.IsAlive) return 0;
            var data = clip.Data;
            int n = Math.Min(clip.Frequency / 10, s_position);
            float peak = 0;
            for (int i = s_position - n; i < s_position; i++) peak = Math.Max(peak, Math.Abs(data[i]));
            return peak;
        }
    }

    /// <summary>Moves what the device captured into the clip; once a frame, from the frame loop.</summary>
    public static void Update()
    {
        if (!s_recording) return;
        var clip = s_clip;
        if (clip == null || !clip.IsAlive)
        {
            End(null);
            return;
        }
        while (s_recording)
        {
            int room = clip.Samples - s_position;
            int n = s_device.Read(s_scratch.AsSpan(0, Math.Min(s_scratch.Length, room)));
            if (n <= 0) break;
            clip.SetData(s_scratch.AsSpan(0, n), s_position);
            s_position += n;
            if (s_position >= clip.Samples)
            {
                if (s_loop) s_position = 0;
                else End(null);
            }
            if (n < Math.Min(s_scratch.Length, room)) break;
        }
    }

    public static void Reset()
    {
        End(null);
        s_clip = null;
        s_position = 0;
    }
}
