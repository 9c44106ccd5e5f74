namespace Host.LevelEditor;

/// <summary>The editor scene of the roguelike mode: the same editor on the roots of that scene's names.</summary>
public sealed class RougeEditStart : EditStart
{
    public const string WorldName = "roguelikeuimapworld";
    public const string UiName = "roguelikeui";

    protected override string WorldRootName => WorldName;
    protected override string UiRootName => UiName;
}
