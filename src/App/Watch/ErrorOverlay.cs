using System.Numerics;
using Engine;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Host.Lua;

namespace App.Watch;

/// <summary>
/// The development run's error screen, drawn over the game: a script error (with its file and line and
/// the traceback), or a content build that failed while the last good build runs on. It survives reloads
/// and covers the game's UI (taps do not go through to it). <see cref="DismissKey"/> hides it until an
/// error it has not shown comes; a script error goes by itself once a new Lua state replaces the one that
/// raised it (the next reload), a build error once a build succeeds.
/// </summary>
public sealed class ErrorOverlay : Behaviour
{
    /// <summary>The key that hides the overlay. Escape stays the game's.</summary>
    public const Key DismissKey = Key.F2;

    public const string ScriptTitle = "Script error";
    public const string BuildTitle = "Content build failed: the last good build keeps running";

    private sealed record Error(string Title, string? Where, string Message, string Traceback, LuaState? State);

    private readonly List<Error> _scriptErrors = new();
    private Error? _buildError;
    private bool _dismissed;
    private bool _dirty = true;

    private SceneObject _panel = null!;
    private Text _title = null!, _where = null!, _message = null!, _traceback = null!, _footer = null!;

    /// <summary>Builds the overlay in its own canvas above every other (sorting order <see cref="SortingOrder"/>), hidden.</summary>
    public static ErrorOverlay Create()
    {
        var root = new SceneObject("erroroverlay", ui: true);
        SceneObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        var overlay = root.AddComponent<ErrorOverlay>();
        overlay.Build(root);
        return overlay;
    }

    /// <summary>Above any canvas a game would make.</summary>
    public const int SortingOrder = 32000;

    public static readonly Color Background = new(0.07f, 0.05f, 0.07f, 0.9f);
    public static readonly Color Header = new(0.72f, 0.11f, 0.15f, 1f);

