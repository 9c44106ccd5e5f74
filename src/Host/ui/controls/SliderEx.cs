using Engine.UI.Controls;
using Engine.UI.Events;

namespace Host;

/// <summary>A slider that reports its value when the user lets go of a drag.</summary>
public class SliderEx : Slider, IEndDragHandler
{
    private UiEvent<float>? m_ondragend;

    public UiEvent<float> onDragEnd => m_ondragend ??= new UiEvent<float>();

    public void OnEndDrag(PointerEventData e) => m_ondragend?.Invoke(Value);
}
