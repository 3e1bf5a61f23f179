/*
 * Checks that what the start menu saves, purchases, refunds and audio settings, is found again by
 * a game started later on the same settings file. Each test works in a temporary folder of its own
 * and plays through one or two Run objects. Building a Run resets the game's statics and loads the
 * start scene, so values can pass from one run to the next only through the file. A first run has
 * to be disposed before the second is built, while the purchase test reads the file through a
 * second store with the first still open.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Hosting;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.Refit;

/// <summary>What the menu saves survives the game being closed and started again on the same settings file.</summary>
public sealed class RestartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skerryfall-menu-" + Guid.NewGuid().ToString("N"));

    public RestartTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open makes the delete throw an IOException, and a leftover temporary
        // folder should not fail a test that passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string File => Path.Combine(_dir, "settings.json");

    /// <summary>One run of the game: a fresh process's statics, the file store, the menu entered.</summary>
    private sealed class Run : IDisposable
    {
        public Run(string file, Action<JsonFileSettingsStore>? seed = null)
        {
            // The statics go first: both runs share one test process, and a value left in them
            // would look like one loaded from the file.
            GameStatics.ResetAll();
            Store = new JsonFileSettingsStore(file, Log.Null());
            // Seeding comes before the loop and the scene exist, so the menu meets these values as
            // if an earlier game had saved them.
            seed?.Invoke(Store);
            Loop = new GameLoop(new GameLoopOptions { Settings = Store, Seed = 7 });
            GameModule.RegisterScenes(Loop);
            Host = new HeadlessHost(Loop);
            Host.Load(SceneNames.Start);
            Host.Step();
        }

        public JsonFileSettingsStore Store { get; }
        public GameLoop Loop { get; }
        public HeadlessHost Host { get; }

        /// <summary>
        /// Opens the refit panel only when it is not already found, so purchases can follow each
        /// other, then scrolls by whole rows to bring the button under the tap: index 16 scrolls 16
        /// row pitches down.
        /// </summary>
        public void Buy(int index)
        {
            if (Host.Scene.Find("hangmugaizhuangUI") == null) Host.Tap("hmgzbrt");
            Host.Scene.Find("RefitList")!.GetBehaviour<ScrollView>()!.ScrollTo(index * StartScene.RowPitch);
            Host.Tap(StartScene.BuyButtonNames[index]);
        }

        public void Dispose()
        {
            // The scene is unloaded while the store is still open, so anything saved on the way
            // out has somewhere to go.
            Loop.Scenes.UnloadCurrent();
            Store.Dispose();
        }
    }

    [Fact]
    public void Refits_hulls_supplies_and_audio_settings_are_there_after_a_restart()
    {
        using (var first = new Run(File, s => s.SetInt("wuzinum", 20000)))
        {
            first.Buy(0);   // huweijianlv 1 -> 2: 500
            first.Buy(0);   // 2 -> 3: 1000
            first.Buy(16);  // first hull: 10000
            first.Host.Tap("hmgzfhbrt");
            first.Host.Tap("shezhibrt");
            var audio = first.Host.Scene.FindBehaviour<AudioManager>()!;
            audio.sfxVolumeSlider!.Value = -40f;  // stored, not flushed
            audio.muteToggle!.IsOn = true;
            // 20000 - 500 - 1000 - 10000 leaves 8500.
            Assert.Equal(8500, HangMuGaiZhuang.Instance!.wuzinum);
        }

        using var second = new Run(File);
        var p = HangMuGaiZhuang.Instance!;
        Assert.Equal(3, p.huweijianlv);
        Assert.True(p.hangmushengji);
        Assert.False(p.hangmushengji2);
        Assert.Equal(8500, p.wuzinum);
        // The total counts what was spent, 1500 on the two levels and 10000 on the hull, which
        // with the 8500 left makes up the seeded 20000.
        Assert.Equal(1500 + 10000, p.allwuzinum);
        var again = second.Host.Scene.FindBehaviour<AudioManager>()!;
        Assert.Equal(-40f, again.sfxVolumeSlider!.Value);
        Assert.Equal("50", again.sfxVolumeText!.Text);
        Assert.True(again.isMuted);
        // Muting holds the mixer at -80 while the slider keeps -40, so the saved volume is not
        // overwritten by the mute.
        Assert.Equal(-80f, second.Loop.Audio.Mixer.Get("SFXVolume"));
    }

    [Fact]
    public void Each_purchase_reaches_the_file_before_the_game_is_closed()
    {
        using var run = new Run(File, s => s.SetInt("wuzinum", 700));

        run.Buy(4);  // zhenchajigl 1 -> 2: 100
        // The run is still open here, so neither the scene's unloading nor the store's disposal
        // can be what put the purchase in the file.
        run.Store.Drain();

        // A second reader of the file, as the next start would see it if the process died now.
        using var reader = new JsonFileSettingsStore(File, Log.Null());
        Assert.Equal(2, reader.GetInt("zhenchajigl"));
        Assert.Equal(600, reader.GetInt("wuzinum"));
    }

    [Fact]
    public void A_refund_is_kept_after_a_restart()
    {
        using (var first = new Run(File, s => { s.SetInt("paotailv", 3); s.SetInt("wuzinum", 5); }))
        {
            HangMuGaiZhuang.ChongZhi = true;
            // The refund flag is a static that is acted on in the next frame. Level 3 goes back to
            // 1 and 3000 is returned on top of the 5 already there.
            first.Host.Step();
            Assert.Equal(3005, HangMuGaiZhuang.Instance!.wuzinum);
        }

        using var second = new Run(File);
        Assert.Equal(1, HangMuGaiZhuang.Instance!.paotailv);
        Assert.Equal(3005, HangMuGaiZhuang.Instance.wuzinum);
    }
}
