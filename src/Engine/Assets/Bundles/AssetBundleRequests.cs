using Engine.Runtime;

namespace Engine.Assets.Bundles;

/// <summary>An asynchronous bundle open; a frame task can yield on it.</summary>
public sealed class AssetBundleCreateRequest : IAsyncOperation
{
    private readonly Task<(AssetBundle? bundle, string? error)> _task;

    internal AssetBundleCreateRequest(Func<(AssetBundle?, string?)> work) =>
        _task = Determinism.Run(() =>
        {
            try { return work(); }
            catch (Exception e) { return ((AssetBundle?)null, (string?)e.Message); }
        });

    public bool IsDone => _task.IsCompleted;

    /// <summary>The opened bundle, or null while running or after a failure.</summary>
    public AssetBundle? AssetBundle => _task.IsCompleted ? _task.Result.bundle : null;

    /// <summary>Why the open failed; null while running or on success.</summary>
    public string? Error => _task.IsCompleted ? _task.Result.error : null;

    /// <summary>Blocks until done (tests and shutdown only).</summary>
    public void Wait() => _task.Wait();
}

/// <summary>An asynchronous asset load from an open bundle.</summary>
public sealed class AssetBundleRequest : IAsyncOperation
{
    private readonly Task<Asset?> _task;

    internal AssetBundleRequest(Func<Asset?> work) =>
        _task = Determinism.Run(() =>
        {
            try { return work(); }
            catch (Exception) { return null; }
        });

    public bool IsDone => _task.IsCompleted;

    /// <summary>The loaded asset, or null while running or when there is none.</summary>
    public Asset? Asset => _task.IsCompleted ? _task.Result : null;

    public void Wait() => _task.Wait();
}
