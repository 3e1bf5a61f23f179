namespace Skerryfall.RaylibShell;

/// <summary>A rectangle on the desktop in screen units: a monitor, or the window's inside (without its frame).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>How much of this rectangle lies on the other one.</summary>
    public long OverlapArea(ScreenRect o)
    {
        var w = Math.Min(Right, o.Right) - Math.Max(X, o.X);
        var h = Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y);
        return w <= 0 || h <= 0 ? 0 : (long)w * h;
    }

    public bool Contains(ScreenRect o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Bottom <= Bottom;

    /// <summary>Squared distance between the two centres (to find the nearest monitor).</summary>
    public long CentreDistanceSquared(ScreenRect o)
    {
        long dx = (X * 2L + Width) - (o.X * 2L + o.Width);
        long dy = (Y * 2L + Height) - (o.Y * 2L + o.Height);
        return dx * dx + dy * dy;
    }
}

/// <summary>
/// Where the window opens. A first start gets the largest 9:16 window that takes at most 90 % of the monitor's
/// height (the rest leaves room for panels and the title bar), never smaller than 360 × 640, centred on it. A
/// remembered window comes back where it was when it still lies wholly on a monitor; when the monitors changed
/// (one unplugged, a smaller screen) it is shrunk to fit and moved onto the monitor holding most of it, or the
/// nearest one.
/// </summary>
public static class WindowPlacement
{
    public const int MinWidth = 360;
    public const int MinHeight = 640;

    /// <summary>The share of the monitor's height a new window takes at most.</summary>
    public const double MaxHeightShare = 0.90;

    /// <summary>The smallest window the player can make by resizing (a remembered one smaller than this is not used).</summary>
    public const int ResizeMinWidth = 180;
    public const int ResizeMinHeight = 320;

    /// <summary>Room kept above a window moved onto a monitor, for its title bar.</summary>
    public const int TitleBarRoom = 32;

    /// <summary>The first start's window on this monitor.</summary>
    public static ScreenRect Default(ScreenRect monitor)
    {
        var (w, h) = FitSize(monitor);
        return Centre(w, h, monitor);
    }

    /// <summary>The largest 9:16 size within 90 % of the monitor's height and its whole width, at least 360 × 640.</summary>
    public static (int Width, int Height) FitSize(ScreenRect monitor)
    {
        var h = (int)Math.Floor(monitor.Height * MaxHeightShare);
        // A monitor narrower than 9:16 of that height (a portrait one) limits by its width.
        h = Math.Min(h, (int)Math.Floor(monitor.Width * Letterbox.AspectHeight / Letterbox.AspectWidth));
        var w = (int)Math.Round(h * Letterbox.AspectWidth / Letterbox.AspectHeight);
        if (h < MinHeight || w < MinWidth) return (MinWidth, MinHeight);
        return (w, h);
    }

    /// <summary>
    /// The window to open: the remembered one (null: none) checked against the monitors there are now (the
    /// first is used when the remembered window is on none of them and none is nearer), or the default on
    /// <paramref name="current"/> (the monitor the window opened on).
    /// </summary>
    public static ScreenRect Choose(ScreenRect? remembered, IReadOnlyList<ScreenRect> monitors, int current)
    {
        if (monitors.Count == 0)
            return remembered is { } r && r.Width >= 1 && r.Height >= 1 ? r : new ScreenRect(0, 0, MinWidth, MinHeight);
        var here = monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        if (remembered is not { } saved || saved.Width < ResizeMinWidth || saved.Height < ResizeMinHeight) return Default(here);

        foreach (var m in monitors)
            if (m.Contains(saved)) return saved;

        // Off every monitor, or hanging off one: the monitor holding most of it, else the nearest.
        var best = -1;
        long bestArea = 0;
        for (var i = 0; i < monitors.Count; i++)
        {
            var a = saved.OverlapArea(monitors[i]);
            if (a > bestArea) { bestArea = a; best = i; }
        }
        if (best < 0)
        {
            best = 0;
            for (var i = 1; i < monitors.Count; i++)
                if (saved.CentreDistanceSquared(monitors[i]) < saved.CentreDistanceSquared(monitors[best])) best = i;
        }
        var monitor = monitors[best];

        var w = saved.Width;
        var h = saved.Height;
        if (w > monitor.Width || h + TitleBarRoom > monitor.Height)
        {
            // Too big for this monitor now: the size a new window gets on it.
            (w, h) = FitSize(monitor);
            return Centre(w, h, monitor);
        }
        var x = Math.Clamp(saved.X, monitor.X, monitor.Right - w);
        var y = Math.Clamp(saved.Y, monitor.Y + TitleBarRoom, monitor.Bottom - h);
        return new ScreenRect(x, y, w, h);
    }

    private static ScreenRect Centre(int w, int h, ScreenRect monitor) =>
        new(monitor.X + (monitor.Width - w) / 2, monitor.Y + Math.Max(0, (monitor.Height - h) / 2), w, h);
}
