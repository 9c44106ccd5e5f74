using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI.Controls;

namespace Engine.UI;

/// <summary>The edge a web view slides in from when shown (none: it appears in place).</summary>
public enum WebViewEdge { None, Top, Left, Bottom, Right }

/// <summary>
/// The in-game web page over a rectangle of the interface. No browser engine can be embedded in the desktop
/// window, so the page is a panel over its rectangle that shows the address and a close control; with
/// <see cref="OpenInSystemBrowser"/> the address goes to the system's browser instead (through
/// <see cref="Browser"/>, which the App provides). Only http and https addresses are taken.
/// </summary>
public sealed class WebView : Behaviour
{
    /// <summary>Opens an address outside the game (the App sets it to the desktop's browser; null: none).</summary>
    public static Action<string>? Browser { get; set; }

    /// <summary>Send addresses to <see cref="Browser"/> instead of showing the panel.</summary>
    public static bool OpenInSystemBrowser { get; set; }

    private SceneObject? _panel;
    private Text? _address;
    private RectTransform? _target;
    private float _showTime, _showFor;
    private WebViewEdge _edge;
    private bool _fade;

    /// <summary>The address last loaded (null: none).</summary>
    public string? Url { get; private set; }

    /// <summary>Whether the back key closes the page.</summary>
    public bool BackButtonEnabled { get; set; } = true;

    /// <summary>Whether the panel shows now.</summary>
    public bool IsShowing => _panel is { IsAlive: true } p && p.ActiveInHierarchy;

    /// <summary>The panel (built on the first load), for tests and for content that restyles it.</summary>
    public SceneObject? Panel => _panel;

    /// <summary>Covers <paramref name="target"/>'s rectangle (the panel is made below it, stretched over it).</summary>
    public void Frame(RectTransform target)
    {
        _target = target;
        if (_panel is { IsAlive: true } p) p.Transform.SetParent(target, false);
    }

    /// <summary>True for an address the web view takes: absolute, http or https.</summary>
    public static bool Accepts(string? url) => Address(url) != null;

