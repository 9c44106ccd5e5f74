using Engine.Scene;

namespace Engine.UI.Controls;

/// <summary>Keeps at most one of its toggles on; without <see cref="AllowSwitchOff"/> the one on cannot be switched off.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var o in _toggles)
            if (o != t && o.IsAlive && o.IsOn) return true;
        return false;
    }

    /// <summary>Switches every other toggle of the group off.</summary>
    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        for (int i = _toggles.Count - 1; i >= 0; i--)
        {
            var t = _toggles[i];
            if (t == on || !t.IsAlive || !t.IsOn) continue;
            t.ForceOff(notify);
        }
    }

    public bool AnyTogglesOn() => _toggles.Exists(static t => t.IsAlive && t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
            if (t.IsAlive && t.IsOn) t.ForceOff(notify);
    }
}
