using Engine;
using Engine.UI;

namespace Host;

/// <summary>How a label drawn straight onto the screen looks: where its text sits in its rectangle, its size and colour.</summary>
public sealed class LabelStyle
{
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public int fontSize = 14;
    public Color textColor = Color.White;
}
