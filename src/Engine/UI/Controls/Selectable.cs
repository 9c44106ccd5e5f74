using Engine.Scene;
using Engine.UI.Events;

namespace Engine.UI.Controls;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint }

/// <summary>Tints of a control's target graphic in each state, multiplied into its colour.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// The base of the interactive controls: interactable or not (also switched off by canvas groups above),
/// tints its target graphic by state, and tracks hover, press and selection. One control at a time is
/// selected (the one pressed last); the input field takes keyboard input while it is selected.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _hovered, _pressed;
    private SelectionState _shown = (SelectionState)(-1);

    /// <summary>The control that was pressed last and still is active; null when none.</summary>
    public static Selectable? Selected { get; private set; }

    public Graphic? TargetGraphic { get; set; }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && Selected == this) Deselect();
            RefreshState(instant: false);
        }
    }

    /// <summary>Interactable and no canvas group above forbids it.</summary>
    public bool IsInteractable() => _interactable && IsAlive && CanvasGroup.AllowsInteraction(SceneObject);

    public bool IsPressed => _pressed;
    public bool IsHovered => _hovered;
    public bool IsSelected => Selected == this;

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled :
        _pressed ? SelectionState.Pressed :
        _hovered ? SelectionState.Highlighted :
        Selected == this ? SelectionState.Selected : SelectionState.Normal;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => RefreshState(instant: true);

    protected internal override void OnDisable()
    {
        _pressed = _hovered = false;
        if (Selected == this) Deselect();
        RefreshState(instant: true);
    }

    /// <summary>Makes this the selected control (the one before it is told first).</summary>
    public void Select()
    {
        if (Selected == this || !IsActiveAndEnabled) return;
        var old = Selected;
        Selected = this;
        if (old != null && old.IsAlive) old.OnDeselect();
        OnSelect();
        RefreshState(instant: false);
    }

    /// <summary>Clears the selection when it is this control.</summary>
    public void Deselect()
    {
        if (Selected != this) return;
        Selected = null;
        OnDeselect();
        if (IsAlive) RefreshState(instant: false);
    }

    /// <summary>Clears whatever control is selected.</summary>
    public static void ClearSelection() => Selected?.Deselect();

    protected virtual void OnSelect() { }
    protected virtual void OnDeselect() { }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        Select();
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        RefreshState(instant: false);
    }

    protected internal override void OnDestroy()
    {
        if (Selected == this) Selected = null;
    }

    /// <summary>Shows the current state on the target graphic (a cross-fade of its tint).</summary>
    protected void RefreshState(bool instant)
    {
        if (!IsAlive) return;
        var state = CurrentState;
        if (state == _shown && !instant) return;
        _shown = state;
        if (Transition != Transition.ColorTint || TargetGraphic == null || !TargetGraphic.IsAlive) return;
        var c = Colors;
        var tint = state switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        } * c.ColorMultiplier;
        TargetGraphic.CrossFadeColor(tint, instant ? 0 : c.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    static Selectable() => Runtime.Game.ResetHooks += static () => Selected = null;
}
