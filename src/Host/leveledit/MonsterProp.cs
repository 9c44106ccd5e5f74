namespace Host.LevelEdit;

/// <summary>One monster entry of a spawn point.</summary>
public sealed class MonsterProp
{
    public int monsterId;
    public string name;
    /// <summary>How many.</summary>
    public int num;
    /// <summary>Spawn interval.</summary>
    public int interval;

    public MonsterProp() => name = "怪物类型" + monsterId;

    /// <summary>Copies into <paramref name="target"/> and returns it, or returns a new copy.</summary>
    public MonsterProp CopyMonsterProp(MonsterProp? target = null)
    {
        if (target == null) return (MonsterProp)MemberwiseClone();
        target.monsterId = monsterId;
        target.name = name;
        target.num = num;
        target.interval = interval;
        return target;
    }
}
