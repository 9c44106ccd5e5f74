namespace Engine.UI;

/// <summary>A layout element whose values win over those of elements with a lower priority on the same object (others count 0).</summary>
public interface ILayoutPriority
{
    int LayoutPriority { get; }
}
