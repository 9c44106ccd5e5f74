using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// A connection of our own to the X server that hears every mouse button press and release as XInput2
/// raw events on the root window. The window library keeps only button states, so a click pressed and
/// released between two of its polls (an instant synthetic click, a touchpad tap) is gone there; these
/// events still have it. Raw events are not exclusive: the window library's own selection on its window
/// is untouched. Only under X11, with XInput 2.1 or later; anywhere else, or on any failure, there is no
/// connection and the window library's states are all the input there is.
/// </summary>
public sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int MappingNotify = 34;
    private const int MappingPointer = 2;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    /// <summary>Bytes for one Xlib event (the union is 24 longs), with room to spare.</summary>
    private const int EventBytes = 256;

    /// <summary>Events read in one frame at most; a flood waits for the next frame rather than stall this one.</summary>
    private const int MaxEventsPerFrame = 256;

    private nint _display;
    private readonly int _opcode;
    /// <summary>The pointer's button mapping (logical button for each physical one); raw events carry the physical.</summary>
    private readonly byte[] _buttonMap = new byte[256];
    private int _buttonMapLength;

    private X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        ReadButtonMap();
    }

    /// <summary>Reads the pointer's button mapping again (at the start, and whenever the server says it changed).</summary>
    private void ReadButtonMap()
    {
        fixed (byte* map = _buttonMap)
            _buttonMapLength = Math.Clamp(Native.XGetPointerMapping(_display, map, _buttonMap.Length), 0, _buttonMap.Length);
    }

    /// <summary>
    /// Opens the connection to <paramref name="displayName"/> (null: the DISPLAY variable), or returns
    /// null with the reason when there is none to be had. Never throws.
    /// </summary>
    public static X11RawButtons? TryOpen(string? displayName, out string reason)
    {
        reason = "";
        try
        {
            return Open(displayName, out reason);
        }
        catch (Exception e)
        {
            reason = e.Message;
            return null;
        }
    }

    private static X11RawButtons? Open(string? displayName, out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "not an X11 system";
            return null;
        }
        if (!Native.Bind(out reason)) return null;

        nint display;
        if (displayName == null)
        {
            display = Native.XOpenDisplay(null);
        }
        else
        {
            byte* name = stackalloc byte[displayName.Length * 3 + 1];
            int n = System.Text.Encoding.UTF8.GetBytes(displayName, new Span<byte>(name, displayName.Length * 3));
            name[n] = 0;
            display = Native.XOpenDisplay(name);
        }
        if (display == 0)
        {
            reason = "no X display to connect to";
            return null;
        }

        int opcode, firstEvent, firstError, found;
        fixed (byte* extension = "XInputExtension\0"u8) found = Native.XQueryExtension(display, extension, &opcode, &firstEvent, &firstError);
        if (found == 0)
        {
            Native.XCloseDisplay(display);
            reason = "the X server has no input extension";
            return null;
        }

        // Xlib's default error handler ends the process; a server that refuses a request here must only
        // mean no raw events. The handler is the process's, so it is ours only for these few requests.
        s_requestFailed = false;
        nint previous = Native.XSetErrorHandler(&OnXError);
        int major = 2, minor = 2;
        bool ok = Native.XIQueryVersion(display, &major, &minor) == 0 && !s_requestFailed && (major > 2 || (major == 2 && minor >= 1));
        if (ok)
        {
            // Raw events of the master pointers only: those of their physical devices would come twice.
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
            Native.XISelectEvents(display, Native.XDefaultRootWindow(display), &mask, 1);
            Native.XSync(display, 0);
            ok = !s_requestFailed;
        }
        Native.XSetErrorHandler((delegate* unmanaged<nint, nint, int>)previous);
        if (!ok)
        {
            Native.XCloseDisplay(display);
            reason = $"the X server has no XInput 2.1 raw events (version {major}.{minor})";
            return null;
        }

        reason = "";
        return new X11RawButtons(display, opcode);
    }

    /// <summary>
    /// The engine's mouse button (0 left, 1 right, 2 middle) for a physical X button, through the pointer's
    /// button mapping (empty: none); -1 for the wheel (4 to 7), other buttons and disabled ones.
    /// </summary>
    public static int EngineButton(int physicalButton, ReadOnlySpan<byte> buttonMap)
    {
        int logical = physicalButton >= 1 && physicalButton <= buttonMap.Length ? buttonMap[physicalButton - 1] : physicalButton;
        return logical switch
        {
            1 => 0,
            2 => 2,
            3 => 1,
            _ => -1,
        };
    }

    /// <summary>
    /// Reads every raw press and release that arrived since the last call, without waiting, into the
    /// matchers of the engine's buttons (0 left, 1 right, 2 middle). <paramref name="pointerOnWindow"/>:
    /// the pointer is on our window.
    /// </summary>
    public void Drain(RawClickMatcher[] buttons, bool pointerOnWindow)
    {
        if (_display == 0) return;
        byte* ev = stackalloc byte[EventBytes];
        var cookie = (XGenericEventCookie*)ev;
        for (int budget = MaxEventsPerFrame; budget > 0 && Native.XPending(_display) > 0; budget--)
        {
            Native.XNextEvent(_display, ev);
            // Every client hears of a new button mapping (a left-handed setting switched on, say).
            if (cookie->Type == MappingNotify && ((XMappingEvent*)ev)->Request == MappingPointer) ReadButtonMap();
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (Native.XGetEventData(_display, cookie) == 0) continue;
            int type = cookie->EventType;
            if ((type == XiRawButtonPress || type == XiRawButtonRelease) && cookie->Data != null)
            {
                int button = EngineButton(((XIRawEvent*)cookie->Data)->Detail, _buttonMap.AsSpan(0, _buttonMapLength));
                if ((uint)button < (uint)buttons.Length)
                {
                    if (type == XiRawButtonPress) buttons[button].RawPress(pointerOnWindow);
                    else buttons[button].RawRelease();
                }
            }
            Native.XFreeEventData(_display, cookie);
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        Native.XCloseDisplay(_display);
        _display = 0;
    }

    [ThreadStatic] private static bool s_requestFailed;

    [UnmanagedCallersOnly]
    private static int OnXError(nint display, nint errorEvent)
    {
        s_requestFailed = true;
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XMappingEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public int Request;
        public int FirstKeycode;
        public int Count;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    /// <summary>The few Xlib and XInput calls used, bound once from the system's libraries on first use.</summary>
    private static class Native
    {
        private static bool s_tried, s_bound;
        private static string s_reason = "";

        public static delegate* unmanaged<byte*, nint> XOpenDisplay;
        public static delegate* unmanaged<nint, int> XCloseDisplay;
        public static delegate* unmanaged<nint, nuint> XDefaultRootWindow;
        public static delegate* unmanaged<nint, byte*, int*, int*, int*, int> XQueryExtension;
        public static delegate* unmanaged<nint, int> XPending;
        public static delegate* unmanaged<nint, byte*, int> XNextEvent;
        public static delegate* unmanaged<nint, XGenericEventCookie*, int> XGetEventData;
        public static delegate* unmanaged<nint, XGenericEventCookie*, void> XFreeEventData;
        public static delegate* unmanaged<nint, byte*, int, int> XGetPointerMapping;
        public static delegate* unmanaged<nint, int, int> XSync;
        public static delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint> XSetErrorHandler;
        public static delegate* unmanaged<nint, int*, int*, int> XIQueryVersion;
        public static delegate* unmanaged<nint, nuint, XIEventMask*, int, int> XISelectEvents;

        public static bool Bind(out string reason)
        {
            if (!s_tried)
            {
                s_tried = true;
                s_bound = TryBind(out s_reason);
            }
            reason = s_reason;
            return s_bound;
        }

        private static bool TryBind(out string reason)
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
            {
                reason = "libX11.so.6 is not installed";
                return false;
            }
            if (!NativeLibrary.TryLoad("libXi.so.6", out nint xi))
            {
                reason = "libXi.so.6 is not installed";
                return false;
            }
            reason = "";
            bool ok =
                Get(x11, "XOpenDisplay", out var openDisplay) &
                Get(x11, "XCloseDisplay", out var closeDisplay) &
                Get(x11, "XDefaultRootWindow", out var rootWindow) &
                Get(x11, "XQueryExtension", out var queryExtension) &
                Get(x11, "XPending", out var pending) &
                Get(x11, "XNextEvent", out var nextEvent) &
                Get(x11, "XGetEventData", out var getEventData) &
                Get(x11, "XFreeEventData", out var freeEventData) &
                Get(x11, "XGetPointerMapping", out var pointerMapping) &
                Get(x11, "XSync", out var sync) &
                Get(x11, "XSetErrorHandler", out var setErrorHandler) &
                Get(xi, "XIQueryVersion", out var queryVersion) &
                Get(xi, "XISelectEvents", out var selectEvents);
            if (!ok)
            {
                reason = "the X libraries lack a function this needs";
                return false;
            }
            XOpenDisplay = (delegate* unmanaged<byte*, nint>)openDisplay;
            XCloseDisplay = (delegate* unmanaged<nint, int>)closeDisplay;
            XDefaultRootWindow = (delegate* unmanaged<nint, nuint>)rootWindow;
            XQueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)queryExtension;
            XPending = (delegate* unmanaged<nint, int>)pending;
            XNextEvent = (delegate* unmanaged<nint, byte*, int>)nextEvent;
            XGetEventData = (delegate* unmanaged<nint, XGenericEventCookie*, int>)getEventData;
            XFreeEventData = (delegate* unmanaged<nint, XGenericEventCookie*, void>)freeEventData;
            XGetPointerMapping = (delegate* unmanaged<nint, byte*, int, int>)pointerMapping;
            XSync = (delegate* unmanaged<nint, int, int>)sync;
            XSetErrorHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)setErrorHandler;
            XIQueryVersion = (delegate* unmanaged<nint, int*, int*, int>)queryVersion;
            XISelectEvents = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)selectEvents;
            return true;
        }

        private static bool Get(nint library, string name, out nint address) =>
            NativeLibrary.TryGetExport(library, name, out address);
    }
}
