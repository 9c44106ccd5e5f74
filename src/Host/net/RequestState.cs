namespace Host;

/// <summary>Where an HTTP request stands.</summary>
public enum RequestState
{
    None = 0,
    Waiting = 1,
    Reading = 2,
    Done = 3,
}
