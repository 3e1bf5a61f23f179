/*
 * Drives DesktopActions against a game running in a GameTestHost, with no window. Each test brings
 * the host to a scene, calls the action, steps the host and then reads the clock's time scale,
 * where 0 means paused. The focus test also passes in a settings store on disk and a sound mixer,
 * to see that both follow the loss of focus.
 */
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>Focus loss and Esc, as the desktop window passes them to a battle.</summary>
public sealed class DesktopActionsTests
{
    private static GameTestHost RunningBattle()
    {
        var host = new GameTestHost();
        host.EnterBattle();
        host.Host.Tap("StartButton");
        host.Step(10);
        // Guards the callers: if the clock already stood at 0, their checks for a pause would pass
        // without proving anything.
        Assert.True(host.Loop.Clock.TimeScale > 0, "the battle should be running");
        return host;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_focus_pauses_a_running_battle_unless_turned_off_and_puts_the_settings_on_disk(bool pauseOnFocusLoss)
    {
        var host = RunningBattle();
        using var dir = new TempFolder();
        // Disposed only when the test ends, after the file has been read, so a save made on
        // disposal cannot be what the last assert sees.
        using var store = new JsonFileSettingsStore(dir.Sub("settings.json"), Log.Null());
        store.SetInt("wuzinum", 1234);

        var sound = new SoundMixer();
        var device = new MutableAudio(new MixerDevice(sound));
        DesktopActions.FocusLost(new DesktopConfig { PauseOnFocusLoss = pauseOnFocusLoss }, store, device);
        // Stepping before the asserts lets a pause that only takes effect in the next frame count.
        host.Step();

        Assert.Equal(pauseOnFocusLoss, host.Loop.Clock.TimeScale == 0f);
        Assert.Equal(pauseOnFocusLoss, host.Scene.Find("zantingUI") != null);
        // The sound holds with the battle, and goes on when the window has the focus again.
        Assert.Equal(pauseOnFocusLoss, sound.Paused);
        DesktopActions.FocusGained(device);
        // Holds for both rows: with the option off the mixer was never paused, and gaining focus
        // must not change that.
        Assert.False(sound.Paused);
        // Drained: the value is in the file already, with no further flush.
        Assert.Contains("1234", File.ReadAllText(dir.Sub("settings.json")));
    }

    /// <summary>
    /// Forwards to a SoundMixer, so a pause set on the device through MutableAudio can be read from
    /// the mixer without sound hardware.
    /// </summary>
    private sealed class MixerDevice(SoundMixer mixer) : IAudioBackend
    {
        public bool Available => true;
        public bool Paused { get => mixer.Paused; set => mixer.Paused = value; }
        public void Play(AudioClip clip, in SoundPlay play) => mixer.Play(clip, play);
    }

    [Fact]
    public void Esc_pauses_a_running_battle_and_resumes_it()
    {
        var host = RunningBattle();
        // Kept so that resuming has to bring back this very speed, not just any speed above 0.
        var speed = host.Loop.Clock.TimeScale;

        DesktopActions.TogglePause();
        host.Step();
        Assert.Equal(0f, host.Loop.Clock.TimeScale);

        DesktopActions.TogglePause();
        host.Step();
        Assert.Equal(speed, host.Loop.Clock.TimeScale);
    }

    [Fact]
    public void Esc_in_the_menu_changes_nothing()
    {
        var host = new GameTestHost();
        host.Enter(Scenes.SceneNames.Start);
        var scale = host.Loop.Clock.TimeScale;

        DesktopActions.TogglePause();
        host.Step();

        Assert.Equal(scale, host.Loop.Clock.TimeScale);
    }
}
