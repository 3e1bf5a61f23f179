using System.Runtime.InteropServices;

namespace Skerryfall.RaylibShell;

/// <summary>
/// Every press and release of the left mouse button on X11, however quick. raylib looks at the button's state
/// once per frame, so a press and release that both arrive between two looks are never seen; the X server's
/// XInput2 extension also reports raw button events, one per press and per release, to any client that asks on
/// the root window. This opens a second connection to the display of its own, asks for those, and hands them
/// over in order when drained. Raw events carry no position and come for any window: the host pairs each with
/// where raylib has the pointer and keeps only those made over the game's window.
/// </summary>
public sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    private nint _x11;
    private nint _xi;
    private nint _display;
    private readonly int _opcode;

    private readonly delegate* unmanaged[Cdecl]<nint, int> _pending;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> _getEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, void> _freeEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, int> _closeDisplay;

    private X11RawButtons(nint x11, nint xi, nint display, int opcode)
    {
        _x11 = x11;
        _xi = xi;
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged[Cdecl]<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>
    /// Listens on the display the window is on; null with the reason when that cannot be done (not X11, no
    /// libXi, a server without XInput 2.1 or later): the host then samples the button as raylib does.
    /// </summary>
    public static X11RawButtons? TryOpen(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { reason = "not an X11 desktop"; return null; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { reason = "no X display"; return null; }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) { reason = "libX11.so.6 is missing"; return null; }
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            NativeLibrary.Free(x11);
            reason = "libXi.so.6 is missing";
            return null;
        }
        nint display = 0;
        try
        {
            if (!Has(x11, "XOpenDisplay", "XCloseDisplay", "XQueryExtension", "XDefaultRootWindow", "XFlush", "XPending",
                    "XNextEvent", "XGetEventData", "XFreeEventData") || !Has(xi, "XIQueryVersion", "XISelectEvents"))
            {
                reason = "the X11 libraries lack what is needed";
                return Fail(x11, xi, 0);
            }
            var open = (delegate* unmanaged[Cdecl]<sbyte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            display = open(null);
            if (display == 0) { reason = "the display could not be opened a second time"; return Fail(x11, xi, 0); }

            var queryExtension = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            int opcode, firstEvent, firstError;
            var name = "XInputExtension\0"u8;
            fixed (byte* n = name)
            {
                if (queryExtension(display, n, &opcode, &firstEvent, &firstError) == 0)
                {
                    reason = "the display has no XInput extension";
                    return Fail(x11, xi, display);
                }
            }
            // Raw events reach a client that selected them on the root window from version 2.1 on.
            var queryVersion = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            int major = 2, minor = 2;
            if (queryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                reason = $"the display's XInput is {major}.{minor}, older than 2.1";
                return Fail(x11, xi, display);
            }

            var root = ((delegate* unmanaged[Cdecl]<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);
            var mask = stackalloc byte[4];
            mask[0] = mask[1] = mask[2] = mask[3] = 0;
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            mask[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var eventMask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = mask };
            var select = (delegate* unmanaged[Cdecl]<nint, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            if (select(display, root, &eventMask, 1) != 0)
            {
                reason = "the display refused the raw button events";
                return Fail(x11, xi, display);
            }
            ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XFlush"))(display);
            return new X11RawButtons(x11, xi, display, opcode);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            reason = e.Message;
            return Fail(x11, xi, display);
        }
    }

    private static X11RawButtons? Fail(nint x11, nint xi, nint display)
    {
        if (display != 0 && NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
        return null;
    }

    private static bool Has(nint lib, params string[] names)
    {
        foreach (var n in names)
            if (!NativeLibrary.TryGetExport(lib, n, out _)) return false;
        return true;
    }

    /// <summary>Adds every left-button press (true) and release (false) that came since the last drain, in order.</summary>
    public void Drain(List<bool> into)
    {
        if (_display == 0) return;
        // An XEvent is a union of 24 longs.
        var ev = stackalloc byte[24 * 8];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            if (*(int*)ev != GenericEvent) continue;
            // XGenericEventCookie: type, serial, send_event, display, then extension (at 32), evtype (36), cookie, data (48).
            if (*(int*)(ev + 32) != _opcode) continue;
            var evtype = *(int*)(ev + 36);
            if (evtype != XiRawButtonPress && evtype != XiRawButtonRelease) continue;
            if (_getEventData(_display, ev) == 0) continue;
            try
            {
                var data = *(byte**)(ev + 48);
                // XIRawEvent: ... time (40), deviceid (48), sourceid (52), detail (56): the button's number.
                if (data != null && *(int*)(data + 56) == LeftButton) into.Add(evtype == XiRawButtonPress);
            }
            finally
            {
                _freeEventData(_display, ev);
            }
        }
    }

    public void Dispose()
    {
        if (_display != 0) _closeDisplay(_display);
        _display = 0;
        if (_xi != 0) NativeLibrary.Free(_xi);
        if (_x11 != 0) NativeLibrary.Free(_x11);
        _xi = _x11 = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
