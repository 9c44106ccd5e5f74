using Engine.Assets;

namespace Engine.UI.Controls;

/// <summary>One choice of a <see cref="Dropdown"/>.</summary>
public sealed class OptionData
{
    public string Text { get; set; } = "";
    public Sprite? Image { get; set; }

    public OptionData() { }
    public OptionData(string text) => Text = text;
}
