/*
 * Takes a game through the gate into a battle, presses the advert buttons and follows the purpose
 * and reward flags until they are spent. The usual path is to start the battle, wait for the
 * chooser's advert, show it, watch it to the end, tap close and step one frame. Checks placed
 * between the close and that step see the reward confirmed but not yet spent. The flags are static
 * on ZhanDouUPLv, while Chooser and Pm look up the current Instance at each use and so follow a
 * change of scene.
 */
using Skerryfall.Game.Battle;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Platform.Local;

namespace Skerryfall.Game.Tests.Platform;

/// <summary>
/// The battle's three paid actions (all three rewards, quick repair, emergency revive) through the real battle
/// scene, its buttons and the house advert: callbacks only raise flags, the chooser spends a confirmed reward
/// on the oldest pending purpose in its next frame, and the flags outlive the battle.
/// </summary>
public class BattleAdvertTests
{
    /// <summary>
    /// Returns with the battle entered but its start button not yet pressed, so the clock normally
    /// stands at 0. The gate comes first because the SDK starts there.
    /// </summary>
    private static PlatformGame Battle(LocalServiceSettings? settings = null, Action? launch = null)
    {
        var g = new PlatformGame(settings, launch: launch);
        g.EnterGate();
        g.Game.EnterBattle();
        return g;
    }

    private static ZhanDouUPLv Chooser => ZhanDouUPLv.Instance!;
    private static PlayerManager Pm => PlayerManager.Instance!;

    /// <summary>
    /// Null-tolerant, unlike Chooser: with no instance the condition yields null and the wait goes
    /// on instead of throwing.
    /// </summary>
    private static void WaitForChooserAdvert(PlatformGame g) => g.WaitForAdvert(() => ZhanDouUPLv.Instance?.rewardAd);

    [Fact]
    public void The_chooser_loads_at_once_even_with_the_battle_stopped()
    {
        using var g = Battle();
        // The load must not depend on scaled game time, which does not advance at scale 0;
        // otherwise no advert would be ready at the start of a battle.
        Assert.Equal(0f, g.Loop.Clock.TimeScale);
        WaitForChooserAdvert(g);
        Assert.Equal(GameTexts.Adverts.LoadedText, g.Label("information").Text);
        Assert.True(g.Shown("informationStrip"));
    }

    [Fact]
    public void Watching_for_all_three_rewards_takes_them_on_the_frame_after_the_close()
    {
        using var g = Battle();
        g.Tap("StartButton");
        WaitForChooserAdvert(g);
        Chooser.ShowRewardUI();
        // Copied into an array so that the number on offer stays known after the rewards are
        // taken.
        var offer = Chooser.currentRewards.ToArray();
        g.Step();

        g.Tap("quanbuhuoqubrt");
        Assert.True(ZhanDouUPLv.QuanBuHuoQu);
        Assert.True(g.Shown(AdvertOverlay.RootName));
        g.WatchToTheEnd();
        Assert.Equal(0f, g.Loop.Clock.TimeScale); // the offer keeps the battle stopped while the advert plays
        g.Tap(AdvertOverlay.CloseName);

        // The close has only raised the reward flag. The offer is still open, since spending waits
        // for the chooser's next frame.
        Assert.True(ZhanDouUPLv.GuangGaoJiangLi);
        Assert.True(g.Shown("UPUI"));
        // Counted before the paying frame, so only the lines added by it matter: with 2 logged
        // earlier and 3 on offer, 5 are expected.
        var logged = g.LogCount("获得奖励: ");

        g.Step();

        Assert.False(ZhanDouUPLv.GuangGaoJiangLi);
        Assert.False(ZhanDouUPLv.QuanBuHuoQu);
        Assert.False(g.Shown("UPUI"));
        Assert.Equal(logged + offer.Length, g.LogCount("获得奖励: "));
        Assert.Equal(Pm.youxisudu, g.Loop.Clock.TimeScale);
    }

