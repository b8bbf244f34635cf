using System.Runtime.InteropServices;

namespace Varnel.Tonrow.Desktop;

/// <summary>
/// Every press of the left mouse button, as the X server reports it, read on a connection of our
/// own. The window's library keeps only the button's state at each read of its events, so a press
/// and its release that arrive together leave no trace there; the server's raw button events
/// (XInput 2, selected on the root window, which any client may do without taking events from
/// another) name each press. They carry no window: whose press it was is the caller's to judge.
/// Xlib and libXi are loaded when found; without them, or without an X server, there is no reader.
/// </summary>
internal sealed unsafe class X11RawPresses : IDisposable
{
    const int GenericEvent = 35, MappingNotify = 34, MappingPointer = 2;
    const int XI_RawButtonPress = 15;
    const int XIAllMasterDevices = 1;
    const int LEFT = 1;

    // Xlib
    readonly delegate* unmanaged[Cdecl]<byte*, nint> _openDisplay;
    readonly delegate* unmanaged[Cdecl]<nint, int> _closeDisplay;
    readonly delegate* unmanaged[Cdecl]<nint, int> _pending;
    readonly delegate* unmanaged[Cdecl]<nint, byte*, int> _nextEvent;
    readonly delegate* unmanaged[Cdecl]<nint, byte*, int> _getEventData;
    readonly delegate* unmanaged[Cdecl]<nint, byte*, void> _freeEventData;
    readonly delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int> _queryExtension;
    readonly delegate* unmanaged[Cdecl]<nint, nint> _defaultRootWindow;
    readonly delegate* unmanaged[Cdecl]<nint, byte*, int, int> _getPointerMapping;
    readonly delegate* unmanaged[Cdecl]<nint, int> _flush;
    readonly delegate* unmanaged[Cdecl]<nint, int, int> _sync;
    // libXi
    readonly delegate* unmanaged[Cdecl]<nint, int*, int*, int> _xiQueryVersion;
    readonly delegate* unmanaged[Cdecl]<nint, nint, XIEventMask*, int, int> _xiSelectEvents;

    nint _display;
    int _opcode;
    /// <summary>Which physical buttons the player's mapping makes the left one.</summary>
    readonly bool[] _isLeft = new bool[256];
    readonly byte[] _event = new byte[192];

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    X11RawPresses(nint x11, nint xi)
    {
        _openDisplay = (delegate* unmanaged[Cdecl]<byte*, nint>)Export(x11, "XOpenDisplay");
        _closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)Export(x11, "XCloseDisplay");
        _pending = (delegate* unmanaged[Cdecl]<nint, int>)Export(x11, "XPending");
        _nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)Export(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged[Cdecl]<nint, byte*, int>)Export(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged[Cdecl]<nint, byte*, void>)Export(x11, "XFreeEventData");
        _queryExtension = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)Export(x11, "XQueryExtension");
        _defaultRootWindow = (delegate* unmanaged[Cdecl]<nint, nint>)Export(x11, "XDefaultRootWindow");
        _getPointerMapping = (delegate* unmanaged[Cdecl]<nint, byte*, int, int>)Export(x11, "XGetPointerMapping");
        _flush = (delegate* unmanaged[Cdecl]<nint, int>)Export(x11, "XFlush");
        _sync = (delegate* unmanaged[Cdecl]<nint, int, int>)Export(x11, "XSync");
        _xiQueryVersion = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)Export(xi, "XIQueryVersion");
        _xiSelectEvents = (delegate* unmanaged[Cdecl]<nint, nint, XIEventMask*, int, int>)Export(xi, "XISelectEvents");
    }

    static nint Export(nint lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var f) ? f : throw new EntryPointNotFoundException(name);

    /// <summary>A reader on the display of DISPLAY, or null with the reason.</summary>
    public static X11RawPresses TryOpen(out string why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { why = "not an X11 system"; return null; }
        // The event layouts below are those of 64-bit Xlib.
        if (!Environment.Is64BitProcess) { why = "a 32-bit process"; return null; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { why = "no X display"; return null; }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) { why = "libX11.so.6 is missing"; return null; }
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) { why = "libXi.so.6 is missing"; return null; }
        X11RawPresses r;
        try { r = new X11RawPresses(x11, xi); }
        catch (EntryPointNotFoundException e) { why = $"the X libraries lack {e.Message}"; return null; }
        why = r.Open();
        if (why == null) return r;
        r.Dispose();
        return null;
    }

    string Open()
    {
        _display = _openDisplay(null);
        if (_display == 0) return "the X display does not answer";
        int ev, err, opcode;
        fixed (byte* name = "XInputExtension\0"u8)
            if (_queryExtension(_display, name, &opcode, &ev, &err) == 0) return "the X server has no XInput extension";
        _opcode = opcode;
        // 2.1 and later deliver raw events whatever grab is active, which is what we count on.
        int major = 2, minor = 2;
        if (_xiQueryVersion(_display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            return $"the X server's XInput is {major}.{minor}, older than 2.1";
        // One master pointer's presses (a slave's would come once more through its master).
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
        if (_xiSelectEvents(_display, _defaultRootWindow(_display), &mask, 1) != 0) return "the X server refused the raw button events";
        _flush(_display);
        ReadMapping();
        return null;
    }

    /// <summary>Raw events name the physical button; the player's mapping (a left-handed one) says which is the left.</summary>
    void ReadMapping()
    {
        byte* map = stackalloc byte[256];
        int n = _getPointerMapping(_display, map, 256);
        Array.Clear(_isLeft);
        if (n <= 0) { _isLeft[LEFT] = true; return; }
        for (int physical = 1; physical <= n; physical++) _isLeft[physical] = map[physical - 1] == LEFT;
    }

    /// <summary>
    /// Presses of the left button read since the last call. It takes only what has arrived, or with
    /// <paramref name="sync"/> waits for one round trip to the server first, after which every press
    /// the server had made by then has arrived.
    /// </summary>
    public int Drain(bool sync = false)
    {
        if (_display == 0) return 0;
        if (sync) _sync(_display, 0);
        int presses = 0;
        fixed (byte* e = _event)
        {
            while (_pending(_display) > 0)
            {
                _nextEvent(_display, e);
                int type = *(int*)e;
                if (type == MappingNotify)
                {
                    // XMappingEvent: request after type, serial, send_event, display and window.
                    if (*(int*)(e + 40) == MappingPointer) ReadMapping();
                    continue;
                }
                // XGenericEventCookie: extension at 32, evtype at 36, then cookie and data.
                if (type != GenericEvent || *(int*)(e + 32) != _opcode || *(int*)(e + 36) != XI_RawButtonPress) continue;
                if (_getEventData(_display, e) == 0) continue;
                try
                {
                    // XIRawEvent: time at 40, deviceid 48, sourceid 52, detail 56, flags 60.
                    byte* raw = *(byte**)(e + 48);
                    int detail = *(int*)(raw + 56);
                    if (detail > 0 && detail < _isLeft.Length && _isLeft[detail]) presses++;
                }
                finally { _freeEventData(_display, e); }
            }
        }
        return presses;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        _closeDisplay(_display);
        _display = 0;
    }
}
