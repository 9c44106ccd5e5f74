namespace Engine.Audio;

/// <summary>
/// A source of recorded sound: mono float samples at the rate asked for, delivered as they are
/// captured. <see cref="Microphone"/> writes them into the clip a recording fills.
/// </summary>
public interface IMicrophone
{
    /// <summary>Names of the capture devices; empty when there is no microphone.</summary>
    string[] Devices { get; }

    /// <summary>Begins capturing at <paramref name="frequency"/> Hz; false and why when no device opens.</summary>
    bool Start(int frequency, out string? error);

    /// <summary>Moves samples captured since the last call into <paramref name="destination"/>; the count moved.</summary>
    int Read(Span<float> destination);

    void Stop();
}

/// <summary>A machine without a microphone: nothing is listed and nothing starts.</summary>
public sealed class NoMicrophone : IMicrophone
{
    public static readonly NoMicrophone Instance = new();

    public string[] Devices => [];

    public bool Start(int frequency, out string? error)
    {
        error = "no microphone";
        return false;
    }

    public int Read(Span<float> destination) => 0;
    public void Stop() { }
}
