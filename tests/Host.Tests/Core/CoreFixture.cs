using Engine.Runtime;

namespace Host.Tests.Core;

/// <summary>Fresh engine and host state, with the log captured.</summary>
public abstract class CoreTestBase : IDisposable
{
    protected readonly MemoryLogSink LogSink = new();

    protected CoreTestBase()
    {
        Game.Reset();
        HostState.Reset();
        Log.AddSink(LogSink);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(LogSink);
    }
}
