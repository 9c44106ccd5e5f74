using Engine.Runtime;

namespace App.Replay;

/// <summary>Feeds the engine the input of a recording, frame by frame, in place of the window's.</summary>
public sealed class ReplayInput(InputRecording recording) : IInputSource
{
    private InputFrame _current = new();
    private int _frame;

    /// <summary>Frames played so far.</summary>
    public int Frame => _frame;

    public bool Finished => _frame >= recording.FrameCount;

    /// <summary>Length of the next frame to play, as it was recorded.</summary>
    public float NextDelta => _frame < recording.FrameCount ? recording.Deltas[_frame] : 1f / recording.FrameRate;

    public void Poll(InputState previous, InputState next)
    {
        if (recording.Changes.TryGetValue(_frame, out var change)) _current = change;
        _current.ApplyTo(next);
        _frame++;
    }
}
