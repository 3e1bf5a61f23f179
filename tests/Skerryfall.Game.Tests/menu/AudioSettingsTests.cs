/*
 * Enters the menu with a chosen store and checks that the audio panel's widgets, the mixer and the
 * store agree. The function given to MenuKit.EnterMenu fills the store before the panel reads it.
 * Tests then set slider and toggle values directly, which runs their handlers, or move a pointer
 * over the panel. Store.Data.Dirty shows whether anything was written, and FlushCalls whether it
 * was flushed.
 */
using System.Numerics;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.Menu;

/// <summary>The audio settings panel: what it rebuilds from the store, what it writes and what mute does.</summary>
public class AudioSettingsTests
{
    private static float Mixer(GameTestHost g, string name) => g.Loop.Audio.Mixer.Get(name);

    [Theory]
    [InlineData(-80f, 0)]
    [InlineData(0f, 100)]
    [InlineData(-40f, 50)]
    [InlineData(-20f, 75)]
    [InlineData(-30f, 62)]    // 62.5: halves go to the even neighbour
    [InlineData(-10f, 88)]    // 87.5
    [InlineData(-70f, 12)]    // 12.5
    [InlineData(-62f, 22)]    // 22.5
    [InlineData(-78f, 2)]     // 2.5
    [InlineData(-50f, 38)]    // 37.5
    [InlineData(-34f, 58)]    // exactly 57.5 in single precision (57.4999... in double)
    [InlineData(-0.4f, 100)]  // exactly 99.5 in single precision (99.4999... in double)
    [InlineData(-38f, 52)]    // 52.499996 in single precision
    [InlineData(-79.6f, 1)]   // 0.5000019
    [InlineData(-79.99f, 0)]
    [InlineData(-0.6f, 99)]
    public void Percentages_of_mixer_levels(float db, int percent)
    {
        // The scale is linear from -80 dB at 0 to 0 dB at 100: -20 gives 60 / 80, so 75. The row
        // at -79.6 depends on single precision, as an exact 0.5 would round to the even 0.
        Assert.Equal(percent, AudioManager.Percent(db));
    }

    [Fact]
    public void With_no_stored_keys_the_scene_values_stand_and_nothing_is_written()
    {
        var game = MenuKit.EnterMenu();
        var a = game.Audio();

        Assert.Equal(0f, Mixer(game, "MasterVolume"));
        Assert.Equal(0f, Mixer(game, "SFXVolume"));
        Assert.Equal(StartScene.VolumeStartDb, a.masterVolumeSlider!.Value);
        Assert.Equal(StartScene.VolumeStartDb, a.sfxVolumeSlider!.Value);
        Assert.Equal("100", a.masterVolumeText!.Text);
        Assert.Equal("100", a.sfxVolumeText!.Text);
        Assert.False(a.muteToggle!.IsOn);
        Assert.False(a.isMuted);
        // Filling the panel from its defaults must not store them.
        Assert.False(game.Store.Data.Dirty);
    }

    [Fact]
    public void Stored_values_are_put_on_the_mixer_and_the_widgets_without_running_the_handlers()
    {
        var game = MenuKit.EnterMenu(s => { s.SetFloat("MasterVolume", -30f); s.SetFloat("SFXVolume", -10f); s.SetInt("IsMuted", 0); });
        var a = game.Audio();

        Assert.Equal(-30f, Mixer(game, "MasterVolume"));
        Assert.Equal(-10f, Mixer(game, "SFXVolume"));
        Assert.Equal(-30f, a.masterVolumeSlider!.Value);
        Assert.Equal(-10f, a.sfxVolumeSlider!.Value);
        // -30 dB is 62.5 and goes down to 62, while -10 dB is 87.5 and goes up to 88; both halves
        // go to the even number.
        Assert.Equal("62", a.masterVolumeText!.Text);
        Assert.Equal("88", a.sfxVolumeText!.Text);
        Assert.Equal(-30f, a.currentMasterVolume);
        Assert.False(a.muteToggle!.IsOn);
        Assert.False(game.Store.Data.Dirty); // a handler would have stored the value again
    }

