using System.Text;

namespace Engine.Tweening;

/// <summary>
/// Types a text out towards an end text: after a fraction f of the time the first f of the end text's
/// visible characters are shown, followed by what is left of the start text. With rich text the markup tags
/// of the end text cost no time and every tag of the end text is kept, so the markup stays balanced.
/// A new string is built only when the number of shown characters changes.
/// </summary>
public sealed class TextTweener : Tween
{
    private readonly Func<string> _getter;
    private readonly Action<string> _setter;
    private readonly string _end;
    private readonly bool _richText;
    private readonly int _visible;
    private readonly StringBuilder _builder = new();
    private string _start = "";
    private int _shown = -1;

    internal TextTweener(Func<string> getter, Action<string> setter, string end, bool richText, float duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end ?? "";
        _richText = richText;
        _visible = CountVisible(_end, richText);
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
    }

    protected override Ease DefaultEase => Ease.Linear;

    protected override void Startup()
    {
        _start = _getter() ?? "";
        _shown = -1;
    }

    protected override void Apply(int loopIndex, float position, bool backwards)
    {
        float t = Duration > 0 ? EaseProgress(position / Duration) : 1;
        int n = (int)MathF.Round(Math.Clamp(t, 0, 1) * _visible);
        if (n == _shown) return;
        _shown = n;
        _setter(n >= _visible ? _end : Build(n));
    }

    private string Build(int visible)
    {
        var b = _builder.Clear();
        int shown = 0;
        for (int i = 0; i < _end.Length; i++)
        {
            if (_richText && _end[i] == '<' && TagLength(_end, i) is > 0 and var len)
            {
                b.Append(_end, i, len); // tags are kept all the way, so every opened tag is closed
                i += len - 1;
                continue;
            }
            if (shown >= visible) continue;
            b.Append(_end[i]);
            // a surrogate pair is one character
            if (char.IsHighSurrogate(_end[i]) && i + 1 < _end.Length && char.IsLowSurrogate(_end[i + 1])) b.Append(_end[++i]);
            shown++;
        }
        if (_start.Length > visible && !_richText) b.Append(_start, visible, _start.Length - visible);
        return b.ToString();
    }

    private static int CountVisible(string s, bool richText)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (richText && s[i] == '<' && TagLength(s, i) is > 0 and var len) { i += len - 1; continue; }
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    /// <summary>Length of a markup tag starting at <paramref name="i"/>, or 0 when the '&lt;' starts none.</summary>
    private static int TagLength(string s, int i)
    {
        int close = s.IndexOf('>', i + 1);
        if (close < 0 || close == i + 1) return 0;
        int open = s.IndexOf('<', i + 1);
        if (open >= 0 && open < close) return 0;
        return close - i + 1;
    }
}
