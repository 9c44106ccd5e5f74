namespace Host.LevelEdit;

/// <summary>An event of a level.</summary>
public sealed class LevelEvent
{
    public string name = "";
    public int id;
    public int waveIdx;
    /// <summary>Start mode: the index chosen in the event's drop-down.</summary>
    public int eventType;
    /// <summary>Wait time.</summary>
    public int eventTime;
}
