using Engine.Scene;
using Engine.UI;
using Host.Lua;

namespace Host;

/// <summary>The in-game web page (<see cref="WebView"/>: a panel over a rectangle, or the system's browser) for the scripts.</summary>
[LuaClass("uwebview")]
public static class uwebview
{
    /// <summary>How long the page takes to show.</summary>
    public const float ShowTime = 0.4f;

    [LuaHidden]
    public static WebView? getcomponent(int temid, string? tempath) => WidgetFaces.Get<WebView>(temid, tempath);

    /// <summary>
    /// Takes the object's web view (adding one), with the back key not closing it; when the object
    /// <paramref name="tarid"/> exists, covers its rectangle, loads <paramref name="turl"/> (http or https only)
    /// and shows it without a fade.
    /// </summary>
    public static void loadrect(int temid, string? tempath, string? turl, int tarid)
    {
        var o = znode.Resolve(temid, tempath);
        if (o == null) return;
        var view = getcomponent(temid, tempath) ?? o.AddComponent<WebView>();
        view.BackButtonEnabled = false;
        if (GameNode.GetGameObject(tarid) is not { RectTransform: { } target }) return;
        view.Frame(target);
        if (view.Load(turl)) view.Show(false, WebViewEdge.None, ShowTime);
    }

    /// <summary>Enables or disables the web view (a disabled one hides its page).</summary>
    public static void setenable(int temid, string? tempath, bool benable)
    {
        if (getcomponent(temid, tempath) is { } v) v.Enabled = benable;
    }

    /// <summary>Removes the web view after this many seconds.</summary>
    public static void deldelay(int temid, string? tempath, float temdelay)
    {
        if (getcomponent(temid, tempath) is { } v) SceneObject.Destroy(v, float.IsFinite(temdelay) && temdelay > 0 ? temdelay : 0);
    }
}
