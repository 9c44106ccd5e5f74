using System.Numerics;
using Engine;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;

namespace Host;

/// <summary>
/// Rings that grow and fade one after another, for ever: ring i starts <see cref="delaytm"/> × i seconds
/// after the first, grows from <see cref="initsize"/> to <see cref="exitsize"/> over <see cref="duration"/>,
/// fading in (<see cref="fadeeffect"/> above 0) or out, then waits <see cref="interval"/> while its opacity
/// runs down, and starts again. A duration or a pause of 0 counts as a step, never as a division.
/// </summary>
public sealed class LightCircleEffect : Behaviour
{
    public Image[] vcircleImg = [];
    public List<float> vtimer = new();
    public float delaytm;
    public float initsize = 1f;
    public float exitsize = 1f;
    public float duration = 1f;
    public float fadeeffect = 1f;
    public float interval = 0.01f;
    public bool m_ignoreTimeScale = true;

    protected override void Awake() => Restart();

    /// <summary>
    /// Every ring at scale 0, its clock at −(delay × its number). Without rings set, the images of the
    /// object's direct children whose names start with "ring" are the rings, in order.
    /// </summary>
    public void Restart()
    {
        if (vcircleImg.Length == 0)
        {
            var found = new List<Image>();
            for (int i = 0; i < Transform.ChildCount; i++)
                if (Transform.GetChild(i).SceneObject is { } c && c.Name.StartsWith("ring", StringComparison.Ordinal) && c.GetComponent<Image>() is { } img)
                    found.Add(img);
            vcircleImg = found.ToArray();
        }
        if (vcircleImg.Length == 0) return;
        vtimer.Clear();
        for (int i = 0; i < vcircleImg.Length; i++)
        {
            if (vcircleImg[i] is { IsAlive: true } img) img.Transform.LocalScale = Vector3.Zero;
            vtimer.Add(-(delaytm * i));
        }
    }

    protected override void Update()
    {
        float dt = m_ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        int n = Math.Min(vcircleImg.Length, vtimer.Count);
        for (int i = 0; i < n; i++)
        {
            var img = vcircleImg[i];
            float t = vtimer[i] + dt;
            if (img is not { IsAlive: true })
            {
                vtimer[i] = t;
                continue;
            }
            if (t < 0)
            {
                img.Color = Color.White.WithAlpha(interval > 0 ? Opacity(-t / interval) : 0);
            }
            else
            {
                float p = duration > 0 ? t / duration : 1f;
                float s = initsize + (exitsize - initsize) * Math.Min(p, 1f);
                img.Transform.LocalScale = new Vector3(s, s, s);
                img.Color = Color.White.WithAlpha(Opacity(fadeeffect > 0 ? fadeeffect * p : fadeeffect * p + 1));
                if (t >= duration) t -= Math.Max(0, duration) + Math.Max(0, interval);
            }
            vtimer[i] = t;
        }
    }

    private static float Opacity(float a) => float.IsFinite(a) ? Math.Clamp(a, 0f, 1f) : 0f;
}