    [Fact]
    public void An_all_rewards_advert_closed_early_then_a_watched_repair_advert_pays_for_all_three_and_the_repair_waits()
    {
        using var g = Battle();
        g.Tap("StartButton");
        WaitForChooserAdvert(g);
        Chooser.ShowRewardUI();
        g.Step();
        g.Tap("quanbuhuoqubrt");
        g.Step(5);
        // Skipping after five frames closes the advert without a reward, yet QuanBuHuoQu stays
        // set. It is now the oldest purpose waiting.
        g.Tap(AdvertOverlay.SkipName);
        Assert.True(ZhanDouUPLv.QuanBuHuoQu, "the purpose stays set after an advert closed early");
        Assert.False(ZhanDouUPLv.GuangGaoJiangLi);
        Assert.True(g.Shown("UPUI"));
        // The skipped advert is used up, so the second button needs a newly loaded one.
        WaitForChooserAdvert(g);

        Pm.health = 100;
        Chooser.ShowRewardAd2(); // the quick-repair button, as the pause panel would press it
        Assert.True(ZhanDouUPLv.JiSuWeiXiu);
        g.WatchToTheEnd();
        g.Tap(AdvertOverlay.CloseName);
        // One reward meets two pending purposes here. It goes to the three rewards and is then
        // used up, which leaves JiSuWeiXiu set.
        g.Step();

        Assert.False(g.Shown("UPUI"));
        Assert.False(ZhanDouUPLv.QuanBuHuoQu);
        Assert.True(ZhanDouUPLv.JiSuWeiXiu, "the repair waits for a reward of its own");
        Assert.False(ZhanDouUPLv.GuangGaoJiangLi);
    }

    [Fact]
    public void The_pause_panels_repair_button_shows_the_advert_and_a_watched_one_repairs()
    {
        using var g = Battle();
        g.Tap("StartButton");
        WaitForChooserAdvert(g);
        // A speed of 2 instead of the ordinary 1 shows that the clock goes back to the chosen game
        // speed after the repair.
        Pm.youxisudu = 2f;
        Pm.health = 100;
        g.Tap("zantingButton");

        g.Tap("ggjswxButton");

        Assert.True(g.Shown(AdvertOverlay.RootName));
        Assert.True(ZhanDouUPLv.JiSuWeiXiu);
        Assert.Equal("", g.Label("PauseAdStatus").Text); // an advert was there: nothing to say under the button
        g.WatchToTheEnd();
        g.Tap(AdvertOverlay.CloseName);
        // Health is unchanged right after the close, because the repair happens in the chooser's
        // next frame.
        Assert.Equal(100, Pm.health);
        g.Step();

        Assert.False(ZhanDouUPLv.JiSuWeiXiu);
        Assert.False(g.Shown("zantingUI"));
        Assert.Equal(2f, g.Loop.Clock.TimeScale);
        // The repair adds maxhealth to what is left instead of setting it. If maxhealth were 500,
        // health would read 600 here and 500 after the later steps.
        Assert.Equal(100 + Pm.maxhealth, Pm.health);
        g.Step(3);
        Assert.Equal(Pm.maxhealth, Pm.health); // cut back by the next physics step
    }

    [Fact]
    public void The_defeat_panels_revive_button_shows_the_advert_and_a_watched_one_revives()
    {
        using var g = Battle();
        g.Tap("StartButton");
        WaitForChooserAdvert(g);
        // The defeat is set directly, without fighting for it; the panel follows in the next
        // frame.
        Pm.isDefeat = true;
        g.Step();
        Assert.True(g.Shown("isDefeatUI"));

        g.Tap("restartButton");
        Assert.True(ZhanDouUPLv.JinJiHangXiu);
        g.WatchToTheEnd();
        g.Tap(AdvertOverlay.CloseName);
        // Still defeated after the close: the revive, like the repair, waits for the frame that
        // spends the reward.
        Assert.True(Pm.isDefeat);
        g.Step();

        Assert.False(Pm.isDefeat);
        Assert.Equal(Pm.maxhealth, Pm.health);
        Assert.False(g.Shown("isDefeatUI"));
        Assert.False(ZhanDouUPLv.JinJiHangXiu);
    }

