namespace ContentServer;

/// <summary>A misbehaviour the server can show on a request, to test how clients cope.</summary>
public enum FaultKind
{
    None,
    /// <summary>Announces the full length, sends half the body, then drops the connection.</summary>
    Truncate,
    /// <summary>Sends the body without a length (chunked).</summary>
    NoLength,
    /// <summary>Answers with the chosen status instead of the content.</summary>
    Status,
    /// <summary>Never answers (until the client gives up).</summary>
    Stall,
    /// <summary>Sends the body in small pieces with pauses.</summary>
    Slow,
    /// <summary>Drops the connection without answering.</summary>
    Drop,
}
