using Skerryfall.Game.Battle;

namespace Skerryfall.Game;

/// <summary>
/// What the game asks of the desktop window it runs in. The window's host implements it; a headless run has
/// none, and the game's buttons that need it then do nothing beyond their click.
/// </summary>
public interface IDesktopShell
{
    /// <summary>Closes the window and ends the game (the game has saved everything first).</summary>
    void Quit();

    /// <summary>Whether the window can go fullscreen at all.</summary>
    bool CanFullscreen { get; }

    /// <summary>Borderless fullscreen on the window's monitor; false is the ordinary window.</summary>
    bool Fullscreen { get; set; }

    /// <summary>
    /// The frame figures, smoothed over the last moments: frames per second, the game's own work and the drawing
    /// in ms a frame. False while the host has none yet.
    /// </summary>
    bool TryGetFrameFigures(out float fps, out float simMs, out float drawMs);
}

/// <summary>
/// What the desktop window asks of a battle: Esc pauses and resumes, and losing focus pauses. Both act only
/// on a battle that is running or paused; the start panel, a defeat, the level-up chooser, the battle report and
/// an advert on screen are left alone.
/// </summary>
public static class DesktopHooks
{
    /// <summary>The window the game runs in, set by the desktop host; none in a headless run.</summary>
    public static IDesktopShell? Shell;

    public static void ResetStatics() => Shell = null;

    /// <summary>
    /// The menu's quit: everything changed is handed to the settings store's writer first, then the window is
    /// asked to close (the host waits for the writer before it exits). Without a window nothing closes.
    /// </summary>
    public static void Quit(Engine.Core.GameLoop loop)
    {
        loop.Settings.Flush();
        Shell?.Quit();
    }

    /// <summary>
    /// Esc in a battle: pause when it runs, resume when it is paused. Returns whether it did either.
    /// </summary>
    public static bool TogglePause()
    {
        Replay.BattleRecorder.NoteHostAction(Replay.HostActions.TogglePause);
        var pm = LiveManager();
        if (pm == null) return false;
        if (IsPaused(pm))
        {
            pm.JiXu();
            return true;
        }
        if (!IsRunning(pm)) return false;
        pm.ZanTing();
        return true;
    }

    /// <summary>The window lost focus: a running battle pauses as its pause button would. Returns whether it paused.</summary>
    public static bool PauseForFocusLoss()
    {
        Replay.BattleRecorder.NoteHostAction(Replay.HostActions.FocusLossPause);
        var pm = LiveManager();
        if (pm == null || !IsRunning(pm)) return false;
        pm.ZanTing();
        return true;
    }

    /// <summary>The manager of the battle on screen now, if a battle is on screen.</summary>
    private static PlayerManager? LiveManager()
    {
        var pm = PlayerManager.Instance;
        if (pm == null || !pm.IsActiveAndEnabled) return null;
        var scene = pm.Scene;
        if (scene.Unloaded || scene.Loop.Scenes.Current != scene || scene.Loop.Scenes.PendingLoad != null) return null;
        // An advert playing over the battle owns the screen until it is closed: Esc must not resume the
        // battle underneath it.
        if (Platform.PlatformServices.Ads is Platform.IInWindowAdSdk ads && ads.IsShowingOver(scene)) return null;
        return pm;
    }

    private static bool IsPaused(PlayerManager pm) =>
        pm.zantingUI != null && pm.zantingUI.ActiveSelf && !pm.isDefeat && !Shown(pm.StartTipUI) && !ReportShown(pm);

    /// <summary>
    /// The clock runs at the battle's speed with no panel up. The level-up chooser stops the clock without the
    /// pause panel, so a stopped clock with no pause panel is the chooser (or the start panel) and is left alone.
    /// </summary>
    private static bool IsRunning(PlayerManager pm) =>
        !pm.isDefeat && !Shown(pm.StartTipUI) && !Shown(pm.zantingUI) && !Shown(pm.isDefeatUI) && !ReportShown(pm)
        && pm.Clock.TimeScale > 0f;

    /// <summary>The report is up: the player is on the way out of the battle (or reading it); Esc leaves it be.</summary>
    private static bool ReportShown(PlayerManager pm) => pm.battleReport != null && pm.battleReport.IsShown;

    private static bool Shown(Engine.Core.SceneObject? panel) => panel != null && panel.ActiveSelf;
}
