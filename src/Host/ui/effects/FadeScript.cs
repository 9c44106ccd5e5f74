using System.Collections;
using Engine;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tweening;

namespace Host;

/// <summary>
/// A full-screen scene transition on a camera: the camera's current picture is frozen into a texture and
/// drawn over everything with the transition material, whose "_Smoothness" follows <see cref="fadeToCurve"/>
/// over the transition's time; <c>rendercb</c> is called once the frozen picture is in place (the scene
/// behind may change from then on), <c>switchcb</c> halfway through. Forwards (<see cref="StartFadeTo"/>) or
/// backwards (<see cref="StartFadeBack"/>, with the material's "BIG_MAP_REVERSE" on).
/// The overlay's vertex alpha falls from 1 to 0 as "_Smoothness" rises, so a renderer without the
/// transition shader shows a plain cross-fade.
/// </summary>
public sealed class FadeScript : Behaviour, IFrameOverlay
{
    /// <summary>Shader of the material made when none is set.</summary>
    public const string TransitionShader = "UI/SceneTransition";
    public const string GlobalFadedKeyword = "BIGMAP_FADED";
    public const string ReverseKeyword = "BIG_MAP_REVERSE";

    public Camera? m_camera;
    public Material? material;
    /// <summary>Normalised time 0..1 to "_Smoothness"; a straight line when not set.</summary>
    public EaseCurve? fadeToCurve;
    /// <summary>Kept for the designers; neither transition reads it.</summary>
    public EaseCurve? fadeBackCurve;
    public bool fade;

    private RenderTexture? _picture;
    private bool _drawing;
    private FrameTask? _task;

    public bool IsFade => fade;

    /// <summary>Smoothness shown on the last frame (0 while idle).</summary>
    public float Smoothness => material?.GetFloat("_Smoothness") ?? 0f;

    protected override void Awake()
    {
        m_camera = GetComponent<Camera>();
        material ??= new Material(TransitionShader, "scene transition");
        ShaderKeywords.Disable(GlobalFadedKeyword);
    }

    protected override void OnEnable() => fade = false;

    protected override void OnDisable()
    {
        fade = false;
        EndTransition();
    }

    protected override void OnDestroy()
    {
        EndTransition();
        if (material != null)
        {
            material.SetFloat("_Smoothness", 0);
            material.SetFloat(ReverseKeyword, 0);
        }
        ShaderKeywords.Disable(GlobalFadedKeyword);
    }

    /// <summary>Starts the forward transition over <paramref name="fadeToTime"/> seconds, unless one is running.</summary>
    public void StartFadeTo(float fadeToTime, Action? rendercb, Action? switchcb)
    {
        if (fade || !IsActiveAndEnabled) return;
        fade = true;
        _task = StartTask(FadeTo(Sanitise(fadeToTime), rendercb, switchcb));
    }

    /// <summary>Starts the backward transition over <paramref name="fadeBackTime"/> seconds, unless one is running.</summary>
    public void StartFadeBack(float fadeBackTime, Action? rendercb, Action? switchcb)
    {
        if (fade || !IsActiveAndEnabled) return;
        fade = true;
        _task = StartTask(FadeBack(Sanitise(fadeBackTime), rendercb, switchcb));
    }

    // a time from a script: NaN or negative is no time at all, and nothing lasts longer than an hour
    private static float Sanitise(float t) => float.IsFinite(t) && t > 0 ? MathF.Min(t, 3600f) : 0f;

    private IEnumerator FadeTo(float time, Action? rendercb, Action? switchcb)
    {
        var mat = material!;
        mat.SetFloat("_Smoothness", 0);
        mat.SetFloat(ReverseKeyword, 0);
        yield return WaitEndOfFrame.Instance;
        Freeze();
        Call(rendercb, "rendercb");
        ShaderKeywords.Enable(GlobalFadedKeyword);
        yield return Timed(time, switchcb);
    }

    private IEnumerator FadeBack(float time, Action? rendercb, Action? switchcb)
    {
        var mat = material!;
        yield return WaitEndOfFrame.Instance;
        // the old picture stays over the view while the scene behind changes back
        Freeze();
        mat.SetFloat("_Smoothness", 0);
        ShaderKeywords.Disable(GlobalFadedKeyword);
        _drawing = true;
        yield return WaitEndOfFrame.Instance;
        Freeze();
        mat.SetFloat(ReverseKeyword, 1);
        Call(rendercb, "rendercb");
        yield return Timed(time, switchcb);
    }

    private IEnumerator Timed(float time, Action? switchcb)
    {
        var mat = material!;
        _drawing = true;
        float u = 0;
        bool switched = false;
        while (u < time)
        {
            mat.SetFloat("_Smoothness", Curve(u / time));
            u += Time.DeltaTime;
            if (!switched && 2 * u >= time)
            {
                switched = true;
                Call(switchcb, "switchcb");
            }
            yield return WaitEndOfFrame.Instance;
        }
        if (!switched) Call(switchcb, "switchcb");
        EndTransition();
        fade = false;
    }

    private float Curve(float t) => fadeToCurve?.Evaluate(t) ?? t;

    private void Call(Action? cb, string what)
    {
        try { cb?.Invoke(); }
        catch (Exception e) { mwlogger.logerror($"FadeScript {what}: {e.Message}"); }
    }

    /// <summary>Copies what the camera shows now (before any overlay) into the transition's texture.</summary>
    private void Freeze()
    {
        var (w, h) = PixelSize();
        if (_picture == null || !_picture.IsAlive || _picture.Width != w || _picture.Height != h)
        {
            _picture?.Unload();
            _picture = new RenderTexture(w, h) { Name = "fadeToEffect" };
        }
        RenderFrame.CapturePicture(_picture, m_camera?.TargetTexture);
        material!.SetTexture("_StaticTex", _picture.Texture);
        RenderFrame.AddOverlay(this);
    }

    private (int, int) PixelSize()
    {
        var target = m_camera?.TargetTexture;
        if (target != null) return (target.Width, target.Height);
        return (Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
    }

    private void EndTransition()
    {
        if (_task != null) { StopTask(_task); _task = null; }
        _drawing = false;
        RenderFrame.RemoveOverlay(this);
        material?.SetTexture("_StaticTex", null);
        _picture?.Unload();
        _picture = null;
    }

    /// <summary>The frozen picture over the camera's whole view, with the transition material.</summary>
    public void AppendTo(DrawList list)
    {
        if (_picture == null || !_picture.IsAlive || !IsAlive) return;
        list.Target = m_camera?.TargetTexture;
        float s = _drawing ? Math.Clamp(Smoothness, 0f, 1f) : 0f;
        var colour = new Color32(255, 255, 255, (byte)MathF.Round(255 * (1 - s)));
        list.AddRect(new Rect(0, 0, _picture.Width, _picture.Height), colour, _picture.Texture, material: material);
    }
}
