namespace Engine.Scene;

/// <summary>
/// Marks a component that needs to hear about rectangle changes of its own object and of its direct
/// children (through <see cref="RectTransform.AnyRectChanged"/>). Objects count these components, so a
/// rectangle with none on itself or its parent skips the report: most rectangles move without any.
/// </summary>
public interface IRectChangeListener { }