    /// <summary>
    /// An address the web view takes in its plain written form (beginning with its scheme, spaces and control
    /// characters escaped), which is what goes to a browser; null for one that is not absolute http or https.
    /// The parser reads past leading blanks and raw spaces, which a program handed the text as written could
    /// take for a file name or for more than one argument.
    /// </summary>
    public static string? Address(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? u.AbsoluteUri : null;

    /// <summary>Loads an address: false (and nothing loaded) for one that is not http or https.</summary>
    public bool Load(string? url)
    {
        if (Address(url) is not { } address)
        {
            Log.Warning($"web view '{Name}': only http and https addresses are opened, not '{url}'");
            return false;
        }
        Url = address;
        if (OpenInSystemBrowser && Browser != null)
        {
            try { Browser(address); }
            catch (Exception e) { Log.Error($"web view '{Name}': the browser did not open {address}: {e.Message}"); }
            return true;
        }
        EnsurePanel();
        if (_address != null) _address.Content = address;
        return true;
    }

    /// <summary>Shows the page, fading in and sliding from an edge over <paramref name="duration"/> seconds as asked.</summary>
    public void Show(bool fade, WebViewEdge edge, float duration)
    {
        if (_panel is not { IsAlive: true } p) return;
        _fade = fade;
        _edge = edge;
        _showFor = float.IsFinite(duration) && duration > 0 ? duration : 0;
        _showTime = 0;
        p.SetActive(Enabled);
        Animate();
    }

    public void Hide()
    {
        if (_panel is { IsAlive: true } p) p.SetActive(false);
    }

    private void EnsurePanel()
    {
        if (_panel is { IsAlive: true }) return;
        var parent = _target ?? RectTransform ?? (Transform as RectTransform);
        if (parent == null) return;
        _panel = new SceneObject("webview", ui: true, parent: parent);
        Stretch(_panel.RectTransform!, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        _panel.AddComponent<Image>().Color = new Color(0.96f, 0.96f, 0.97f, 1);
        var bar = new SceneObject("bar", ui: true, parent: _panel.Transform);
        Stretch(bar.RectTransform!, new Vector2(0, 1), Vector2.One, new Vector2(0, -44), Vector2.Zero);
        bar.AddComponent<Image>().Color = new Color(0.2f, 0.24f, 0.3f, 1);
        var address = new SceneObject("address", ui: true, parent: bar.Transform);
        Stretch(address.RectTransform!, Vector2.Zero, Vector2.One, new Vector2(12, 0), new Vector2(-56, 0));
        _address = address.AddComponent<Text>();
        _address.FontSize = 18;
        _address.Color = Color.White;
        _address.Alignment = TextAnchor.MiddleLeft;
        var close = new SceneObject("close", ui: true, parent: bar.Transform);
        Stretch(close.RectTransform!, new Vector2(1, 0), Vector2.One, new Vector2(-44, 0), Vector2.Zero);
        close.AddComponent<Image>().Color = new Color(0.8f, 0.25f, 0.25f, 1);
        close.AddComponent<Button>().OnClick.AddListener(Hide);
        var x = new SceneObject("x", ui: true, parent: close.Transform);
        Stretch(x.RectTransform!, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var xt = x.AddComponent<Text>();
        xt.Content = "×";
        xt.FontSize = 26;
        xt.Color = Color.White;
        xt.Alignment = TextAnchor.MiddleCenter;
        var note = new SceneObject("note", ui: true, parent: _panel.Transform);
        Stretch(note.RectTransform!, Vector2.Zero, Vector2.One, new Vector2(16, 16), new Vector2(-16, -60));
        var nt = note.AddComponent<Text>();
        nt.Content = "桌面版不内嵌网页, 以 --web-browser 启动可在系统浏览器中打开\nNo page is embedded on the desktop: start with --web-browser to open it in the system browser";
        nt.FontSize = 16;
        nt.Color = new Color(0.3f, 0.3f, 0.35f, 1);
        nt.Alignment = TextAnchor.UpperLeft;
        _panel.SetActive(false);
    }

    private static void Stretch(RectTransform rt, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = offsetMax - offsetMin;
        rt.AnchoredPosition = (offsetMin + offsetMax) * 0.5f;
    }

    protected internal override void Update()
    {
        if (_showTime < _showFor) Animate();
    }

    private void Animate()
    {
        if (_panel is not { IsAlive: true } p) return;
        _showTime = Math.Min(_showFor, _showTime + Time.UnscaledDeltaTime);
        float k = _showFor > 0 ? _showTime / _showFor : 1f;
        var rt = p.RectTransform!;
        var size = (_target ?? rt.Parent as RectTransform)?.Rect.Size ?? Vector2.Zero;
        var from = _edge switch
        {
            WebViewEdge.Top => new Vector2(0, size.Y),
            WebViewEdge.Bottom => new Vector2(0, -size.Y),
            WebViewEdge.Left => new Vector2(-size.X, 0),
            WebViewEdge.Right => new Vector2(size.X, 0),
            _ => Vector2.Zero,
        };
        rt.AnchoredPosition = from * (1 - k);
        if (p.GetComponent<CanvasGroup>() is { } g || _fade && (g = p.AddComponent<CanvasGroup>()) != null)
            g.Alpha = _fade ? k : 1;
    }

    protected internal override void OnEnable()
    {
        if (_panel is { IsAlive: true } p && Url != null) p.SetActive(true);
    }

    protected internal override void OnDisable()
    {
        if (_panel is { IsAlive: true } p) p.SetActive(false);
    }

    protected internal override void OnDestroy()
    {
        if (_panel is { IsAlive: true } p) SceneObject.Destroy(p);
        _panel = null;
    }
}
