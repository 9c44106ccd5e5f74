namespace Host.LevelEditor;

/// <summary>
/// The hero placement of the editor (recommended heroes dragged onto the map, the hero count and power), which
/// the editor scene calls at start-up, while placing, in normal mode and when a level is drawn. Until it is
/// given one (<see cref="EditStart.Heroes"/>), the editor places no heroes.
/// </summary>
public interface IHeroPlacement
{
    /// <summary>Start-up, last of the editor's parts.</summary>
    void Init();

    /// <summary>Every frame while heroes are being placed (<see cref="EditStart.drageEdit"/>).</summary>
    void UpdateFunc();

    /// <summary>Normal mode, before selection and the camera: true when it took the input (a placed hero dragged).</summary>
    bool DragHero();

    /// <summary>The figures of the level's placed heroes, made anew.</summary>
    void RefHeroObj(LevelView level);

    /// <summary>The hero panel filled from the level.</summary>
    void RefUI(LevelView level);
}

/// <summary>No hero placement: every call does nothing.</summary>
public sealed class NoHeroPlacement : IHeroPlacement
{
    public static readonly NoHeroPlacement Instance = new();
    public void Init() { }
    public void UpdateFunc() { }
    public bool DragHero() => false;
    public void RefHeroObj(LevelView level) { }
    public void RefUI(LevelView level) { }
}
