/*
 * Runs the shared row-or-column layout with width as the stacking axis.
 */
using Engine.Scene;

namespace Engine.UI;

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}
