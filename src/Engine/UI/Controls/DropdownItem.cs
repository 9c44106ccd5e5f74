using Engine.Scene;
using Engine.UI.Events;

namespace Engine.UI.Controls;

/// <summary>An option of an open plain drop-down list: highlights under the pointer, chooses on click.</summary>
internal sealed class DropdownItem : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Dropdown? Owner;
    public int Index;
    public Image? Background;

    public void OnPointerClick(PointerEventData e) => Owner?.Choose(Index);

    public void OnPointerEnter(PointerEventData e)
    {
        if (Background != null && Owner != null) Background.Color = Owner.HighlightColor;
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (Background != null && Owner != null) Background.Color = Index == Owner.Value ? Owner.HighlightColor : Owner.ListColor;
    }
}