    private void Build(SceneObject root)
    {
        _panel = Child(root, "panel", new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        var bg = _panel.AddComponent<Image>();
        bg.Color = Background;   // a raycast target: taps stop here instead of reaching the game below

        var header = Child(_panel, "header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -56), Vector2.Zero);
        header.AddComponent<Image>().Color = Header;
        _title = Label(header, "title", 26, new Color(1, 1, 1, 1), new Vector2(24, 0), new Vector2(-24, 0));
        _title.Alignment = TextAnchor.MiddleLeft;

        var body = Child(_panel, "body", new Vector2(0, 0), new Vector2(1, 1), new Vector2(28, 44), new Vector2(-28, -68));
        _where = Label(body, "where", 22, new Color(1f, 0.84f, 0.38f, 1f), Vector2.Zero, Vector2.Zero, top: 0, height: 32);
        _message = Label(body, "message", 22, new Color(1, 1, 1, 1), Vector2.Zero, Vector2.Zero, top: MessageTop, height: MaxMessageHeight);
        _traceback = Label(body, "traceback", 17, new Color(0.76f, 0.76f, 0.82f, 1f), Vector2.Zero, Vector2.Zero, top: MessageTop + MaxMessageHeight, height: -1);

        var foot = Child(_panel, "footer", new Vector2(0, 0), new Vector2(1, 0), new Vector2(28, 10), new Vector2(-28, 38));
        _footer = Label(foot, "text", 17, new Color(0.62f, 0.62f, 0.68f, 1f), Vector2.Zero, Vector2.Zero);
        _panel.SetActive(false);
    }

    private const float MessageTop = 38, MaxMessageHeight = 220, Gap = 14;

    /// <summary>The message as high as its lines (up to a limit), the traceback right below it.</summary>
    private void PlaceTraceback()
    {
        float lines = _message.PreferredHeight;
        float height = float.IsFinite(lines) && lines > 0 ? Math.Min(MathF.Ceiling(lines), MaxMessageHeight) : MaxMessageHeight;
        var message = _message.SceneObject.RectTransform!;
        message.OffsetMin = new Vector2(0, -MessageTop - height);
        _traceback.SceneObject.RectTransform!.OffsetMax = new Vector2(0, -MessageTop - height - Gap);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var o = new SceneObject(name, ui: true);
        o.Transform.SetParent(parent.Transform, false);
        var r = o.RectTransform!;
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.OffsetMin = offsetMin;
        r.OffsetMax = offsetMax;
        return o;
    }

    /// <summary>A text filling its parent, or a band <paramref name="height"/> high (-1: to the bottom) <paramref name="top"/> below its top.</summary>
    private static Text Label(SceneObject parent, string name, int size, Color colour, Vector2 offsetMin, Vector2 offsetMax, float top = float.NaN, float height = 0)
    {
        var o = float.IsNaN(top)
            ? Child(parent, name, Vector2.Zero, Vector2.One, offsetMin, offsetMax)
            : height < 0
                ? Child(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -top))
                : Child(parent, name, new Vector2(0, 1), Vector2.One, new Vector2(0, -top - height), new Vector2(0, -top));
        var t = o.AddComponent<Text>();
        t.Font = Font.Default;
        t.FontSize = size;
        t.Color = colour;
        t.Alignment = TextAnchor.UpperLeft;
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        t.SupportRichText = false;   // messages are shown as they are, markup and all
        t.RaycastTarget = false;
        return t;
    }

    // ---- what it shows ------------------------------------------------------------------------

    /// <summary>True while the overlay is on the screen.</summary>
    public bool IsShowing => _panel.ActiveSelf;

    /// <summary>Every line the overlay shows now (empty when hidden).</summary>
    public string ShownText => IsShowing
        ? string.Join("\n", new[] { _title.Content, _where.Content, _message.Content, _traceback.Content, _footer.Content }.Where(s => s.Length > 0))
        : "";

    /// <summary>A Lua error (already naming its source files) of the state that raised it.</summary>
    public void AddScriptError(string text, string? where, LuaState? state)
    {
        int tb = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        string message = tb < 0 ? text : text[..tb];
        string traceback = tb < 0 ? "" : text[(tb + 1)..].Replace('\t', ' ');
        // Hidden by the key, it comes back for an error it has not shown yet, not for the same one again
        // (an update callback that fails every frame).
        if (!_scriptErrors.Exists(e => e.Message == message)) _dismissed = false;
        if (_scriptErrors.Count < MaxKept) _scriptErrors.Add(new Error(ScriptTitle, where, message, traceback, state));
        else _dropped++;
        _dirty = true;
    }

    /// <summary>
    /// From now until the result is disposed, every Lua error the host reports comes up here as well as in
    /// the log, both with its text as <paramref name="map"/> gives it (the source files named).
    /// </summary>
    public IDisposable CatchScriptErrors(Func<string, (string Text, string? Where)> map)
    {
        var previous = LuaState.ErrorLog;
        LuaState.ErrorLog = message =>
        {
            var (text, where) = map(message);
            if (IsAlive) AddScriptError(text, where, LuaState.Current);
            (previous ?? Host.mwlogger.lualogerror)(text);
        };
        return new Restore(() => LuaState.ErrorLog = previous);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? _undo = undo;
        public void Dispose() => Interlocked.Exchange(ref _undo, null)?.Invoke();
    }

    /// <summary>Errors kept for the count the overlay shows; an error raised every frame would otherwise pile up.</summary>
    private const int MaxKept = 1000;
    private int _dropped;

    /// <summary>The content build failed with this message (already naming its source files).</summary>
    public void ShowBuildError(string message, string? where)
    {
        _buildError = new Error(BuildTitle, where, message, "", null);
        _dismissed = false;
        _dirty = true;
    }

    /// <summary>A build succeeded: its error goes.</summary>
    public void ClearBuildError()
    {
        if (_buildError == null) return;
        _buildError = null;
        _dirty = true;
    }

    protected override void Update()
    {
        // The errors of a state that has gone went with it: the game has reloaded.
        var current = LuaState.Current;
        if (_scriptErrors.Count > 0 && _scriptErrors.RemoveAll(e => e.State != null && e.State != current) > 0)
        {
            _dropped = 0;
            _dirty = true;
        }
        if (IsShowing && Input.GetKeyDown(DismissKey))
        {
            _dismissed = true;
            _dirty = true;
        }
        if (_dirty) Refresh();
    }

    /// <summary>Puts the first error on the screen: the build's, else the first script error since the reload.</summary>
    private void Refresh()
    {
        _dirty = false;
        var shown = _buildError ?? (_scriptErrors.Count > 0 ? _scriptErrors[0] : null);
        bool show = shown != null && !_dismissed;
        if (_panel.ActiveSelf != show) _panel.SetActive(show);
        if (shown == null) return;
        _title.Content = shown.Title;
        _where.Content = shown.Where ?? "";
        _message.Content = shown.Message;
        _traceback.Content = shown.Traceback;
        PlaceTraceback();
        int more = _scriptErrors.Count + _dropped - (_buildError == null ? 1 : 0);
        string others = more <= 0 ? "" : more == 1 ? "1 more error in the log · " : $"{more} more errors in the log · ";
        _footer.Content = others + $"{DismissKey} hides this · "
            + (_buildError != null ? "saving a fix rebuilds and reloads the game" : "the next reload clears it");
    }
}
