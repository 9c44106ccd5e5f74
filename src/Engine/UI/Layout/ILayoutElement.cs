namespace Engine.UI;

/// <summary>Something that tells layouts how big it wants to be. Negative values mean "no opinion".</summary>
public interface ILayoutElement
{
    /// <summary>Called children first, before any size is read, so elements can measure their content.</summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}
