namespace Skerryfall.Engine.Hosting;

/// <summary>
/// What the game may ask of the window it runs in (a settings panel's fullscreen switch). The desktop host
/// gives its window; a headless run gives <see cref="NoWindow"/>, which keeps the asked-for state so a test can
/// see the switch work. The host remembers the state across starts itself.
/// </summary>
public interface IWindowControl
{
    /// <summary>Whether this host can go fullscreen at all.</summary>
    bool CanFullscreen { get; }

    /// <summary>Borderless fullscreen on the window's monitor; false is the ordinary window.</summary>
    bool Fullscreen { get; set; }
}

/// <summary>No window: fullscreen is only remembered.</summary>
public sealed class NoWindow : IWindowControl
{
    public bool CanFullscreen => false;

    public bool Fullscreen { get; set; }
}
