using System.Numerics;

namespace Host;

public static partial class ztransform
{
    /// <summary>The position relative to the parent.</summary>
    public static void getlocalposition(int temid, string? tempath, ref float temx, ref float temy, ref float temz)
        => Write(Resolve(temid, tempath)?.LocalPosition ?? Vector3.Zero, ref temx, ref temy, ref temz);

    /// <summary>Moves the object relative to its parent.</summary>
    public static void setlocalposition(int temid, string? tempath, float temx, float temy, float temz)
    {
        var t = Resolve(temid, tempath);
        t?.SetLocalPosition(temx, temy, temz);
    }

    /// <summary>The position in the world.</summary>
    public static void getposition(int temid, string? tempath, ref float temx, ref float temy, ref float temz)
        => Write(Resolve(temid, tempath)?.Position ?? Vector3.Zero, ref temx, ref temy, ref temz);

    /// <summary>Moves the object to a position in the world.</summary>
    public static void setposition(int temid, string? tempath, float temx, float temy, float temz)
    {
        var t = Resolve(temid, tempath);
        if (t != null) t.Position = new Vector3(temx, temy, temz);
    }

    /// <summary>The scale relative to the parent.</summary>
    public static void getlocalscale(int temid, string? tempath, ref float temx, ref float temy, ref float temz)
        => Write(Resolve(temid, tempath)?.LocalScale ?? Vector3.Zero, ref temx, ref temy, ref temz);

    /// <summary>Sets the scale relative to the parent.</summary>
    public static void setlocalscale(int temid, string? tempath, float temx, float temy, float temz)
    {
        var t = Resolve(temid, tempath);
        if (t != null) t.LocalScale = new Vector3(temx, temy, temz);
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public static void getlocaleulerangles(int temid, string? tempath, ref float temx, ref float temy, ref float temz)
        => Write(Resolve(temid, tempath)?.LocalEulerAngles ?? Vector3.Zero, ref temx, ref temy, ref temz);

    /// <summary>Sets the rotation relative to the parent, in degrees.</summary>
    public static void setlocaleulerangles(int temid, string? tempath, float temx, float temy, float temz)
    {
        var t = Resolve(temid, tempath);
        if (t != null) t.LocalEulerAngles = new Vector3(temx, temy, temz);
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public static void geteulerangles(int temid, string? tempath, ref float temx, ref float temy, ref float temz)
        => Write(Resolve(temid, tempath)?.EulerAngles ?? Vector3.Zero, ref temx, ref temy, ref temz);

    /// <summary>Sets the rotation in the world, in degrees.</summary>
    public static void seteulerangles(int temid, string? tempath, float temx, float temy, float temz)
    {
        var t = Resolve(temid, tempath);
        if (t != null) t.EulerAngles = new Vector3(temx, temy, temz);
    }

    /// <summary>The world point in the object's local space (position, rotation and scale undone).</summary>
    public static void worldtolocalpos(int temid, string? tempath, float worldx, float worldy, float worldz,
        ref float temx, ref float temy, ref float temz)
    {
        var t = Resolve(temid, tempath);
        Write(t == null ? Vector3.Zero : t.InverseTransformPoint(new Vector3(worldx, worldy, worldz)), ref temx, ref temy, ref temz);
    }

    /// <summary>The local point in world space.</summary>
    public static void localtoworldpos(int temid, string? tempath, float temx, float temy, float temz,
        ref float worldx, ref float worldy, ref float worldz)
    {
        var t = Resolve(temid, tempath);
        Write(t == null ? Vector3.Zero : t.TransformPoint(new Vector3(temx, temy, temz)), ref worldx, ref worldy, ref worldz);
    }

    /// <summary>Right direction in world space; the in-out values stay as passed when absent.</summary>
    public static void getright(int temid, string? tempath, ref float rx, ref float ry, ref float rz)
    {
        var t = Resolve(temid, tempath);
        if (t != null) Write(t.Right, ref rx, ref ry, ref rz);
    }

    /// <summary>Up direction in world space; the in-out values stay as passed when absent.</summary>
    public static void getup(int temid, string? tempath, ref float rx, ref float ry, ref float rz)
    {
        var t = Resolve(temid, tempath);
        if (t != null) Write(t.Up, ref rx, ref ry, ref rz);
    }

    /// <summary>Forward direction in world space; the in-out values stay as passed when absent.</summary>
    public static void getforward(int temid, string? tempath, ref float rx, ref float ry, ref float rz)
    {
        var t = Resolve(temid, tempath);
        if (t != null) Write(t.Forward, ref rx, ref ry, ref rz);
    }

    /// <summary>Moves by (x, y, z) x speed x deltatime along the object's own axes.</summary>
    public static void translate(int temid, string? tempath, float x, float y, float z, float speed, float deltatime)
        => Resolve(temid, tempath)?.Translate(new Vector3(x, y, z) * (speed * deltatime), Engine.Scene.Space.Self);

    private static void Write(Vector3 v, ref float x, ref float y, ref float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }
}
