using Skerryfall.Game;

namespace Skerryfall;

/// <summary>
/// The window as the game sees it (<see cref="IDesktopShell"/>): quitting ends the window's loop as a close of
/// the window would (the store is drained on the way out); fullscreen and the frame figures come from the
/// window's host through the functions given, and are missing while it gives none.
/// </summary>
public sealed class WindowShell : IDesktopShell
{
    private readonly Action _quit;

    public WindowShell(Action quit) { _quit = quit; }

    /// <summary>The window's fullscreen switch: whether it can, whether it is, and setting it.</summary>
    public Func<bool>? CanFullscreenOf { get; init; }
    public Func<bool>? FullscreenOf { get; init; }
    public Action<bool>? SetFullscreen { get; init; }

    /// <summary>The host's smoothed frame figures: frames per second, simulation ms, drawing ms; null before any.</summary>
    public Func<(float Fps, float SimMs, float DrawMs)?>? Figures { get; init; }

    public void Quit() => _quit();

    public bool CanFullscreen => SetFullscreen != null && (CanFullscreenOf?.Invoke() ?? true);

    public bool Fullscreen
    {
        get => FullscreenOf?.Invoke() ?? false;
        set
        {
            if (CanFullscreen) SetFullscreen!(value);
        }
    }

    public bool TryGetFrameFigures(out float fps, out float simMs, out float drawMs)
    {
        if (Figures?.Invoke() is { } f)
        {
            (fps, simMs, drawMs) = f;
            return true;
        }
        fps = simMs = drawMs = 0f;
        return false;
    }
}
