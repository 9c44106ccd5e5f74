namespace Host.LevelEdit;

/// <summary>Kind of a cell; the number is what the files store.</summary>
public enum CellType
{
    None = 0,
    Obstacle = 1,
    Obj = 2,
}