    [Fact]
    public void Stored_mute_without_volumes_silences_and_unmuting_restores_0_dB_whatever_the_sliders_show()
    {
        // Only the mute key is stored, so the levels to return to are the scene's 0 dB.
        var game = MenuKit.EnterMenu(s => s.SetInt("IsMuted", 1));
        var a = game.Audio();
        Assert.Equal(-80f, Mixer(game, "MasterVolume"));
        Assert.Equal(-80f, Mixer(game, "SFXVolume"));
        Assert.True(a.muteToggle!.IsOn);
        Assert.True(a.isMuted);
        Assert.False(game.Store.Data.Dirty);

        a.masterVolumeSlider!.Value = -25f;  // ignored while muted
        a.muteToggle.IsOn = false;

        // The level comes from what was in force before the mute, not from the slider, which still
        // stands at -25.
        Assert.Equal(0f, Mixer(game, "MasterVolume"));
        Assert.Equal(0f, Mixer(game, "SFXVolume"));
        Assert.Equal(-25f, a.masterVolumeSlider.Value);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, game.Store.GetInt("IsMuted", -1));
    }

    [Fact]
    public void Moving_a_slider_while_muted_changes_nothing_and_unmuting_brings_back_the_old_level()
    {
        var game = MenuKit.EnterMenu(s => s.SetFloat("SFXVolume", -20f));
        var a = game.Audio();
        // Setting the toggle in code runs its handler, which silences the mixer and stores the
        // mute.
        a.muteToggle!.IsOn = true;
        Assert.Equal(-80f, Mixer(game, "SFXVolume"));
        Assert.Equal(1, game.Store.GetInt("IsMuted"));

        a.sfxVolumeSlider!.Value = -60f;

        // The label still shows the kept level, (-20 + 80) / 80 = 75%; the slider's own -60 would
        // read 25.
        Assert.Equal("75", a.sfxVolumeText!.Text);
        Assert.Equal(-80f, Mixer(game, "SFXVolume"));
        Assert.Equal(-20f, a.currentSFXVolume);
        Assert.Equal(-20f, game.Store.GetFloat("SFXVolume"));

        a.muteToggle.IsOn = false;

        Assert.Equal(-20f, Mixer(game, "SFXVolume"));
        // Unmuting does not move the slider back, so it now stands apart from the level that
        // plays.
        Assert.Equal(-60f, a.sfxVolumeSlider.Value);
    }

    [Fact]
    public void Slider_changes_go_to_the_label_the_mixer_and_the_store_without_a_flush()
    {
        var game = MenuKit.EnterMenu();
        var a = game.Audio();
        // Counted after the menu is up, so only flushes caused by the sliders would show.
        var flushes = game.Store.FlushCalls;

        a.masterVolumeSlider!.Value = -40f;
        a.sfxVolumeSlider!.Value = -70f;

        Assert.Equal("50", a.masterVolumeText!.Text);
        Assert.Equal("12", a.sfxVolumeText!.Text);
        Assert.Equal(-40f, Mixer(game, "MasterVolume"));
        Assert.Equal(-70f, Mixer(game, "SFXVolume"));
        Assert.Equal(-40f, game.Store.GetFloat("MasterVolume"));
        Assert.Equal(-70f, game.Store.GetFloat("SFXVolume"));
        Assert.Equal(flushes, game.Store.FlushCalls);
        // The new values wait in the store's data, marked as unsaved, until something else flushes
        // them.
        Assert.True(game.Store.Data.Dirty);
    }

    [Fact]
    public void A_finger_on_the_open_panel_drags_the_master_slider()
    {
        var game = MenuKit.EnterMenu();
        game.Host.Tap("shezhibrt");
        var slider = game.Audio().masterVolumeSlider!;
        var r = slider.WorldRect;
        // One unit inside the left edge, where the slider must already give its full minimum of
        // -80.
        var left = new Vector2(r.X + 1, r.Center.Y);

        // Press, move and release each get a frame of their own, so the panel sees a drag and not
        // just the last position.
        game.Host.Pointer(1, r.Center, true);
        game.Step();
        game.Host.Pointer(1, left, true);
        game.Step();
        game.Host.Pointer(1, left, false);
        game.Step();

        Assert.Equal(-80f, slider.Value);
        Assert.Equal("0", game.Audio().masterVolumeText!.Text);
        Assert.Equal(-80f, Mixer(game, "MasterVolume"));
    }

    [Fact]
    public void Tapping_the_mute_switch_silences_and_stores_it()
    {
        var game = MenuKit.EnterMenu(s => s.SetFloat("MasterVolume", -5f));
        game.Host.Tap("shezhibrt");
        var toggle = game.Audio().muteToggle!;
        var at = toggle.WorldRect.Center;

        // Down and up fall in separate frames, which makes a tap on the switch.
        game.Host.Pointer(1, at, true);
        game.Step();
        game.Host.Pointer(1, at, false);
        game.Step();

        Assert.True(toggle.IsOn);
        // The stored -5 dB gives way to silence while the mute is on.
        Assert.Equal(-80f, Mixer(game, "MasterVolume"));
        Assert.Equal(1, game.Store.GetInt("IsMuted"));
    }

    [Fact]
    public void After_the_refit_refund_the_next_menu_start_shows_the_scene_values_again()
    {
        var game = MenuKit.EnterMenu(s => { s.SetFloat("MasterVolume", -30f); s.SetInt("IsMuted", 1); });
        // The flag is raised and a frame run before the menu is entered again, so the refund has
        // been handled when the new panel reads the store.
        HangMuGaiZhuang.ChongZhi = true;
        game.Step();

        game.Enter(SceneNames.Start);

        // The panel is fetched again because entering the scene has built a new one. Neither the
        // stored -30 dB nor the mute may show on it.
        var a = game.Audio();
        Assert.Equal(StartScene.VolumeStartDb, a.masterVolumeSlider!.Value);
        Assert.Equal("100", a.masterVolumeText!.Text);
        Assert.False(a.muteToggle!.IsOn);
        // The mixer is the game's, not the scene's: the panel says full volume, so that is what plays.
        Assert.Equal(StartScene.MixerStartDb, Mixer(game, "MasterVolume"));
        Assert.Equal(StartScene.MixerStartDb, Mixer(game, "SFXVolume"));
    }
}
