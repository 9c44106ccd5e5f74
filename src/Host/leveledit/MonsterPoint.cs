namespace Host.LevelEdit;

/// <summary>A spawn point on a cell: its wave, path, timing and monsters.</summary>
public sealed class MonsterPoint
{
    /// <summary>Wave number; waves 1 … 19 reach the map file, wave 0 never does.</summary>
    public int waveidx;
    /// <summary>Id of the path the monsters walk.</summary>
    public int pathid;
    public int factor;
    public int startTime;
    public int endTime;
    public List<MonsterProp> monsterProps = new();
    /// <summary>The editor file's line of this point's wave (0 when made in the editor), for messages.</summary>
    public int sourceLine;

    /// <summary>Copies into <paramref name="target"/> (or a new point) with copies of the monsters.</summary>
    public MonsterPoint CopyMonsterPoint(MonsterPoint? target = null)
    {
        target ??= new MonsterPoint();
        target.waveidx = waveidx;
        target.factor = factor;
        target.startTime = startTime;
        target.endTime = endTime;
        target.pathid = pathid;
        target.monsterProps.Clear();
        foreach (var m in monsterProps) target.monsterProps.Add(m.CopyMonsterProp());
        return target;
    }

    /// <summary>How many monsters this point sends.</summary>
    public int MonsterCount()
    {
        int n = 0;
        foreach (var m in monsterProps) n += m.num;
        return n;
    }
}
