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

    public ObjState Copy() => (ObjState)MemberwiseClone();
}
