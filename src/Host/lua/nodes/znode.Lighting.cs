namespace Host;

public static partial class znode
{
    /// <summary>Switches the object's baked lighting (<see cref="LightmapConfig"/>) on or off, if it has one; off also switches the fog off.</summary>
    public static void setlightmapoff(int temid, string? tempath, bool ison)
    {
        var c = Resolve(temid, tempath)?.GetComponent<LightmapConfig>();
        if (c is { IsAlive: true }) c.Enabled = ison;
    }
}
