namespace Engine.Render;

/// <summary>Something drawn over the whole frame after the cameras and canvases (a scene transition, for instance).</summary>
public interface IFrameOverlay
{
    /// <summary>Adds the overlay's commands to the frame's list (it may set the list's target; it is reset after).</summary>
    void AppendTo(DrawList list);
}
