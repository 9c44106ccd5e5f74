namespace Host;

public static partial class znode
{
    /// <summary>On the object's <see cref="rotation"/>, if any: its angle about z and its turning speed about z (degrees a physics step).</summary>
    public static void setfazhenrotation(int temid, string? tempath, float rotatez, int speedz)
    {
        var r = Resolve(temid, tempath)?.GetComponent<rotation>();
        if (r == null) return;
        r.RotateZ = rotatez;
        r.speedz = speedz;
    }

    /// <summary>The angle about z of the object's <see cref="rotation"/>; 0 without one. The argument is not used.</summary>
    public static float getfazhenrotation(int temid, string? tempath, float rotatez) => Resolve(temid, tempath)?.GetComponent<rotation>()?.RotateZ ?? 0f;
}
