/*
 * Plays the refund advert from loading to payout on a running PlatformGame. Menu seeds the store,
 * goes through the gate and enters the start scene; a test then waits for the advert, opens the
 * refit screen with hmgzbrt, starts the advert with chongzhibrt, and closes or skips it. Closing
 * does not pay out by itself: the advert's callbacks raise the static flags ChongZhi (refund) and
 * ChongXinJiaZaiAD (load again), and the menu's next frame acts on them and clears them. That is
 * why the tests step once between closing and checking the levels.
 */
using Skerryfall.Game.Battle;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Platform.Local;

namespace Skerryfall.Game.Tests.Platform;

/// <summary>The refit screen's refund advert, from the first load to the refund, through the real menu and the house advert.</summary>
public class RefitAdvertTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. The seeded levels 3 and 2 make a
    /// refund that is easy to follow, and PlayerName is there to show what the refund does to
    /// unrelated keys.
    /// </summary>
    private static PlatformGame Menu(LocalServiceSettings? settings = null)
    {
        var g = new PlatformGame(settings, store: s =>
        {
            s.SetInt("feijilv", 3);
            s.SetInt("hujialv", 2);
            s.SetInt("wuzinum", 10);
            s.SetString("PlayerName", "舰长");
        });
        g.EnterGate(); // the advertising SDK starts in the gate
        g.Game.Enter(SceneNames.Start);
        return g;
    }

    /// <summary>
    /// Looked up on each use, because entering the menu again replaces the record; a reference kept
    /// from before a battle would be stale.
    /// </summary>
    private static HangMuGaiZhuang Refit => HangMuGaiZhuang.Instance!;

    [Fact]
    public void The_first_load_waits_two_seconds_of_menu_time_and_then_the_advert_is_there()
    {
        using var g = Menu();
        // Counted after the gate, so requests made before the menu are not mistaken for the menu's
        // own.
        var loads = g.Ads.LoadRequests;
        var entered = g.Loop.Clock.Time;
        // 1.9 seconds is just short of the delay, so no request may have gone out yet.
        g.Game.Host.RunUntilGameTime(entered + 1.9);
        Assert.Equal(loads, g.Ads.LoadRequests);

        g.WaitForAdvert(() => Refit.rewardAd);

        Assert.Equal(loads + 1, g.Ads.LoadRequests);
        // One frame of 1/60 second is allowed below the two seconds.
        Assert.True(g.Loop.Clock.Time - entered >= 2.0 - 1.0 / 60);
        Assert.Equal(GameTexts.Adverts.LoadedText, g.Label("information").Text);
        // The loaded message gives way to the cached one within these 30 frames.
        g.Step(30);
        Assert.Equal(GameTexts.Adverts.CachedText, g.Label("information").Text);
    }

    [Fact]
    public void A_watched_and_closed_refund_advert_refunds_on_the_next_frame_and_loads_a_new_advert()
    {
        using var g = Menu();
        g.WaitForAdvert(() => Refit.rewardAd);
        Assert.Null(PlayerManager.Instance); // no battle has been played in this run
        g.Tap("hmgzbrt");
        var refund = Refit.allwuzinum;
        // A level costs its number times the unit price, so feijilv at 3 cost 500 × (1 + 2) = 1500
        // and hujialv at 2 cost 350, together 1850.
        Assert.Equal(500 * 3 + 350 * 1, refund);

        g.Tap("chongzhibrt");
        Assert.True(g.Shown(AdvertOverlay.RootName));
        g.WatchToTheEnd();
        // Watching to the end changes no level yet; the refund hangs on closing the advert.
        Assert.Equal(3, Refit.feijilv);
        // Taken before closing, so that the request for the next advert shows up as an increase.
        var loads = g.Ads.LoadRequests;

        g.Tap(AdvertOverlay.CloseName);

        // The callbacks of that frame only raised the flags.
        Assert.True(HangMuGaiZhuang.ChongZhi);
        Assert.Equal(3, Refit.feijilv);
        Assert.Equal(10, Refit.wuzinum);
        Assert.False(g.Exists(AdvertOverlay.RootName));

        g.Step();

        Assert.False(HangMuGaiZhuang.ChongZhi);
        Assert.False(HangMuGaiZhuang.ChongXinJiaZaiAD);
        Assert.Equal(1, Refit.feijilv);
        Assert.Equal(1, Refit.hujialv);
        // 10 + 1850 = 1860, both in the record and in the store.
        Assert.Equal(10 + refund, Refit.wuzinum);
        Assert.Equal(10 + refund, g.Store.GetInt("wuzinum"));
        Assert.False(g.Store.HasKey("PlayerName")); // the refund wipes the whole store
        Assert.True(g.Ads.LoadRequests > loads, "no new advert is loading");
        // The used advert is dropped at once, and the field stays null until the new one has
        // loaded.
        Assert.Null(Refit.rewardAd);
        g.WaitForAdvert(() => Refit.rewardAd);
    }

    /// <summary>
    /// The battle row leaves a clock running at triple speed behind. The menu has to return to its
    /// own speed, and the refund has to work whether or not a battle has created a PlayerManager.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_refund_is_delivered_and_the_menu_keeps_normal_speed_with_or_without_a_battle_before(bool battleFirst)
    {
        using var g = Menu();
        if (battleFirst)
        {
            g.Game.Enter(SceneNames.Battle);
            PlayerManager.Instance!.youxisudu = 3f;
            g.Tap("StartButton");
            Assert.Equal(3f, g.Loop.Clock.TimeScale);
            g.Tap("zantingButton");
            g.Tap("fhzcdButton0");
            g.Tap("reportMenuButton"); // the battle report comes before the menu
            Assert.Equal(SceneNames.Start, g.Scene.Name);
        }
        // Awaited after the battle, because the menu entered last has its own record and its own
        // advert.
        g.WaitForAdvert(() => Refit.rewardAd);
        g.Tap("hmgzbrt");
        g.Tap("chongzhibrt");
        g.WatchToTheEnd();
        g.Tap(AdvertOverlay.CloseName);
        g.Step();

        Assert.Equal(1, Refit.feijilv);
        Assert.Equal(RefitAdvertHost.MenuClockSpeed, g.Loop.Clock.TimeScale);
    }

    /// <summary>
    /// Skipping separates the two flags: no refund is raised, but the advert is used up, so a
    /// reload is.
    /// </summary>
    [Fact]
    public void A_skipped_refund_advert_refunds_nothing_and_asks_for_a_new_advert()
    {
        using var g = Menu();
        g.WaitForAdvert(() => Refit.rewardAd);
        g.Tap("hmgzbrt");
        g.Tap("chongzhibrt");
        g.Step(10);

        g.Tap(AdvertOverlay.SkipName);

        Assert.False(g.Exists(AdvertOverlay.RootName));
        Assert.False(HangMuGaiZhuang.ChongZhi);
        Assert.True(HangMuGaiZhuang.ChongXinJiaZaiAD);
        Assert.Equal(GameTexts.Adverts.CloseText, g.Label("information").Text);
        Assert.True(g.Logged("refit " + GameTexts.Adverts.SkipText));
        // One frame takes up the reload flag; the 60 after it leave time for the load to finish.
        g.Step();
        Assert.False(HangMuGaiZhuang.ChongXinJiaZaiAD);
        g.Step(60);
        Assert.Equal(3, Refit.feijilv);
        Assert.Equal(10, Refit.wuzinum);
        Assert.NotNull(Refit.rewardAd); // the new one
    }

    /// <summary>
    /// The advert is watched and closed as in the paid case, and only the verification result
    /// differs, so that alone withholds the refund.
    /// </summary>
    [Fact]
    public void A_reward_that_arrives_unverified_is_reported_and_refunds_nothing()
    {
        using var g = Menu(PlatformGame.Fast with { AdRewardVerified = false });
        g.WaitForAdvert(() => Refit.rewardAd);
        g.Tap("hmgzbrt");
        g.Tap("chongzhibrt");
        g.WatchToTheEnd();
        g.Tap(AdvertOverlay.CloseName);

        Assert.False(HangMuGaiZhuang.ChongZhi);
        Assert.True(g.Logged("OnRewardArrived verify:False rewardType:0 extraInfo: {rewardName=激励视频, rewardAmount=1, scenario=激励视频} on main thread: True"));
        g.Step(5);
        Assert.Equal(3, Refit.feijilv);
    }

    [Fact]
    public void With_adverts_turned_off_the_load_error_shows_and_the_button_asks_for_an_advert_first()
    {
        using var g = Menu(PlatformGame.Fast with { AdsEnabled = false });
        // Half a second past the two second delay, so the load has been tried and has failed.
        g.Game.Host.RunUntilGameTime(g.Loop.Clock.Time + 2.5);

        Assert.Equal(GameTexts.Adverts.ErrorPrefix + GameTexts.HouseAdvert.NoFillMessage, g.Label("information").Text);
        Assert.Null(Refit.rewardAd);
        Assert.True(g.Logged("refit advert load error 20001"));

        // With no advert to show, the press only changes the message: no overlay opens and no
        // level is touched.
        g.Tap("hmgzbrt");
        g.Tap("chongzhibrt");
        Assert.Equal(GameTexts.Adverts.NoAdvertText, g.Label("information").Text);
        Assert.False(g.Exists(AdvertOverlay.RootName));
        Assert.Equal(3, Refit.feijilv);
    }
}
