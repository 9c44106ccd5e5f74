using Engine.Runtime;

namespace App.Replay;

/// <summary>Passes the window's input on unchanged and writes each frame of it into a recording.</summary>
public sealed class RecordingInput(IInputSource? inner, InputRecording.Writer writer) : IInputSource
{
    /// <summary>Length of the frame being polled; the frame loop sets it before each step.</summary>
    public float FrameDelta { get; set; }

    // Refilled every frame: the writer keeps its own copy of what it needs.
    private readonly InputFrame _frame = new();

    public void Poll(InputState previous, InputState next)
    {
        inner?.Poll(previous, next);
        writer.Add(FrameDelta, _frame.Fill(next));
    }
}
