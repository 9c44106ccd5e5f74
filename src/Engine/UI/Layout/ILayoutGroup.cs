namespace Engine.UI;

/// <summary>A controller that places its children; layouts below one are rebuilt from it.</summary>
public interface ILayoutGroup : ILayoutController { }
