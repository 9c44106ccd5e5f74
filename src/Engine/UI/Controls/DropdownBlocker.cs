using Engine.Scene;
using Engine.UI.Events;

namespace Engine.UI.Controls;

/// <summary>The invisible cover behind an open list: a press beside the list closes it.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner;

    public void OnPointerClick(PointerEventData e) => Owner?.Hide();
}
