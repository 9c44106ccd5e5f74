namespace Engine.Raylib;

/// <summary>The sound output: opened with the window where there is plausibly something to play on.</summary>
internal sealed class AudioDevice
{
    public bool Ready { get; private set; }

    /// <summary>What became of the audio device, for the log.</summary>
    public string Status { get; private set; } = "audio not started";

    /// <summary>
    /// False only where there is plainly no sound output: Linux with no sound card, no sound server
    /// socket and no ALSA configuration (which may route to a null or network device).
    /// </summary>
    public static bool SoundOutputLikely(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            bool cards = File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);
            if (cards) return true;
            if (File.Exists("/etc/asound.conf") || File.Exists(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".asoundrc"))) return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        reason = "no sound card or sound server found: running without sound";
        return false;
    }

    public void Open()
    {
        // Without a sound card the device stays not ready (after a page of complaints from the sound
        // library), so do not even try where there is plainly nothing to play on.
        if (!SoundOutputLikely(out string why))
        {
            Ready = false;
            Status = why;
            return;
        }
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            Ready = Raylib_cs.Raylib.IsAudioDeviceReady();
            Status = Ready ? "audio device ready" : "the audio device could not be opened";
        }
        catch (Exception e)
        {
            Ready = false;
            Status = "the audio device could not be opened: " + e.Message;
        }
    }

    public void Close()
    {
        if (Ready) Raylib_cs.Raylib.CloseAudioDevice();
        Ready = false;
    }
}
