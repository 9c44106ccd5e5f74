using System.Numerics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// On a real camera (or below one: it drives the camera of its object or of the nearest parent): gives it the pose of the live <see cref="VirtualCamera"/>, blending over
/// <see cref="BlendTime"/> seconds (eased) when the live one changes. When none is live the camera is the
/// scripts' again: the brain blends back to where it stood before the virtual cameras took it, then
/// lets it be.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public float BlendTime = 2f;

    private VirtualCamera? _live;
    private bool _wasLive;
    private Vector3 _fromPos, _ownPos;
    private Quaternion _fromRot, _ownRot;
    private float _fromFov, _ownFov;
    private float _blendAt = -1;

    /// <summary>The weight of the pose being blended to (0 to 1) while a blend runs; 0 otherwise.</summary>
    public float BlendWeight => IsBlending ? Eased(_blendAt / BlendTime) : 0f;

    public bool IsBlending => _blendAt >= 0 && BlendTime > 0 && _blendAt < BlendTime;

    public VirtualCamera? ActiveVirtualCamera => _live;

    private static float Eased(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    protected internal override void LateUpdate()
    {
        var cam = GetComponent<Camera>() ?? SceneObject.GetComponentInParent<Camera>();
        var live = VirtualCamera.Live;
        var t = cam?.Transform ?? Transform;
        if (!ReferenceEquals(live, _live))
        {
            if (!_wasLive)
            {
                // the scripts' own pose, to come back to
                _ownPos = t.Position; _ownRot = t.Rotation; _ownFov = cam?.FieldOfView ?? 60;
            }
            _fromPos = t.Position; _fromRot = t.Rotation; _fromFov = cam?.FieldOfView ?? 60;
            _blendAt = BlendTime > 0 ? 0 : -1;
            _live = live;
        }
        if (_blendAt >= 0) _blendAt += Runtime.Time.DeltaTime;
        if (_live == null)
        {
            if (!_wasLive) return;
            if (IsBlending)
            {
                Apply(cam, _fromPos, _fromRot, _fromFov, _ownPos, _ownRot, _ownFov, BlendWeight);
                return;
            }
            Apply(cam, _ownPos, _ownRot, _ownFov, _ownPos, _ownRot, _ownFov, 1);
            _wasLive = false;
            _blendAt = -1;
            return;
        }
        _wasLive = true;
        _live.Place();
        var vt = _live.Transform;
        float w = IsBlending ? BlendWeight : 1;
        Apply(cam, _fromPos, _fromRot, _fromFov, vt.Position, vt.Rotation, _live.FieldOfView, w);
        if (!IsBlending) _blendAt = -1;
    }

    private void Apply(Camera? cam, Vector3 p0, Quaternion r0, float f0, Vector3 p1, Quaternion r1, float f1, float w)
    {
        var t = cam?.Transform ?? Transform;
        t.Position = Vector3.Lerp(p0, p1, w);
        t.Rotation = Quaternion.Slerp(r0, r1, w);
        if (cam != null) cam.FieldOfView = f0 + (f1 - f0) * w;
    }
}
