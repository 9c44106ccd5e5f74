using Engine;
using Engine.UI;

namespace Host;

/// <summary>
/// The interface's text: the engine's text with its own best-fit search (the size it settled on is kept in
/// <see cref="realFontSize"/>), the palette of colour codes, and the text as it was wrapped on screen.
/// Rich text is on by default.
/// </summary>
public class TextEx : Text
{
    /// <summary>Current colour code.</summary>
    public TextColor textColor = TextColor.not;

    /// <summary>Lines of the last mesh build.</summary>
    public int VisibleLines = 1;

    /// <summary>Font size of the last generation (the best-fit result).</summary>
    public int realFontSize = 1;

    public TextEx() : base(richText: true) { }

    /// <summary>Selects a colour code and paints it.</summary>
    public void SetCommonColor(TextColor idx)
    {
        textColor = idx;
        SwithcColor();
    }

    /// <summary>Paints the current code's colour and its shadow preset; codes without a colour change nothing.</summary>
    public void SwithcColor()
    {
        var html = TextColors.Html(textColor);
        if (html == null) return;
        Color = GetColor(html);
        GetEffect();
    }

    /// <summary>Hands the colour code's shadow preset to the text effect on the same object, if there is one.</summary>
    public void GetEffect() => GetComponent<TextEffect>()?.SetEffect((int)textColor);

    /// <summary>The colour an HTML colour text names; (0, 0, 0, 0) when it does not parse.</summary>
    public static Color GetColor(string? colorstr) => HtmlColor.TryParse(colorstr, out var c) ? c : Color.Clear;

    /// <summary>Generates <paramref name="temtext"/> with the fit search and records <see cref="realFontSize"/>.</summary>
    public void _UseFitSettings(string temtext, bool bcheck = false) => realFontSize = GenerateFitted(temtext);

    /// <summary>The string the last layout was made of (the text itself here; the parsed text for rich-text tags).</summary>
    protected virtual string LaidOutText => Content;

    /// <summary>
    /// The laid-out text with a line feed wherever the last layout wrapped it. A piece that already ends
    /// in a line break gets none added.
    /// </summary>
    public string getfixtext()
    {
        string text = LaidOutText;
        var lines = CachedTextGenerator.Lines;
        if (lines.Length == 0) return "";
        var sb = new System.Text.StringBuilder(text.Length + lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            int start = Math.Clamp(lines[i].StartChar, 0, text.Length);
            int end = i + 1 < lines.Length ? Math.Clamp(lines[i + 1].StartChar, start, text.Length) : text.Length;
            if (i > 0 && (sb.Length == 0 || sb[^1] != '\n')) sb.Append('\n');
            sb.Append(text, start, end - start);
        }
        return sb.ToString();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GetEffect();
    }

    protected override void PopulateTextMesh(UiMesh mesh)
    {
        base.PopulateTextMesh(mesh);
        realFontSize = GeneratedFontSize;
        VisibleLines = CachedTextGenerator.LineCount;
    }
}
