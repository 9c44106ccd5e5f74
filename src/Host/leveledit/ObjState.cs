namespace Host.LevelEdit;

/// <summary>One state of a placed object.</summary>
public sealed class ObjState
{
    public string typename = "";
    public int modelid;
    /// <summary>Offset: three numbers joined by ",".</summary>
    public string offpram = "";
    /// <summary>Rotation: three numbers joined by ",".</summary>
    public string rotpram = "";
    public string pram1 = "";
    public string pram2 = "";
    public string pram3 = "";
    /// <summary>The editor file's line this state was read from (0 when made in the editor), for messages.</summary>
    public int sourceLine;

    public ObjState Copy() => (ObjState)MemberwiseClone();
}
