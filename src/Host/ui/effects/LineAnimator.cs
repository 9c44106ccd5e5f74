using System.Numerics;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Host;

/// <summary>
/// Grows a UI rectangle from no width to <see cref="length"/> (its own width when created) over
/// <see cref="aniTime"/> seconds, after <see cref="delay"/> seconds; again every time it is enabled.
/// </summary>
public sealed class LineAnimator : Behaviour
{
    public float delay;
    public float aniTime = 0.1f;
    public float length = 100f;
    public RectTransform? rectTransform;
    public Action? mCompleteCb;

    protected override void Awake()
    {
        rectTransform = RectTransform;
        if (rectTransform != null) length = rectTransform.Rect.Width;
    }

    protected override void OnEnable() => PlayAnimator();

    protected override void OnDisable() => StopAniamtor();

    /// <summary>The growth after <see cref="delay"/>.</summary>
    public void PlayAnimator() => Grow(delay);

    /// <summary>The growth at once.</summary>
    public void PlayAnimatorForce() => Grow(0);

    /// <summary>Stops the growth (its tween slot; other slots of the object play on).</summary>
    public void StopAniamtor()
    {
        if (IsAlive) ucstween.stopid(SceneObject, GrowSlot);
    }

    /// <summary>The tween slot of the object the growth plays on.</summary>
    public const int GrowSlot = 1;

    private void Grow(float wait)
    {
        var rt = rectTransform;
        if (rt == null || !IsAlive) return;
        ucstween.stopself(SceneObject);
        float h = rt.SizeDelta.Y;
        rt.SizeDelta = new Vector2(0, h);
        float time = float.IsFinite(aniTime) ? Math.Clamp(aniTime, 0f, 3600f) : 0f;
        float after = float.IsFinite(wait) ? Math.Clamp(wait, 0f, 3600f) : 0f;
        float target = float.IsFinite(length) ? length : 0f;
        ucstween.playgameobject(SceneObject, GrowSlot)
            .Append(rt.DoSizeDelta(new Vector2(target, h), time).SetDelay(after))
            .OnCompleteDo(() => mCompleteCb?.Invoke());
    }

    protected override void OnDestroy() => mCompleteCb = null;
}
