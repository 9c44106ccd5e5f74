namespace Host.LevelEdit;

/// <summary>Parameters of a placed object.</summary>
public sealed class CellObj
{
    public int modelid;
    /// <summary>The object can be unlocked.</summary>
    public bool isuplock;
    /// <summary>Unlock condition.</summary>
    public int uplockid;
    public string pra1 = "";
    public string pra2 = "";
    public string pra3 = "";
    public List<ObjState> ObjStateDataList = new();

    /// <summary>A copy with its own state list (and its own states).</summary>
    public CellObj CopyCell()
    {
        var c = (CellObj)MemberwiseClone();
        c.ObjStateDataList = ObjStateDataList.Select(s => s.Copy()).ToList();
        return c;
    }

    public void Reset()
    {
        modelid = 0;
        isuplock = false;
        uplockid = 0;
        pra1 = pra2 = pra3 = "";
        ObjStateDataList = new();
    }

    /// <summary>Appends the state, or a new empty one.</summary>
    public ObjState addObjState(ObjState? state = null)
    {
        state ??= new ObjState();
        ObjStateDataList.Add(state);
        return state;
    }
}
