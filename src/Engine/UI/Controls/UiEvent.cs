using Engine.Runtime;

namespace Engine.UI.Controls;

/// <summary>
/// An event of a UI control (a click, a changed value). Listeners are called in the order they were added;
/// one that throws is logged and the rest still run. Listeners may add or remove listeners while being
/// called: the change applies from the next invocation. Invoking allocates nothing.
/// </summary>
public class UiEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private TDelegate[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(TDelegate listener)
    {
        if (_listeners.Remove(listener)) _dirty = true;
    }

    /// <summary>Removes every listener, those set up in a template included.</summary>
    public void RemoveAllListeners()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _dirty = true;
    }

    protected ReadOnlySpan<TDelegate> Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _listeners.Count == 0 ? [] : _listeners.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }

    protected static void Report(Exception e) => Log.Error($"UI event listener failed: {e}");
}

public sealed class UiEvent : UiEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot())
        {
            try { l(); }
            catch (Exception e) { Report(e); }
        }
    }
}

public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Snapshot())
        {
            try { l(value); }
            catch (Exception e) { Report(e); }
        }
    }
}
