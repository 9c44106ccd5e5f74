using System.Collections;
using Engine;
using Engine.Render;
using Engine.UI;
using Host.Lua;

namespace Host;

/// <summary>
/// Texts for the scripts: the engine's text and the host's <see cref="TextEx"/> and <see cref="TextEmoji"/>
/// on the object at the id and path. An object without a text does nothing and reads as empty.
/// </summary>
[LuaClass("utext")]
public static class utext
{
    /// <summary>Script colour channels 0..255 to 0..1 (255 gives a hair above 1).</summary>
    public const float ChannelScale = 0.00392157f;

    public const string GreyBundle = "uishaders";
    public const string GreyMaterial = "uiblack";

    [LuaHidden]
    public static Text? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<Text>();

    private static TextEx? TextExOf(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<TextEx>();

    /// <summary>The text shown.</summary>
    public static string gettext(int temid, string? tempath) => getcomponent(temid, tempath)?.Content ?? "";

    /// <summary>Sets the text as it is, without the rich-text handling of `settext`.</summary>
    public static void setnortext(int temid, string? tempath, string? content)
    {
        var t = getcomponent(temid, tempath);
        if (t != null) t.Content = content ?? "";
    }

    /// <summary>
    /// Sets the text; a frame later switches best fit off at the size it settled on and calls
    /// <paramref name="tcallback"/> with the text as wrapped, line feeds where it broke.
    /// </summary>
    public static void dofixtext(int temid, string? tempath, string? content, [LuaCallback("text: string")] LuaFunction? tcallback)
    {
        var t = TextExOf(temid, tempath);
        if (t == null || !t.IsActiveAndEnabled)
        {
            if (t != null) t.Content = content ?? "";
            tcallback?.Release();
            return;
        }
        t.Content = content ?? "";
        t.StartTask(FixText(t, tcallback));
    }

    private static IEnumerator FixText(TextEx t, LuaFunction? callback)
    {
        try
        {
            // the end of this frame: the text has been laid out by then
            yield return Engine.Runtime.WaitEndOfFrame.Instance;
            t.ResizeTextForBestFit = false;
            t.FontSize = t.realFontSize;
            callback?.Call(t.getfixtext());
        }
        finally { callback?.Release(); }
    }

    /// <summary>The text's preferred width and height, as in-out values.</summary>
    public static void getrectxy(int temid, string? tempath, ref float temx, ref float temy)
    {
        var t = getcomponent(temid, tempath);
        if (t == null) return;
        temx = t.PreferredWidth;
        temy = t.PreferredHeight;
    }

    /// <summary>Whether the text shrinks to fit its rectangle.</summary>
    public static void setbestfitbl(int temid, string? tempath, bool bl)
    {
        var t = getcomponent(temid, tempath);
        if (t != null) t.ResizeTextForBestFit = bl;
    }

    /// <summary>The smallest and largest sizes best fit may choose.</summary>
    public static void setbestfitsize(int temid, string? tempath, int min, int max)
    {
        var t = getcomponent(temid, tempath);
        if (t == null) return;
        t.ResizeTextMinSize = min;
        t.ResizeTextMaxSize = max;
    }

    /// <summary>Loads the asset at once through the load facade and sets it as the font when it is one.</summary>
    public static void setfont(int temid, string? tempath, string? abname, string? assetname)
    {
        var t = getcomponent(temid, tempath);
        if (t == null) return;
        if (mwload.addsync(abname, assetname, false) is Font f) t.Font = f;
    }

    /// <summary>The font size the host's text settled on after fitting; 0 without one.</summary>
    public static int getrealsize(int temid, string? tempath) => TextExOf(temid, tempath)?.realFontSize ?? 0;

    /// <summary>The font size.</summary>
    public static int getsize(int temid, string? tempath) => getcomponent(temid, tempath)?.FontSize ?? 0;

    /// <summary>Sets the font size.</summary>
    public static void setsize(int temid, string? tempath, int temsize)
    {
        var t = getcomponent(temid, tempath);
        if (t != null) t.FontSize = temsize;
    }

    /// <summary>Sets the colour from four channels 0 to 255.</summary>
    public static void setcolor(int temid, string? tempath, int temred, int temgreen, int temblue, int temalpha)
    {
        var t = getcomponent(temid, tempath);
        if (t != null) t.Color = new Color(temred * ChannelScale, temgreen * ChannelScale, temblue * ChannelScale, temalpha * ChannelScale);
    }

    /// <summary>Sets one of the host text's shared colours by its number.</summary>
    public static void setcommoncolor(int temid, string? tempath, int tidx) => TextExOf(temid, tempath)?.SetCommonColor((TextColor)tidx);

    /// <summary>Sets the line spacing (1 is normal).</summary>
    public static void setlinespace(int temid, string? tempath, float temspace)
    {
        var t = getcomponent(temid, tempath);
        if (t != null && float.IsFinite(temspace)) t.LineSpacing = temspace;
    }

    /// <summary>Whether the text can be touched.</summary>
    public static void setraycast(int temid, string? tempath, bool braycast)
    {
        var t = getcomponent(temid, tempath);
        if (t != null) t.RaycastTarget = braycast;
    }

    /// <summary>Empties every <see cref="TextEx"/> on the object and below it, active or not.</summary>
    public static void clearchildren(int temid, string? tempath)
    {
        var o = znode.Resolve(temid, tempath);
        if (o == null) return;
        foreach (var t in o.GetComponentsInChildren<TextEx>(includeInactive: true)) t.Content = "";
    }

    /// <summary>The callback of the object's <see cref="TextEmoji"/> clicks: (event name, node id); nil clears it.</summary>
    public static void setemojiclick(int temid, string? tempath, [LuaCallback("event: string, nodeid: integer")] LuaFunction? tcallback)
    {
        var t = znode.Resolve(temid, tempath)?.GetComponent<TextEmoji>();
        if (t == null)
        {
            tcallback?.Release();
            return;
        }
        (t.clickEvent?.Target as LuaClick)?.Function.Release();
        t.clickEvent = tcallback == null ? null : new LuaClick(tcallback).Invoke;
    }

    /// <summary>A script function as a click callback, kept so it can be released when replaced.</summary>
    private sealed class LuaClick(LuaFunction function)
    {
        public readonly LuaFunction Function = function;

        public void Invoke(string name, int id) => Function.Invoke(name, (long)id);
    }

    /// <summary>Switches every text effect on the object and below it, active or not, on or off.</summary>
    public static void activetexteffect(int temid, string? tempath, bool open)
    {
        var o = znode.Resolve(temid, tempath);
        if (o == null) return;
        foreach (var e in o.GetComponentsInChildren<TextEffect>(includeInactive: true)) e.Enabled = open;
    }

    /// <summary>Draws the object's text with the grey material, or with the default one.</summary>
    public static void setgrey(int temid, string? tempath, bool bgrey, bool offeffct)
    {
        var t = TextExOf(temid, tempath);
        if (t == null) return;
        activetexteffect(temid, tempath, !bgrey || offeffct);
        t.Material = bgrey ? GreyMaterialAsset() : null;
    }

    /// <summary>As <see cref="setgrey"/> for every <see cref="TextEx"/> on the object and below it, active or not.</summary>
    public static void setchildrengrey(int temid, string? tempath, bool bgrey, bool offeffct)
    {
        var o = znode.Resolve(temid, tempath);
        if (o == null) return;
        var texts = o.GetComponentsInChildren<TextEx>(includeInactive: true);
        if (texts.Count == 0) return;
        activetexteffect(temid, tempath, !bgrey || offeffct);
        var grey = bgrey ? GreyMaterialAsset() : null;
        foreach (var t in texts) t.Material = grey;
    }

    private static Material? GreyMaterialAsset() => mwload.addsync(GreyBundle, GreyMaterial, false) as Material;

    private static readonly TextGenerator s_lines = new();

    /// <summary>The lines the object's text would wrap <paramref name="content"/> into, as a Lua sequence; nil without a text.</summary>
    public static LuaTable? getstrlist(int temid, string? tempath, string? content)
    {
        var t = getcomponent(temid, tempath);
        var state = LuaState.Current;
        if (t == null || state == null || state.IsClosed) return null;
        string text = content ?? "";
        s_lines.Populate(text, t.GetGenerationSettings(t.LocalRect));
        var lines = s_lines.Lines;
        var table = state.NewTable(lines.Length);
        if (table == null) return null;
        for (int i = 0; i < lines.Length; i++)
        {
            int start = Math.Clamp(lines[i].StartChar, 0, text.Length);
            int end = i + 1 < lines.Length ? Math.Clamp(lines[i + 1].StartChar, start, text.Length) : text.Length;
            table.Set(i + 1, text.Substring(start, end - start));
        }
        return table;
    }

    /// <summary>Flows the text through the boxes of the object's split-text component.</summary>
    public static void setsplittext(int temid, string? tempath, string? content) =>
        znode.Resolve(temid, tempath)?.GetComponent<TextSplit>()?.SetText(content);

    /// <summary>The outline colour of the text effect on the object, channels 0..255.</summary>
    public static void settextoutlinecolor(int temid, string? tempath, int temred, int temgreen, int temblue, int temalpha) =>
        znode.Resolve(temid, tempath)?.GetComponent<TextEffect>()?.SetEffectOutLineColor(
            new Color(temred * ChannelScale, temgreen * ChannelScale, temblue * ChannelScale, temalpha * ChannelScale));
}
