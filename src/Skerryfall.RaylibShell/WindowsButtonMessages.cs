using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Skerryfall.RaylibShell;

/// <summary>
/// Every press and release of the left mouse button on Windows, however quick: the window's own procedure is
/// wrapped by one that notes WM_LBUTTONDOWN and WM_LBUTTONUP in order before handing every message on
/// unchanged. The messages come while raylib reads the window's events, on the game's thread, only for presses
/// over the window (the release also after a drag out of it, as the window holds the mouse while it is down).
/// </summary>
public static unsafe class WindowsButtonMessages
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201;
    private const uint WmLButtonUp = 0x0202;
    private const uint WmLButtonDblClk = 0x0203;

    // The one window of the game: the procedure is a plain function, so what it notes lives here, from Start
    // until Stop (the window's life).
    private static nint _window;
    private static nint _previous;
    private static readonly List<bool> Noted = new();

    /// <summary>Wraps the procedure of the window raylib opened; false (and the button is sampled) when it cannot.</summary>
    public static bool TryStart(nint window, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsWindows()) { reason = "not Windows"; return false; }
        if (window == 0) { reason = "no window handle"; return false; }
        if (_window != 0) { reason = "already started"; return false; }
        delegate* unmanaged[Stdcall]<nint, uint, nuint, nint, nint> proc = &Procedure;
        var previous = SetWindowLongPtrW(window, GwlpWndProc, (nint)proc);
        if (previous == 0)
        {
            reason = "the window's procedure could not be wrapped (error " + Marshal.GetLastPInvokeError() + ")";
            return false;
        }
        _previous = previous;
        _window = window;
        return true;
    }

    /// <summary>Moves what was noted since the last call into <paramref name="into"/> (press: true).</summary>
    public static void Drain(List<bool> into)
    {
        into.AddRange(Noted);
        Noted.Clear();
    }

    /// <summary>Gives the window its own procedure back (before it is closed).</summary>
    public static void Stop()
    {
        if (_window != 0 && _previous != 0) SetWindowLongPtrW(_window, GwlpWndProc, _previous);
        _window = 0;
        _previous = 0;
        Noted.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint Procedure(nint window, uint message, nuint wParam, nint lParam)
    {
        // Nothing may escape into the system's code: what is noted is a bool in a list of its own.
        if (Noted.Count < 256)
        {
            if (message is WmLButtonDown or WmLButtonDblClk) Noted.Add(true);
            else if (message == WmLButtonUp) Noted.Add(false);
        }
        return CallWindowProcW(_previous, window, message, wParam, lParam);
    }

    [DllImport("user32.dll", SetLastError = true)]
    private static extern nint SetWindowLongPtrW(nint window, int index, nint value);

    [DllImport("user32.dll")]
    private static extern nint CallWindowProcW(nint previous, nint window, uint message, nuint wParam, nint lParam);
}
