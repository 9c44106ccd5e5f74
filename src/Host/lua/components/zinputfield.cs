using Engine.UI;
using Engine.UI.Controls;
using Host.Lua;

namespace Host;

/// <summary>Text input for the scripts.</summary>
[LuaClass("zinputfield")]
public static class zinputfield
{
    [LuaHidden]
    public static InputField? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<InputField>() is { IsAlive: true } f ? f : null;

    /// <summary>Whether the field takes input.</summary>
    public static void setinteractable(int temid, string? tempath, bool binteractable)
    {
        if (getcomponent(temid, tempath) is { } f) f.Interactable = binteractable;
    }

    /// <summary>The weighted length of the text by the object's input limit; 0 without one.</summary>
    public static int getlength(int temid, string? tempath)
    {
        var f = getcomponent(temid, tempath);
        // A missing field makes the conditional access null as well, so this single test covers
        // both cases and f is not null when its text is read.
        return f?.GetComponent<InputLimit>() == null ? 0 : InputLimit.CheckLength(f.Text);
    }

    /// <summary>The text typed in the field.</summary>
    public static string gettext(int temid, string? tempath) => getcomponent(temid, tempath)?.Text ?? "";

    /// <summary>Replaces the field's text.</summary>
    public static void settext(int temid, string? tempath, string? content)
    {
        if (getcomponent(temid, tempath) is { } f) f.Text = content ?? "";
    }

    /// <summary>The placeholder text shown while the field is empty.</summary>
    public static string gettip(int temid, string? tempath) => getcomponent(temid, tempath)?.Placeholder is Text t ? t.Content : "";

    /// <summary>Sets the placeholder text shown while the field is empty.</summary>
    public static void settip(int temid, string? tempath, string? content)
    {
        if (getcomponent(temid, tempath)?.Placeholder is Text t) t.Content = content ?? "";
    }

    /// <summary>The over-length callback of the object's input limit (nil clears it).</summary>
    public static void setinputoverlength(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback)
    {
        var limit = getcomponent(temid, tempath)?.GetComponent<InputLimit>();
        if (limit == null) { tcallback?.Release(); return; }
        limit.SetOverLength(tcallback);
    }

    /// <summary>Binds the text change; the callback gets the new text.</summary>
    public static void dochangeclick(int temid, string? tempath, [LuaCallback("text: string")] LuaFunction? tcallback) =>
        LuaEvents.Bind(getcomponent(temid, tempath)?.OnValueChanged, tcallback, static (f, v) => f.Call(v));

    /// <summary>Binds the end of editing; the callback gets the text.</summary>
    public static void docendclick(int temid, string? tempath, [LuaCallback("text: string")] LuaFunction? tcallback) =>
        LuaEvents.Bind(getcomponent(temid, tempath)?.OnEndEdit, tcallback, static (f, v) => f.Call(v));

    /// <summary>Gives the field focus (the keyboard types into it).</summary>
    public static void doinputonclick(int temid, string? tempath) => getcomponent(temid, tempath)?.ActivateInputField();
}
