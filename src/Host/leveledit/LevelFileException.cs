namespace Host.LevelEdit;

/// <summary>A level file that cannot be written or read as it is; <see cref="Line"/> is 0 when no line applies.</summary>
public sealed class LevelFileException : Exception
{
    public int Line { get; }

    public LevelFileException(string message, int line = 0) : base(message) => Line = line;

    /// <summary>The message with its line in front ("line 12: ...") when there is one.</summary>
    public string Describe() => Line > 0 ? "line " + Line + ": " + Message : Message;
}
