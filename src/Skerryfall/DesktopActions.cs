using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Storage;
using Skerryfall.Game;

namespace Skerryfall;

/// <summary>What the desktop window's events do to the game.</summary>
public static class DesktopActions
{
    /// <summary>
    /// The window lost the focus: a running battle pauses as its pause button would and the sound holds (unless
    /// the config turns that off), and everything saved so far is put on disk before the player goes elsewhere.
    /// </summary>
    public static void FocusLost(DesktopConfig config, JsonFileSettingsStore store, IAudioBackend? audio = null)
    {
        if (config.PauseOnFocusLoss)
        {
            DesktopHooks.PauseForFocusLoss();
            if (audio != null) audio.Paused = true;
        }
        Drain(store);
    }

    /// <summary>The window has the focus back: held sound goes on (the battle stays paused until the player resumes it).</summary>
    public static void FocusGained(IAudioBackend? audio)
    {
        if (audio != null) audio.Paused = false;
    }

    /// <summary>Esc: pauses a running battle, resumes a paused one; elsewhere nothing.</summary>
    public static void TogglePause() => DesktopHooks.TogglePause();

    /// <summary>Hands what changed to the writer and waits until it is on disk.</summary>
    public static void Drain(JsonFileSettingsStore store)
    {
        store.Flush();
        store.Drain();
    }
}