    [Fact]
    public void A_purpose_left_pending_in_one_battle_takes_the_next_battles_reward()
    {
        using var g = Battle();
        g.Tap("StartButton");
        WaitForChooserAdvert(g);
        g.Tap("zantingButton");
        g.Tap("ggjswxButton");
        // Leaves the repair pending with no reward, the state that has to survive the way out
        // through the menu.
        g.Tap(AdvertOverlay.SkipName);
        Assert.True(ZhanDouUPLv.JiSuWeiXiu);
        g.Tap("fhzcdButton0");
        g.Tap("reportMenuButton"); // the battle report comes before the menu
        Assert.Equal(SceneNames.Start, g.Scene.Name);

        g.Game.Enter(SceneNames.Battle);
        // Entering the battle again brings a new chooser, but the static flag must not be cleared
        // along with the old one.
        Assert.True(ZhanDouUPLv.JiSuWeiXiu, "the flag outlives the battle");
        g.Tap("StartButton");
        WaitForChooserAdvert(g);
        Pm.isDefeat = true;
        g.Step();
        // Marks the revive as a second purpose, so the single reward that follows has to choose
        // between it and the repair from the earlier battle.
        g.Tap("restartButton");
        g.WatchToTheEnd();
        g.Tap(AdvertOverlay.CloseName);
        g.Step();

        // The older purpose, the repair, is paid first; the revive waits for another reward.
        Assert.False(ZhanDouUPLv.JiSuWeiXiu);
        Assert.True(ZhanDouUPLv.JinJiHangXiu);
        Assert.True(Pm.isDefeat);
    }

    [Fact]
    public void The_advert_buttons_with_no_advert_loaded_say_so_and_mark_no_purpose()
    {
        // With adverts switched off the load ends in a no-fill error, and the 20 frames let that
        // error reach the status line before the button is tried.
        using var g = Battle(PlatformGame.Fast with { AdsEnabled = false });
        g.Tap("StartButton");
        g.Step(20);
        Assert.Equal(GameTexts.Adverts.ErrorPrefix + GameTexts.HouseAdvert.NoFillMessage, g.Label("information").Text);
        g.Tap("zantingButton");

        g.Tap("ggjswxButton");

        // The button replaces the load error with its own message. The same text goes under the
        // button in the pause panel.
        Assert.Equal(GameTexts.Adverts.NoAdvertText, g.Label("information").Text);
        Assert.Equal(GameTexts.Adverts.NoAdvertText, g.Label("PauseAdStatus").Text);
        Assert.False(ZhanDouUPLv.JiSuWeiXiu);
        // Asks whether the overlay exists at all, which is stricter than asking whether it is
        // shown.
        Assert.False(g.Exists(AdvertOverlay.RootName));
    }

    [Fact]
    public void The_advert_takes_every_finger_and_plays_on_while_the_battle_stands_still()
    {
        using var g = Battle();
        WaitForChooserAdvert(g);
        // The battle has not been started, so its start button is on screen and live; only the
        // overlay on top can keep a touch from it.
        var start = g.Scene.Find("StartButton")!.GetBehaviour<Engine.Ui.Button>()!;
        Chooser.ShowRewardAd3();
        g.Step();

        var overlay = g.Overlay;
        // Two views of the same rule: the hit test at the button's centre finds something else,
        // and Tap throws because it cannot reach its target.
        Assert.NotSame(start, g.Scene.Ui.HitTest(start.WorldRect.Center));
        Assert.Throws<InvalidOperationException>(() => g.Tap("StartButton"));
        Assert.Equal(0f, g.Loop.Clock.TimeScale);
        var before = overlay.Elapsed;
        g.Step(30);
        // Thirty frames are half a second. The film has to advance by that much although the time
        // scale is 0, so it runs on unscaled time; the margin of 0.01 covers rounding.
        Assert.InRange(overlay.Elapsed - before, 0.49f, 0.51f);
        Assert.Equal("1 秒", g.Label(AdvertOverlay.CountdownName).Text);
        Assert.True(g.Shown(AdvertOverlay.SkipName));
        Assert.False(g.Shown(AdvertOverlay.CloseName));

        // While the film runs only skip is offered, and after it only close, so the reward cannot
        // be had by leaving early.
        g.WatchToTheEnd();
        Assert.False(g.Shown(AdvertOverlay.SkipName));
        Assert.Equal(GameTexts.HouseAdvert.DoneText, g.Label(AdvertOverlay.MessageName).Text);
        Assert.Equal(GameTexts.Adverts.CompleteText, g.Label("information").Text);
        Assert.False(ZhanDouUPLv.GuangGaoJiangLi, "the reward comes with the close");
    }

