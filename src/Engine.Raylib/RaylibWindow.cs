using Engine.Runtime;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The desktop window: opens and closes it and reads its events (resize, focus, minimise, close) into
/// the frame's input. The engine's screen follows the window's size unless it is a fixed (faked phone)
/// screen; the size reaches the screen as input, never set from here.
/// </summary>
public sealed class RaylibWindow
{
    private bool _fixedScreen;
    private bool _focused = true;
    private bool _minimized;
    private int _pendingWidth, _pendingHeight;
    private int _vsync;

    public bool IsOpen { get; private set; }

    public bool HasFocus => _focused;

    /// <summary>Raised as the window closes, before the window library lets it go.</summary>
    public event Action? Closing;

    /// <summary>Raised when the window is minimised (true) or shown again (false): the game pauses meanwhile.</summary>
    public event Action<bool>? MinimizedChanged;

    /// <summary>
    /// True when a window can be opened here. On Linux and the BSDs the window library needs an X11 or
    /// Wayland display and kills the process without one, so ask before opening.
    /// </summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
        return false;
    }

    /// <summary>
    /// Opens a window of the given size. <paramref name="fixedScreen"/> keeps the engine's screen at its
    /// size when the window is resized (a faked phone screen, scaled to fit); otherwise the screen follows
    /// the window. A window larger than the monitor opens smaller, showing the screen scaled.
    /// </summary>
    public void Open(string title, int width, int height, bool fixedScreen)
    {
        if (IsOpen) throw new InvalidOperationException("the window is already open");
        if (!DisplayAvailable(out string reason)) throw new InvalidOperationException(reason);

        _fixedScreen = fixedScreen;

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is chosen with the window, so a change waits for the next start; the window
        // library offers 4 samples, taken for any count asked for.
        var flags = ConfigFlags.ResizableWindow;
        _vsync = QualitySettings.VSyncCount;
        if (_vsync > 0) flags |= ConfigFlags.VSyncHint;
        int samples = QualitySettings.AntiAliasing;
        if (samples > 0) flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        IsOpen = true;
        QualitySettings.ActiveAntiAliasing = samples > 0 ? 4 : 0;

        // Escape belongs to the game, not to the window library's quit shortcut.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Clipboard.Provider = new RaylibClipboard();
        Raylib_cs.Raylib.SetWindowMinSize(160, 90);

        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0 && (width > mw || height > mh))
        {
            float s = MathF.Min(mw * 0.9f / width, mh * 0.9f / height);
            Raylib_cs.Raylib.SetWindowSize(Math.Max(1, (int)(width * s)), Math.Max(1, (int)(height * s)));
            // The screen keeps its size; the window shows it scaled.
            _fixedScreen = true;
        }

        _focused = Raylib_cs.Raylib.IsWindowFocused();
    }

    /// <summary>
    /// Reads the window's events that arrived since the last frame into <paramref name="next"/>: a new
    /// screen size (when the screen follows the window), the focus and the close button. Minimising is
    /// raised as <see cref="MinimizedChanged"/>.
    /// </summary>
    public void Poll(InputState next)
    {
        if (!IsOpen) return;
        if (Raylib_cs.Raylib.WindowShouldClose()) next.CloseRequested = true;

        if (!_fixedScreen)
        {
            if (Raylib_cs.Raylib.IsWindowResized())
                (_pendingWidth, _pendingHeight) = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            if (_pendingWidth > 0 && _pendingHeight > 0) (next.ScreenWidth, next.ScreenHeight) = (_pendingWidth, _pendingHeight);
        }
        _pendingWidth = _pendingHeight = 0;

        bool minimized = Raylib_cs.Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            MinimizedChanged?.Invoke(minimized);
        }

        _focused = Raylib_cs.Raylib.IsWindowFocused();
        next.HasFocus = _focused;

        // vertical sync follows the quality setting at once
        int vsync = QualitySettings.VSyncCount;
        if ((vsync > 0) != (_vsync > 0))
        {
            if (vsync > 0) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        _vsync = vsync;
    }

    /// <summary>
    /// Frames a second the App paces itself to: with vertical sync, the monitor's refresh rate divided by the
    /// sync count (the window waits for one refresh per frame; a count of 2 paces to every other one);
    /// otherwise <paramref name="targetFrameRate"/>.
    /// </summary>
    public int PaceRate(int targetFrameRate)
    {
        int vsync = QualitySettings.VSyncCount;
        if (!IsOpen || vsync <= 0) return targetFrameRate;
        int refresh = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
        return refresh > 0 ? Math.Max(1, refresh / vsync) : targetFrameRate;
    }

    /// <summary>
    /// A resolution asked for by the game: the window takes that size (and full screen when asked). A
    /// faked phone screen keeps its own size and only the window changes; otherwise the screen takes the
    /// size at the next frame's input.
    /// </summary>
    public void RequestResolution(int width, int height, bool fullscreen)
    {
        if (!IsOpen || width <= 0 || height <= 0) return;
        if (fullscreen != Raylib_cs.Raylib.IsWindowFullscreen()) Raylib_cs.Raylib.ToggleFullscreen();
        if (!fullscreen) Raylib_cs.Raylib.SetWindowSize(width, height);
        if (!_fixedScreen) (_pendingWidth, _pendingHeight) = (width, height);
    }

    /// <summary>Where the screen sits in the window, in the units the mouse is reported in.</summary>
    public ViewMapping InputMapping =>
        new(Screen.Width, Screen.Height, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    /// <summary>Where a screen of the given size sits in the window's framebuffer.</summary>
    public static ViewMapping FramebufferMapping(int screenWidth, int screenHeight) =>
        new(screenWidth, screenHeight, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());

    public void Close()
    {
        if (!IsOpen) return;
        Closing?.Invoke();
        Clipboard.Provider = null;
        Raylib_cs.Raylib.CloseWindow();
        IsOpen = false;
    }
}
