using System.Numerics;
using Engine.Scene;

namespace Host;

/// <summary>
/// Turns its object steadily on the physics step: by (<see cref="speedx"/>, <see cref="speedy"/>,
/// <see cref="speedz"/>) degrees a step, about its own axes (<see cref="blocalrotate"/>) or the world's;
/// so the rate is the same at any frame rate. With all three speeds 0 it holds the object at the Euler
/// angles (<see cref="RotateX"/>, <see cref="RotateY"/>, <see cref="RotateZ"/>) instead.
/// </summary>
public sealed class rotation : Behaviour
{
    public int speedx;
    public int speedy;
    public int speedz;
    public float RotateX;
    public float RotateY;
    public float RotateZ;
    public bool blocalrotate = true;

    protected override void FixedUpdate()
    {
        var t = Transform;
        if (speedx != 0 || speedy != 0 || speedz != 0)
        {
            t.Rotate(new Vector3(speedx, speedy, speedz), blocalrotate ? Space.Self : Space.World);
            return;
        }
        var euler = new Vector3(RotateX, RotateY, RotateZ);
        if (blocalrotate) t.LocalEulerAngles = euler;
        else t.EulerAngles = euler;
    }
}
