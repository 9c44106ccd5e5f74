using Engine.Scene;

namespace Engine.UI;

/// <summary>Something that sets rectangles: its own (a fitter) or its children's (a group). Called parents first.</summary>
public interface ILayoutController : IRectChangeListener
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
