using System.Globalization;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Progression;

namespace Skerryfall.Game.Ui;

/// <summary>
/// The menu's game settings: fullscreen, the frame counter and mirrored controls, each a switch kept in the
/// settings store. Fullscreen acts on the window at once (the window restores its own state at the next start;
/// the key follows whatever the window shows, F11 included); the counter shows at once; mirrored controls take
/// effect from the next battle. Every switch clicks first.
/// </summary>
public sealed class GameSettings : Behaviour
{
    /// <summary>Settings-store keys: 1 on, 0 (or missing) off.</summary>
    public const string FullscreenKey = "fullscreen";
    public const string FrameRateKey = "showFrameRate";
    public const string MirroredKey = "mirroredControls";

    public Toggle? fullscreenToggle;
    public Toggle? frameRateToggle;
    public Toggle? mirrorToggle;

    /// <summary>Says why the fullscreen switch cannot be used, when it cannot.</summary>
    public Label? fullscreenHint;

    public static bool FrameRateOn(ISettingsStore store) => store.GetInt(FrameRateKey, 0) != 0;

    public static bool MirroredOn(ISettingsStore store) => store.GetInt(MirroredKey, 0) != 0;

    protected override void OnStart()
    {
        frameRateToggle?.SetIsOnWithoutNotify(FrameRateOn(Settings));
        mirrorToggle?.SetIsOnWithoutNotify(MirroredOn(Settings));
        Refresh();
        fullscreenToggle?.OnValueChanged.AddListener(SetFullscreen);
        frameRateToggle?.OnValueChanged.AddListener(SetFrameRate);
        mirrorToggle?.OnValueChanged.AddListener(SetMirrored);
    }

    /// <summary>The fullscreen switch follows the window (F11 and Alt+Enter change it too), and the key follows the switch.</summary>
    protected override void OnLateUpdate() => Refresh();

    private void Refresh()
    {
        var shell = DesktopHooks.Shell;
        var can = shell?.CanFullscreen == true;
        if (fullscreenToggle != null)
        {
            fullscreenToggle.Interactable = can;
            var on = can && shell!.Fullscreen;
            if (fullscreenToggle.IsOn != on) fullscreenToggle.SetIsOnWithoutNotify(on);
            if (can && Settings.GetInt(FullscreenKey, 0) != (on ? 1 : 0)) Settings.SetInt(FullscreenKey, on ? 1 : 0);
        }
        if (fullscreenHint != null && fullscreenHint.Owner.ActiveSelf == can) fullscreenHint.Owner.SetActive(!can);
    }

    public void SetFullscreen(bool on)
    {
        Click();
        var shell = DesktopHooks.Shell;
        if (shell == null || !shell.CanFullscreen) return;
        shell.Fullscreen = on;
        Settings.SetInt(FullscreenKey, on ? 1 : 0);
    }

    public void SetFrameRate(bool on)
    {
        Click();
        Settings.SetInt(FrameRateKey, on ? 1 : 0);
    }

    public void SetMirrored(bool on)
    {
        Click();
        Settings.SetInt(MirroredKey, on ? 1 : 0);
    }

    private static void Click() => HangMuGaiZhuang.Instance?.AnNiu();
}

/// <summary>
/// The frame counter: while the settings switch it on, a small line with the window's frames per second and
/// what a frame costs (the game's work and the drawing, ms), refreshed twice a second of real time.
/// </summary>
public sealed class FrameRateCounter : Behaviour
{
    public const float RefreshSeconds = 0.5f;

    public Label? label;

    private double _next;

    protected override void OnLateUpdate()
    {
        if (label == null) return;
        var on = GameSettings.FrameRateOn(Settings);
        if (label.Owner.ActiveSelf != on) label.Owner.SetActive(on);
        if (!on || Clock.UnscaledTime < _next) return;
        _next = Clock.UnscaledTime + RefreshSeconds;
        label.Text = Text(DesktopHooks.Shell);
    }

    /// <summary>The counter's line for what the window reports now.</summary>
    public static string Text(IDesktopShell? shell) =>
        shell != null && shell.TryGetFrameFigures(out var fps, out var sim, out var draw)
            ? string.Format(CultureInfo.InvariantCulture, GameTexts.GameSettings.FrameFormat, fps, sim, draw)
            : GameTexts.GameSettings.NoFiguresText;
}