    [Fact]
    public void A_video_that_breaks_off_gives_an_error_and_no_reward()
    {
        using var g = Battle(PlatformGame.Fast with { AdVideoFails = true });
        WaitForChooserAdvert(g);
        Chooser.ShowRewardAd3();
        // The close button also appears when the video breaks off, so the player can get out of an
        // advert that never completes.
        g.StepUntil(() => g.Shown(AdvertOverlay.CloseName));
        g.Step();

        Assert.Equal(GameTexts.Adverts.ErrorText, g.Label("information").Text);
        Assert.Equal(GameTexts.HouseAdvert.BrokenText, g.Label(AdvertOverlay.MessageName).Text);
        Assert.True(g.Logged("error: chooser rewardVideoAd error"));
        g.Tap(AdvertOverlay.CloseName);
        g.Step();
        Assert.False(ZhanDouUPLv.GuangGaoJiangLi);
        // The purpose remains as it does after a skipped advert, waiting for a reward that a later
        // advert may bring.
        Assert.True(ZhanDouUPLv.JinJiHangXiu);
    }

    [Fact]
    public void Leaving_the_battle_while_an_advert_shows_closes_it_without_a_reward()
    {
        using var g = Battle();
        WaitForChooserAdvert(g);
        Chooser.ShowRewardAd3();
        g.Step(5);
        // Changes scene behind the advert's back, without its buttons. The close is checked in the
        // log, since the battle's status label goes with its scene.
        g.Loop.Scenes.LoadScene(SceneNames.Start);
        g.Step(3);

        Assert.Null(g.Ads.Showing);
        Assert.True(g.Logged("chooser " + GameTexts.Adverts.CloseText));
        Assert.False(ZhanDouUPLv.GuangGaoJiangLi);
        // Closing down must not make callbacks throw on a screen that is being left.
        Assert.Equal(0, g.Loop.ExceptionCount);
    }

    [Fact]
    public void The_download_bar_runs_the_download_through_every_state_of_the_listener()
    {
        // Thirty seconds of film leave time for the whole download, so the end of the video does
        // not write over the status line in between.
        using var g = Battle(PlatformGame.Fast with { AdVideoSeconds = 30f });
        WaitForChooserAdvert(g);
        Chooser.ShowRewardAd3();
        g.Step();
        Assert.Equal(GameTexts.Adverts.IdleText, g.Label("information").Text);

        g.Tap(AdvertOverlay.BarName);
        Assert.Equal(GameTexts.Adverts.ActiveText, g.Label("information").Text);
        Assert.True(FirstLine(g, "chooser " + GameTexts.Adverts.BarClickText) < FirstLine(g, "chooser advert download active"),
            "the bar click is heard before the download starts");
        // Lets the download make some progress before the pause, so that there is a value to hold
        // still.
        g.Step(6);
        g.Tap(AdvertOverlay.BarName);
        Assert.Equal(GameTexts.Adverts.PausedText, g.Label("information").Text);
        Assert.Equal(GameTexts.HouseAdvert.ResumeText, g.Label(AdvertOverlay.ActionName).Text);
        var paused = g.Ads.Showing!.DownloadProgress;
        g.Step(30);
        // Compared exactly: a paused download may not move at all during half a second of frames.
        Assert.Equal(paused, g.Ads.Showing!.DownloadProgress);
        g.Tap(AdvertOverlay.BarName);
        g.StepUntil(() => g.Label("information").Text == GameTexts.Adverts.FinishedText);
        g.StepUntil(() => g.Label("information").Text == GameTexts.Adverts.InstalledText);
        Assert.Equal(GameTexts.HouseAdvert.OpenText, g.Label(AdvertOverlay.ActionName).Text);

        string[] order = { "download idle", "download active", "download paused", "download active", "download finished", "download installed" };
        var lines = g.Game.LogSink.Lines.Where(l => l.Contains("chooser advert download", StringComparison.Ordinal)).ToList();
        var at = 0;
        // Matches the states in order but tolerates repeated lines, such as several active reports
        // in a row. If the second active never came, the count would stop at 3 and the check for 6
        // would fail.
        foreach (var line in lines)
            if (at < order.Length && line.Contains(order[at], StringComparison.Ordinal)) at++;
        Assert.Equal(order.Length, at);
        Assert.All(lines, l => Assert.EndsWith("(main thread True)", l));
    }

