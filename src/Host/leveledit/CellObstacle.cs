namespace Host.LevelEdit;

/// <summary>Parameters of an obstacle.</summary>
public sealed class CellObstacle
{
    /// <summary>Obstacle height; the panel takes whole numbers only, and only whole heights load back.</summary>
    public float hight;
    /// <summary>Three crossing options; the panel's toggle k (1 … 3) is bit 3 - k.</summary>
    public int crossType;
    public bool canHurt;
    public int hp;
    public int defence;
    public int backHurt;
    /// <summary>Refresh time.</summary>
    public int refTime;

    public CellObstacle CopyCell() => (CellObstacle)MemberwiseClone();

    public void Reset()
    {
        hight = 0;
        crossType = 0;
        canHurt = false;
        hp = 0;
        defence = 0;
        backHurt = 0;
        refTime = 0;
    }

    public void SetCrossToggle(int k, bool on)
    {
        if (k < 1 || k > 3) return;
        int bit = 1 << (3 - k);
        crossType = on ? crossType | bit : crossType & ~bit;
    }
}
