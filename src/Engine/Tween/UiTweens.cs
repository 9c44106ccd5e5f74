using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of UI graphics and groups. Each is targeted at the component it animates.</summary>
public static class UiTweens
{
    public static Tweener<Color> DoColor(this Graphic g, Color end, float duration) =>
        Tweens.To(() => g.Color, v => g.Color = v, end, duration).SetTarget(g);

    /// <summary>The graphic's alpha (0..1); red, green and blue stay.</summary>
    public static Tweener<float> DoFade(this Graphic g, float alpha, float duration) =>
        Tweens.To(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), alpha, duration).SetTarget(g);

    public static Tweener<float> DoFillAmount(this Image image, float amount, float duration) =>
        Tweens.To(() => image.FillAmount, v => image.FillAmount = v, Math.Clamp(float.IsFinite(amount) ? amount : 0, 0, 1), duration).SetTarget(image);

    public static Tweener<float> DoFade(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(() => group.Alpha, v => group.Alpha = v, alpha, duration).SetTarget(group);

    /// <summary>Types the text out towards <paramref name="end"/>; with <paramref name="richText"/> markup tags cost no time.</summary>
    public static TextTweener DoText(this Text text, string end, float duration, bool richText = true)
    {
        var t = new TextTweener(() => text.Content, v => text.Content = v, end, richText, duration);
        Tweens.Add(t);
        return t.SetTarget(text);
    }
}
