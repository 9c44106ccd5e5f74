using Engine.Render;
using Engine.Runtime;

namespace App.Replay;

/// <summary>
/// What --record, --replay and --frame-hashes add to a run: the input written or played back frame by
/// frame, a fingerprint of every frame, and the conditions that make frames repeat (asynchronous work done
/// inline, seeded random numbers, a clock that moves with the frames).
/// </summary>
public sealed class RunCapture : IDisposable
{
    private InputRecording.Writer? _writer;
    private RecordingInput? _recorder;
    private ReplayInput? _replay;
    private FrameHashLog? _hashes;
    private ManualClock? _clock;
    private double _clockMs;

    public InputRecording? Recording { get; private set; }

    /// <summary>True once a replay has played its last frame.</summary>
    public bool Finished => _replay is { Finished: true };

    /// <summary>Length of the next frame when a replay decides it.</summary>
    public float? NextDelta => _replay?.NextDelta;

    /// <summary>Reads the recording to replay, if any; null and a message when it is damaged or of another version.</summary>
    public static RunCapture? Load(AppOptions options, out string? error)
    {
        error = null;
        var capture = new RunCapture();
        if (options.ReplayPath != null)
        {
            try { capture.Recording = InputRecording.Load(options.ReplayPath); }
            catch (InvalidDataException e)
            {
                error = "--replay: " + e.Message;
                return null;
            }
            if (capture.Recording.CutOff)
                Log.Warning($"--replay: {options.ReplayPath} was cut off (it has no end line, its run did not finish): its {capture.Recording.FrameCount} frames are played");
        }
        return capture;
    }

    public bool Active => Recording != null || _writer != null || _hashes != null;

    /// <summary>True while --record writes the run's input.</summary>
    public bool IsRecording => _writer != null;

    /// <summary>Installs the recorder or the player in front of the engine's input; call once the window's input is set.</summary>
    public void Start(AppOptions options)
    {
        bool repeatable = options.RecordPath != null || options.ReplayPath != null || options.FrameHashesPath != null;
        if (!repeatable) return;
        Determinism.Enabled = true;
        Determinism.Seed = Recording?.Seed ?? options.Seed;
        _clock = MonotonicClock.UseManual();
        if (options.FrameHashesPath != null) _hashes = new FrameHashLog(options.FrameHashesPath);
        if (Recording != null)
        {
            _replay = new ReplayInput(Recording);
            Game.InputSource = _replay;
        }
        else if (options.RecordPath != null)
        {
            int rate = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60;
            _writer = new InputRecording.Writer(options.RecordPath, Screen.Width, Screen.Height, rate, options.Seed);
            _recorder = new RecordingInput(Game.InputSource, _writer);
            Game.InputSource = _recorder;
        }
    }

    public void BeforeStep(float delta)
    {
        if (_recorder != null) _recorder.FrameDelta = delta;
        if (_clock == null) return;
        _clockMs += delta * 1000.0;
        long whole = (long)_clockMs;
        if (whole <= 0) return;
        _clock.Advance(whole);
        _clockMs -= whole;
    }

    public void AfterStep() => _hashes?.Add(RenderFrame.List);

    /// <summary>
    /// From the side of a forced exit, while the frame loop does not come back: what was recorded goes into
    /// the file (a cut-off recording, which a replay plays as far as it goes). True when there was a
    /// recording and it was written.
    /// </summary>
    public bool SaveForForcedExit() => _writer?.FlushFromElsewhere(ForcedExitWaitMilliseconds) == true;

    /// <summary>How long a forced exit waits for a frame being written to the recording.</summary>
    public const int ForcedExitWaitMilliseconds = 500;

    /// <summary>Ends the recording (its end line) and puts the fingerprints in place.</summary>
    public void Finish()
    {
        _writer?.Finish();
        _hashes?.Finish();
        if (_writer != null) Log.Info($"input of {_writer.Frames} frames recorded");
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _hashes?.Dispose();
        _clock?.Dispose();
    }
}
