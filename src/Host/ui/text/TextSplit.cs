using Engine.Scene;
using Engine.UI;

namespace Host;

/// <summary>
/// Flows one string through text boxes in reading order: each box takes what fits, the next goes on with
/// the rest; boxes left over are emptied, text that fits nowhere is left out. A box never ends inside a
/// surrogate pair or a markup tag.
/// </summary>
public class TextSplit : Behaviour
{
    public List<Text> textList = new();
    public string content = "";

    private readonly TextGenerator _generator = new();
    private readonly List<string> _parts = new();

    public void SetText(string? val)
    {
        content = val ?? "";
        _parts.Clear();
        string rest = content;
        foreach (var box in textList)
        {
            if (rest.Length == 0) break;
            if (box == null || !box.IsAlive) { _parts.Add(""); continue; }
            var settings = box.GetGenerationSettings(box.LocalRect);
            settings.VerticalOverflow = VerticalWrapMode.Truncate;
            _generator.Populate(rest, settings);
            int n = Math.Clamp(_generator.CharacterCountVisible, 0, rest.Length);
            if (n < rest.Length)
            {
                n = SafeCut(rest, n, settings.RichText);
                _parts.Add(rest[..n]);
                rest = rest[n..];
            }
            else
            {
                _parts.Add(rest);
                rest = "";
            }
        }
        for (int k = 0; k < textList.Count; k++)
        {
            var box = textList[k];
            if (box == null || !box.IsAlive) continue;
            box.Content = k < _parts.Count ? _parts[k] : "";
        }
    }

    /// <summary>Moves a cut back so that it splits neither a surrogate pair nor a tag.</summary>
    internal static int SafeCut(string s, int n, bool richText)
    {
        if (n > 0 && n < s.Length && char.IsLowSurrogate(s[n]) && char.IsHighSurrogate(s[n - 1])) n--;
        if (richText)
        {
            int open = s.LastIndexOf('<', Math.Max(0, n - 1));
            if (open >= 0 && open < n)
            {
                int close = s.IndexOf('>', open);
                if (close >= n) n = open; // the cut fell inside "<...>"
            }
        }
        return n;
    }
}