    [Fact]
    public void A_download_that_fails_says_so_and_the_bar_starts_it_again()
    {
        using var g = Battle(PlatformGame.Fast with { AdVideoSeconds = 30f, AdDownloadFails = true });
        WaitForChooserAdvert(g);
        Chooser.ShowRewardAd3();
        g.Step();
        g.Tap(AdvertOverlay.BarName);
        g.StepUntil(() => g.Label("information").Text == GameTexts.Adverts.FailedText);
        Assert.Equal(GameTexts.HouseAdvert.RetryText, g.Label(AdvertOverlay.ActionName).Text);
        Assert.True(g.Logged("error: chooser advert download failed"));

        g.Tap(AdvertOverlay.BarName);

        Assert.Equal(GameTexts.Adverts.ActiveText, g.Label("information").Text);
        // Progress under one half just after the tap shows that the retry does not carry on from a
        // nearly complete download.
        Assert.True(g.Ads.Showing!.DownloadProgress < 0.5f);
    }

    [Fact]
    public void Autoplay_revives_after_a_defeat_as_if_the_advert_had_been_watched()
    {
        // Autoplay is set through the launch action given to PlatformGame. The clock already runs
        // without a tap on the start button.
        using var g = Battle(launch: () => LaunchOptions.Autoplay = true);
        Assert.NotEqual(0f, g.Loop.Clock.TimeScale);
        Pm.health = 0;
        Pm.isDefeat = true;
        // One frame is enough for the revive. No overlay is created, so the reward is granted
        // without an advert being shown.
        g.Step();

        Assert.False(Pm.isDefeat);
        Assert.Equal(Pm.maxhealth, Pm.health);
        Assert.False(g.Exists(AdvertOverlay.RootName));
    }

    /// <summary>
    /// Gives the position of the first log line with the fragment, for comparing the order of two
    /// events. The assertion matters because a missing line would give -1, which is below every
    /// real position and would make an order check pass.
    /// </summary>
    private static int FirstLine(PlatformGame g, string fragment)
    {
        var i = g.Game.LogSink.Lines.ToList().FindIndex(l => l.Contains(fragment, StringComparison.Ordinal));
        Assert.True(i >= 0, "never logged: " + fragment);
        return i;
    }

    [Fact]
    public void Esc_leaves_a_paused_battle_paused_while_a_repair_advert_plays_over_it()
    {
        using var g = Battle();
        g.Tap("StartButton");
        WaitForChooserAdvert(g);
        g.Tap("zantingButton");
        Assert.True(g.Shown("zantingUI"));
        g.Tap("ggjswxButton");
        Assert.True(g.Shown(AdvertOverlay.RootName));

        // Both hooks report false and leave the panel and the clock alone while the advert is up.
        // A toggle that went through would resume the battle beneath it.
        Assert.False(DesktopHooks.TogglePause());
        Assert.False(DesktopHooks.PauseForFocusLoss());
        Assert.True(g.Shown("zantingUI"));
        Assert.Equal(0f, g.Loop.Clock.TimeScale);

        g.WatchToTheEnd();
        g.Tap(AdvertOverlay.CloseName);
        g.Step();
        Assert.False(g.Shown(AdvertOverlay.RootName));
        Assert.Equal(Pm.youxisudu, g.Loop.Clock.TimeScale); // the repair resumed the battle
        Assert.True(DesktopHooks.TogglePause()); // and Esc works again
    }
}
