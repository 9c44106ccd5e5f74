using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Host;

/// <summary>
/// The curved world: hands the shaders the bend strength and the player's place every frame (they lower
/// the ground with its squared distance from the player, along z only or all round), and widens the
/// camera's culling to a frustum of its own, so bent ground at the edges is not culled too early.
/// </summary>
public sealed class CurlyScene : Behaviour
{
    public const string RollStrengthName = "_RollStrength";
    public const string PlayerPosName = "_PlayerPos";
    public const string OnlyZKeyword = "GroundRollOnlyZ";

    public bool _Open = true;
    public Camera? cam;
    public float rollStrength = 0.01f;
    public Transform? centerObj;
    /// <summary>0: the ground bends along z only; other: all round.</summary>
    public int rollType;
    public float fov = 60f;
    public float aspect = 1.777778f;
    public float eularXOffset;

    private Camera? _hooked;

    /// <summary>Without a camera set: the one on this object, else (an effect placed below a camera) the nearest parent's.</summary>
    protected override void Awake() => cam ??= GetComponent<Camera>() ?? SceneObject.GetComponentInParent<Camera>();

    protected override void OnEnable() => Hook();

    private void Hook()
    {
        if (_hooked != null || cam is not { IsAlive: true } c) return;
        c.BeforeCulling += OnBeforeCulling;
        _hooked = c;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(_hooked, cam)) { Unhook(); Hook(); }
        if (_Open && centerObj is { IsAlive: true } player)
        {
            ShaderGlobals.SetFloat(RollStrengthName, rollStrength);
            ShaderGlobals.SetVector(PlayerPosName, new Vector4(player.Position, 0));
            if (rollType == 0) ShaderKeywords.Enable(OnlyZKeyword);
            else ShaderKeywords.Disable(OnlyZKeyword);
        }
        else ShaderGlobals.SetFloat(RollStrengthName, 0);
    }

    /// <summary>
    /// The culling frustum (row vectors, world to clip): <see cref="fov"/> and <see cref="aspect"/> from the
    /// object's place and its pitch plus <see cref="eularXOffset"/>, ignoring its other turns; null when
    /// the values leave no frustum (the camera's own culling stays).
    /// </summary>
    public Matrix4x4? CullingMatrix(Camera c)
    {
        var p = MatrixHelper.ProjectionMatrix(fov, aspect, c.NearClipPlane, c.FarClipPlane);
        float pitch = Transform.EulerAngles.X + eularXOffset;
        var v = MatrixHelper.World2CameraMatrix_PosFull_EularX_ScaleNone(Transform.Position, pitch);
        var m = Matrix4x4.Transpose(MatrixHelper.Multiply(p, v));
        float det = m.GetDeterminant();
        return float.IsFinite(det) && det != 0 ? m : null;
    }

    private void OnBeforeCulling(Camera c)
    {
        if (!IsActiveAndEnabled) return;
        if (CullingMatrix(c) is { } m) { if (c.CullingMatrix != m) c.CullingMatrix = m; }
        else c.ResetCullingMatrix();
        GizmosHelper.DrawFrustum(Transform.Position, EulerForward(), EulerUp(), fov, aspect, c.NearClipPlane, c.FarClipPlane);
    }

    private Quaternion Pitch() => Quaternion.CreateFromAxisAngle(Vector3.UnitX, (Transform.EulerAngles.X + eularXOffset) * (MathF.PI / 180f));
    private Vector3 EulerForward() => Vector3.Transform(Vector3.UnitZ, Pitch());
    private Vector3 EulerUp() => Vector3.Transform(Vector3.UnitY, Pitch());

    private void Unhook()
    {
        if (_hooked == null) return;
        if (_hooked.IsAlive)
        {
            _hooked.BeforeCulling -= OnBeforeCulling;
            _hooked.ResetCullingMatrix();
        }
        _hooked = null;
    }

    protected override void OnDisable()
    {
        ShaderGlobals.SetFloat(RollStrengthName, 0);
        Unhook();
    }

    protected override void OnDestroy()
    {
        ShaderGlobals.SetFloat(RollStrengthName, 0);
        Unhook();
    }
}
