/*
 * Selects the vertical axis for the layout inherited from its base class.
 */
using Engine.Scene;

namespace Engine.UI;

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}
