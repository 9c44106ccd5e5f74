using Engine.UI.Events;

namespace Engine.UI.Controls;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>, the check mark <see cref="Graphic"/> shows while it is
/// on. In a <see cref="ToggleGroup"/> at most one toggle is on (exactly one unless the group allows all off).
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    private ToggleGroup? _group;

    /// <summary>The check mark.</summary>
    public Graphic? Graphic { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value != null && IsActiveAndEnabled) value.Register(this);
            if (value != null && _isOn && IsActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowMark(); return; }
        // the last toggle on in a group that needs one stays on
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsActiveAndEnabled && IsActiveAndEnabled && !_group.AnyOtherOn(this)) return;
        _isOn = value;
        if (value && _group != null && IsActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowMark();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>Off even when it is the last one on (its group switches it off for another).</summary>
    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        ShowMark();
        if (notify) OnValueChanged.Invoke(false);
    }

    private void ShowMark()
    {
        if (Graphic is { IsAlive: true } g) g.CrossFadeAlpha(_isOn ? 1 : 0, 0, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        if (_isOn) _group?.NotifyToggleOn(this, notify: false);
        ShowMark();
    }

    protected internal override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }
}
