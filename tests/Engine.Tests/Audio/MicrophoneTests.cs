/*
 * Records from a FileMicrophone, which feeds a WAV file as if it were live, and checks position,
 * level and samples. The constructor resets the game and swaps the monotonic clock for a manual
 * one, which Seconds advances together with the game's frames. File16k writes the 16,000 Hz input
 * into a temporary folder that Dispose deletes. Recordings run at 8000 Hz, so each second of test
 * time should add 8000 samples.
 */
using Engine.Audio;
using Engine.Runtime;

namespace Engine.Tests.Audio;

/// <summary>Recording from a file-fed microphone on a manual clock: what a real one delivers, when it delivers it.</summary>
public sealed class MicrophoneTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mic").FullName;
    private readonly ManualClock _clock;

    public MicrophoneTests()
    {
        Game.Reset();
        _clock = MonotonicClock.UseManual();
    }

    public void Dispose()
    {
        Game.Reset();
        _clock.Dispose();
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Only the first channel carries 8000 and the others stay silent, so a mono mix of two
    /// channels comes to 4000.
    /// </summary>
    private string File16k(float seconds, int channels = 1)
    {
        int n = (int)(seconds * 16000);
        var values = new short[n * channels];
        for (int i = 0; i < n; i++)
            for (int c = 0; c < channels; c++) values[i * channels + c] = (short)(c == 0 ? 8000 : 0);
        string path = Path.Combine(_dir, "in.wav");
        File.WriteAllBytes(path, WavFormatTests.Wav(channels: channels, rate: 16000, samples: values));
        return path;
    }

    private void Seconds(double s, int frames = 10)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before the step, so the frame sees the time as passed. The cast
            // drops fractions of a millisecond: 0.5 s over 10 frames is 50 ms each, but 1 s over 3
            // would add up to only 999 ms.
            _clock.Advance((long)(s * 1000 / frames));
            Game.Step((float)(s / frames));
        }
    }

    [Fact]
    public void Without_a_microphone_nothing_records()
    {
        Assert.Empty(Microphone.devices);
        Assert.Null(Microphone.Start(null, false, 60, 8000));
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void A_file_fed_microphone_records_in_real_time_mixed_to_mono_and_resampled()
    {
        Microphone.Device = new FileMicrophone(File16k(1, channels: 2));
        var clip = Microphone.Start(null, false, 3, 8000)!;
        Assert.Equal((1, 8000, 24000), (clip.Channels, clip.Frequency, clip.Samples));
        Seconds(0.5);
        Assert.Equal(4000, Microphone.GetPosition(null));
        // the left channel at 8000, the right silent: the mono average is 4000 / 32768
        Assert.Equal(4000 / 32768f, clip.Data[100], 4);
        Assert.Equal(4000 / 32768f, Microphone.Level, 4);
        Seconds(1);
        // silence after the file's end
        Assert.Equal(0f, clip.Data[9000]);
        Assert.Equal(12000, Microphone.GetPosition(null));
    }

    [Fact]
    public void A_recording_ends_when_its_clip_is_full_unless_it_loops()
    {
        Microphone.Device = new FileMicrophone(File16k(5));
        Microphone.Start(null, false, 1, 8000);
        Seconds(2);
        Assert.False(Microphone.IsRecording(null));
        // Two seconds passed, but the position stops at the 8000 samples of the 1 s clip.
        Assert.Equal(8000, Microphone.GetPosition(null));

        Microphone.Start(null, true, 1, 8000);
        Seconds(1.5, 15);
        Assert.True(Microphone.IsRecording(null));
        // 1.5 s is 12,000 samples; less one full turn of 8000, the position is 4000.
        Assert.Equal(4000, Microphone.GetPosition(null));
    }

    // what stands where the microphone's file should be: each starts no recording, at once (a pipe is
    // not opened to wait for a writer, a device is not read without end)
    [Theory]
    [InlineData("text", "not a RIFF WAVE file")]
    [InlineData("pipe", "not a regular file")]
    [InlineData("device", "not a regular file")]
    [InlineData("folder", "cannot read")]
    [InlineData("missing", "cannot read")]
    public void A_file_that_is_no_WAV_starts_no_recording(string kind, string why)
    {
        string path = Path.Combine(_dir, "x.wav");
        // The missing kind has no case, so nothing is created at its path.
        switch (kind)
        {
            case "text": File.WriteAllText(path, "not a sound"); break;
            case "pipe":
                if (!OperatingSystem.IsLinux()) return;
                // Nothing ever writes to this pipe, so a plain open for reading would block and
                // hang the test.
                System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
                break;
            case "device":
                if (!OperatingSystem.IsLinux()) return;
                path = "/dev/zero";
                break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        var log = new MemoryLogSink();
        // Start only returns null, so the reason has to be read from the log.
        Log.AddSink(log);
        try
        {
            Microphone.Device = new FileMicrophone(path);
            Assert.Null(Microphone.Start(null, false, 60, 8000));
        }
        finally { Log.RemoveSink(log); }
        Assert.True(log.Contains(why), string.Join("\n", log.Lines));
    }
}
