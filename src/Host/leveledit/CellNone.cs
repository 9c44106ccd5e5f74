namespace Host.LevelEdit;

/// <summary>Parameters of open ground.</summary>
public sealed class CellNone
{
    /// <summary>Hero id for one-key deployment.</summary>
    public int recomHero;
    /// <summary>Six recommended options; the panel's toggle k is bit 6 - k.</summary>
    public int recomType;
    public bool isslow;
    /// <summary>Slow ratio.</summary>
    public int slowParam;

    /// <summary>Bit of the set that always accompanies any chosen option (toggle 1).</summary>
    public const int LeadBit = 1 << 5;

    public CellNone CopyCell() => (CellNone)MemberwiseClone();

    /// <summary>Back to the values of a new record, in place, so cells sharing it see the reset.</summary>
    public void Reset()
    {
        recomHero = 0;
        recomType = 0;
        isslow = false;
        slowParam = 0;
    }

    /// <summary>
    /// The panel's toggle k (1 … 6) turned on or off: on sets its bit and the lead bit; toggle 1 off
    /// clears the whole set; any other toggle off clears only its own bit.
    /// </summary>
    public void SetRecomToggle(int k, bool on)
    {
        if (k < 1 || k > 6) return;
        int bit = 1 << (6 - k);
        if (on) recomType |= bit | LeadBit;
        else if (k == 1) recomType = 0;
        else recomType &= ~bit;
    }

    public override string ToString() =>
        "一键上阵幻灵:" + recomHero + "\n推荐选项:" + Convert.ToString(recomType, 2) +
        "\n是否减速:" + (isslow ? "True" : "False") + "\n减速比例:" + slowParam;
}
