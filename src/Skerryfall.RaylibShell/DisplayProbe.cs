using System.Runtime.InteropServices;

namespace Skerryfall.RaylibShell;

/// <summary>
/// Whether a window can be opened at all, asked before raylib tries: on Linux its window layer speaks X11 only,
/// and it does not survive an unreachable display, so the X display is opened and closed once here first.
/// </summary>
public static unsafe class DisplayProbe
{
    /// <summary>True when a window can be tried; otherwise a short reason (without advice) for the player.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on"
                : "no X display to open a window on (DISPLAY is not set; the window needs X11 or XWayland)";
            return false;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "cannot open a window: the X11 library (libX11.so.6) is not installed";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                reason = "cannot open a window: the X11 library is unusable";
                return false;
            }
            var handle = ((delegate* unmanaged[Cdecl]<sbyte*, nint>)open)(null);
            if (handle == 0)
            {
                reason = $"cannot reach the display '{display}' to open a window";
                return false;
            }
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(handle);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
