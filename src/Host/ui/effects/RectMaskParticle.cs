using System.Numerics;
using Engine.Animations;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;

namespace Host;

/// <summary>
/// Clips the particles below it to its rectangle, the UI's own and the world particle systems shown in the UI:
/// every 0.1 seconds, and when enabled or disabled, the rectangle's world corners go to the particles' shared
/// materials as "_ClipRect" (min x, min y, max x, max y) with "_OpenClip" 1 (0 when disabled or
/// <see cref="OpenClip"/> is off). Every user of the same material sees the same clip.
/// </summary>
public sealed class RectMaskParticle : Behaviour
{
    public const float Interval = 0.1f;

    public RectMask? mask2D;
    public Vector4 vector4;
    public RectTransform? rect;
    public readonly Vector3[] corners = new Vector3[4];
    public readonly List<UIParticles> particles = new();
    public readonly List<ParticleSystem> systems = new();
    public bool TempOpenState;
    public bool OpenClip = true;
    public float timer = Interval;

    protected override void Start() => mask2D = GetComponent<RectMask>();

    protected override void OnEnable() => Refresh(OpenClip);

    protected override void OnDisable() => Refresh(false);

    protected override void Update()
    {
        timer -= Time.DeltaTime;
        if (timer > 0) return;
        timer = Interval;
        Refresh(OpenClip);
    }

    /// <summary>Sends the clip rectangle and the switch to the particles' materials.</summary>
    public void Refresh(bool open)
    {
        TempOpenState = open;
        rect = RectTransform;
        if (rect == null || !IsAlive) return;
        particles.Clear();
        systems.Clear();
        SceneObject.GetComponentsInChildren(true, particles);
        SceneObject.GetComponentsInChildren(true, systems);
        if (particles.Count == 0 && systems.Count == 0) return;
        rect.GetWorldCorners(corners);
        vector4 = new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        float flag = open ? 1 : 0;
        foreach (var p in particles)
            if (Send(p.Material, flag)) p.SetVerticesDirty();
        foreach (var s in systems)
            if (s.GetComponent<ParticleSystemRenderer>() is { IsAlive: true } r) Send(r.SharedMaterial, flag);
    }

    /// <summary>Puts the clip into the material; false when it had it already (a change makes the renderer bind it again).</summary>
    private bool Send(Engine.Render.Material? mat, float flag)
    {
        if (mat == null) return false;
        if (mat.GetVector("_ClipRect") == vector4 && mat.GetFloat("_OpenClip") == flag && mat.Floats.ContainsKey("_OpenClip")) return false;
        mat.SetVector("_ClipRect", vector4);
        mat.SetFloat("_OpenClip", flag);
        return true;
    }
}
