using System.Numerics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// A camera pose that a <see cref="CameraBrain"/> gives to a real camera: it rides a <see cref="SmoothPath"/>
/// (a dolly), at <see cref="PathPosition"/>, moving on by itself at <see cref="Speed"/> (path units, or
/// distance with <see cref="PositionUnits"/>) unless <see cref="StopFromCamera"/> holds it, and looks at
/// its <see cref="Follow"/> target when it has one (else along the path). The live camera is the enabled one
/// of the highest <see cref="Priority"/>.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static readonly List<VirtualCamera> s_all = new();
    private static int s_sequence;
    private int _order;

    public SmoothPath? Path;
    public float PathPosition;
    public PathUnits PositionUnits = PathUnits.PathUnits;
    public float Speed;
    public bool StopFromCamera;
    public int Priority = 10;
    public Transform? Follow;
    public float FieldOfView = 60f;

    /// <summary>The enabled virtual cameras.</summary>
    public static IReadOnlyList<VirtualCamera> All => s_all;

    /// <summary>The live one: highest priority, the one enabled last among equals; null when none.</summary>
    public static VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var v in s_all)
                if (v.IsActiveAndEnabled && (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v._order > best._order))) best = v;
            return best;
        }
    }

    protected internal override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
        _order = ++s_sequence;
    }

    protected internal override void OnDisable() => s_all.Remove(this);

    protected internal override void OnDestroy() => s_all.Remove(this);

    internal static void ResetAll()
    {
        s_all.Clear();
        s_sequence = 0;
    }

    protected internal override void Update()
    {
        if (StopFromCamera || Speed == 0 || !float.IsFinite(Speed) || Path is not { IsAlive: true } path) return;
        PathPosition += Speed * Runtime.Time.DeltaTime;
        PathPosition = PositionUnits == PathUnits.Distance
            ? path.Looped ? Wrap(PathPosition, path.PathLength) : Math.Clamp(PathPosition, 0, path.PathLength)
            : path.StandardizePos(PathPosition);
        Place();
    }

    private static float Wrap(float v, float length) => length > 0 ? ((v % length) + length) % length : 0;

    /// <summary>Moves to a path position at once.</summary>
    public void SetPathPosition(float pos)
    {
        if (!float.IsFinite(pos)) return;
        PathPosition = pos;
        Place();
    }

    /// <summary>Puts this object where the path and the target say.</summary>
    public void Place()
    {
        if (Path is { IsAlive: true } path && path.m_Waypoints.Length > 0)
        {
            float units = PositionUnits == PathUnits.Distance ? path.FromDistance(PathPosition)
                : PositionUnits == PathUnits.Normalized ? PathPosition * path.MaxPos : PathPosition;
            Transform.Position = path.EvaluatePosition(units);
            Transform.Rotation = Follow is { IsAlive: true } f
                ? SmoothPath.LookRotation(f.Position - Transform.Position, Vector3.UnitY)
                : path.EvaluateOrientation(units);
        }
        else if (Follow is { IsAlive: true } f)
            Transform.Rotation = SmoothPath.LookRotation(f.Position - Transform.Position, Vector3.UnitY);
    }

    protected internal override void LateUpdate() => Place();
}
