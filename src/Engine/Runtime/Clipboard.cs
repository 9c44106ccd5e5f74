namespace Engine.Runtime;

/// <summary>Where the clipboard's text lives: the window's clipboard on the desktop.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>
/// The system clipboard's text. The window backend installs its own <see cref="Provider"/>; without one
/// (headless runs, tests) the text is kept in memory.
/// </summary>
public static class Clipboard
{
    private static string s_text = "";

    public static IClipboard? Provider { get; set; }

    public static string Text
    {
        get
        {
            try { return Provider?.GetText() ?? s_text; }
            catch (Exception e) { Log.Warning($"clipboard read failed: {e.Message}"); return ""; }
        }
        set
        {
            value ??= "";
            if (Provider == null) { s_text = value; return; }
            try { Provider.SetText(value); }
            catch (Exception e) { Log.Warning($"clipboard write failed: {e.Message}"); }
        }
    }

    static Clipboard() => Game.ResetHooks += static () => s_text = "";
}
