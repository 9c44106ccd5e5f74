using Engine.UI.Controls;
using Engine.UI.Events;

namespace Host.LevelEditor;

/// <summary>A button that acts the moment it is pressed, not at the release: the hero type buttons start a drag onto the map.</summary>
public sealed class PressDownButton : Selectable
{
    public UiEvent OnPress { get; } = new();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnPress.Invoke();
    }
}
