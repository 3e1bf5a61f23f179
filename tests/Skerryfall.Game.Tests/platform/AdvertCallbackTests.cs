/*
 * Calls the reward-advert listeners directly and runs the advert SDK through a PlatformGame,
 * checking the status line, the static flags and the log. Game brings up the scene, Host wraps
 * that scene's screen in its advert host, and Call maps a short name to one listener method, so
 * one table of callbacks serves both hosts. Game has to run before Host, because the hosts are
 * built on static Instance fields that belong to the entered scene. OffMainThread repeats a call
 * on a second thread, while the test's own thread stands for the main loop.
 */
using Skerryfall.Game.Platform;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Platform.Local;

namespace Skerryfall.Game.Tests.Platform;

/// <summary>
/// Every advert callback of both hosts, called as the SDK would call it: on the main thread it puts its text on
/// the host's status line; from another thread it leaves the status line alone but still does its other work.
/// Also the SDK's start and its load errors.
/// </summary>
public class AdvertCallbackTests
{
    /// <summary>A menu with its refit screen and a battle's chooser in reach, the SDK started in the gate.</summary>
    private static PlatformGame Game(string scene, DeploymentSettings? deployment = null)
    {
        var g = new PlatformGame(deployment: deployment);
        // The gate is where the SDK starts, so it comes before the scenes that load adverts; a
        // battle entered without it gets only a load error.
        g.EnterGate();
        g.Game.Enter(SceneNames.Start);
        if (scene == SceneNames.Battle) g.Game.Enter(SceneNames.Battle);
        return g;
    }

    /// <summary>
    /// A scene name other than the battle's gets the refit host. The null-forgiving Instance means
    /// the matching scene must already have been entered.
    /// </summary>
    private static IRewardAdHost Host(string scene) => scene == SceneNames.Battle
        ? new ChooserAdvertHost(ZhanDouUPLv.Instance!)
        : new RefitAdvertHost(HangMuGaiZhuang.Instance!);

    private static string Status(PlatformGame g) => g.Label("information").Text;

    /// <summary>
    /// Builds new listeners for the one call, so nothing but the host carries over from one
    /// callback to the next. An unknown name throws, so a mistyped row fails instead of passing
    /// with nothing called.
    /// </summary>
    private static void Call(IRewardAdHost host, string callback)
    {
        var load = new RewardAdLoadListener(host);
        var show = new RewardAdInteractionListener(host);
        var download = new RewardAdDownloadListener(host);
        switch (callback)
        {
            case "error": load.OnError(40001, "网络不可用"); break;
            case "cached": load.OnRewardVideoCached(); break;
            case "show": show.OnAdShow(); break;
            case "bar": show.OnAdVideoBarClick(); break;
            case "skip": show.OnSkippedVideo(); break;
            case "complete": show.OnVideoComplete(); break;
            case "videoError": show.OnVideoError(); break;
            case "reward": show.OnRewardArrived(true, 0, new AdRewardInfo("激励视频", 1, "激励视频")); break;
            case "idle": download.OnIdle(); break;
            case "active": download.OnDownloadActive(100, 10, "f", "a"); break;
            case "paused": download.OnDownloadPaused(100, 10, "f", "a"); break;
            case "failed": download.OnDownloadFailed(100, 10, "f", "a"); break;
            case "finished": download.OnDownloadFinished(100, "f", "a"); break;
            case "installed": download.OnInstalled("f", "a"); break;
            default: throw new ArgumentException(callback);
        }
    }

    /// <summary>
    /// Runs the action to its end on another thread, so the caller can assert straight afterwards.
    /// An exception left unhandled on that thread would take down the test process; it is caught,
    /// carried over and turned into an ordinary failure here.
    /// </summary>
    private static void OffMainThread(Action a)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { a(); }
            catch (Exception e) { failure = e; }
        });
        t.Start();
        t.Join();
        Assert.Null(failure);
    }

    /// <summary>
    /// The texts are written out instead of taken from GameTexts, so a changed constant shows up
    /// here. The reward row ends in "True" because its text is read only after the call on the
    /// test's own thread.
    /// </summary>
    [Theory]
    [InlineData("error", "OnRewardError: 网络不可用")]
    [InlineData("cached", "OnRewardVideoCached")]
    [InlineData("show", "rewardVideoAd show")]
    [InlineData("bar", "rewardVideoAd bar click")]
    [InlineData("skip", "rewardVideoAd skip")]
    [InlineData("complete", "rewardVideoAd complete")]
    [InlineData("videoError", "rewardVideoAd error")]
    [InlineData("reward", "OnRewardArrived verify:True rewardType:0 extraInfo: {rewardName=激励视频, rewardAmount=1, scenario=激励视频} on main thread: True")]
    [InlineData("idle", "OnIdle，下载未开始")]
    [InlineData("active", "下载中，点击下载区域暂停")]
    [InlineData("paused", "下载暂停，点击下载区域继续")]
    [InlineData("failed", "下载失败，点击下载区域重新下载")]
    [InlineData("finished", "下载完成")]
    [InlineData("installed", "安装完成，点击下载区域打开")]
    public void Each_callback_puts_its_text_on_both_hosts_status_lines_on_the_main_thread_only(string callback, string text)
    {
        foreach (var scene in new[] { SceneNames.Start, SceneNames.Battle })
        {
            using var g = Game(scene);
            var host = Host(scene);
            // A known text is put there first, so an untouched line can be told from one that was
            // written. The call from the other thread has to come before the main-thread call,
            // which overwrites the marker.
            host.ShowStatus("before");

            OffMainThread(() => Call(host, callback));
            Assert.Equal("before", Status(g));

            // No frame is stepped between the call and the check: on the main thread the text must
            // be there as soon as the callback returns.
            Call(host, callback);
            Assert.Equal(text, Status(g));
        }
    }

    [Fact]
    public void Off_the_main_thread_the_reward_and_load_callbacks_still_raise_their_flags_and_keep_the_advert()
    {
        using var g = Game(SceneNames.Battle);
        var chooser = ZhanDouUPLv.Instance!;
        g.WaitForAdvert(() => chooser.rewardAd);
        var ad = chooser.rewardAd!;
        var host = new ChooserAdvertHost(chooser);
        // The real advert is kept in a local and the chooser's field emptied, so that finding the
        // same object there later proves the load callback stored it.
        chooser.rewardAd = null;
        host.ShowStatus("before");

        OffMainThread(() => new RewardAdLoadListener(host).OnRewardVideoAdLoad(ad));
        OffMainThread(() => new RewardAdInteractionListener(host).OnRewardArrived(true, 0, new AdRewardInfo("激励视频", 1, "激励视频")));

        // No frame runs before these checks, because the chooser would spend the raised reward
        // flag in its next one.
        Assert.Same(ad, chooser.rewardAd);
        Assert.True(ZhanDouUPLv.GuangGaoJiangLi);
        Assert.Equal("before", Status(g));
        Assert.True(g.Logged("on main thread: False"));

        // With an advert held, a close drops it and asks for a reload; the next test covers a
        // close with none held.
        OffMainThread(() => new RewardAdInteractionListener(host).OnAdClose());
        Assert.Null(chooser.rewardAd);
        Assert.True(ZhanDouUPLv.ChongXinJiaZaiAD);
    }

    [Fact]
    public void A_close_with_no_advert_held_asks_for_no_reload()
    {
        using var g = Game(SceneNames.Start);
        var host = Host(SceneNames.Start);
        // The case depends on this: the refit screen must hold no advert yet, so the test runs
        // before a load has had frames to finish. The close text is still shown, only the reload
        // request is left out.
        Assert.Null(host.RewardAd);
        new RewardAdInteractionListener(host).OnAdClose();
        Assert.False(HangMuGaiZhuang.ChongXinJiaZaiAD);
        Assert.Equal(GameTexts.Adverts.CloseText, Status(g));
    }

    [Fact]
    public void The_sdk_starts_in_the_gate_with_the_games_configuration()
    {
        // The app id and the mediation JSON are given values of their own, so finding them in the
        // SDK's configuration shows that they were passed through from the deployment settings.
        using var g = new PlatformGame(deployment: new DeploymentSettings { AdAppId = "7654321", MediationConfig = "{\"waterfall\":[1,2]}" });
        g.EnterGate();
        g.Step();

        Assert.True(g.Ads.IsReady());
        Assert.True(g.Logged("advert SDK start: success True, message SDK 已启动, ready True"));
        var c = g.Ads.Config!;
        Assert.Equal("7654321", c.AppId);
        Assert.Equal("Skerryfall", c.AppName);
        Assert.True(c.UseMediation);
        Assert.True(c.Debug);
        Assert.Equal(12, c.AgeGroup);
        Assert.False(c.Paid);
        Assert.Equal("{\"waterfall\":[1,2]}", c.Mediation!.LocalConfig);
        Assert.Equal(18, c.Mediation.UserSegment.Age);
        Assert.Equal("male", c.Mediation.UserSegment.Gender);
        Assert.Equal("customValue", c.Mediation.UserSegment.CustomInfos["customKey"]);
        Assert.False(c.Privacy.CanUsePhoneState);
        Assert.False(c.Privacy.CanUseLocation);
        Assert.Equal(39.4, c.Privacy.Latitude);
        Assert.Equal(115.7, c.Privacy.Longitude);
        Assert.Equal("0", c.Privacy.UserPrivacy["bum_limit_personal_cpus"]);
        Assert.False(c.Privacy.ProgrammaticRecommend || c.Privacy.CanUseAdvertisingId || c.Privacy.LimitPersonalAds);
        // The thread running the test has to be the one the helper recorded as main, or the
        // main-thread checks in the other tests would be measured against the wrong thread.
        Assert.Equal(Environment.CurrentManagedThreadId, PocketAdsHelper.MainThreadId);
    }

    [Fact]
    public void A_malformed_mediation_configuration_fails_the_start_and_every_load_says_why()
    {
        // The JSON lacks its closing bracket and brace, so it cannot be parsed. The start fails in
        // the gate, and the 20 frames leave time for the battle's own load to fail and report.
        using var g = Game(SceneNames.Battle, new DeploymentSettings { MediationConfig = "{\"waterfall\": [1, 2" });
        g.Step(20);

        Assert.False(g.Ads.IsReady());
        Assert.True(g.Logged("advert SDK start: success False, message SDK 初始化失败：聚合配置不是有效的 JSON"));
        // Only the beginning is compared: the advert error prefix, then the reason the start
        // failed. What follows is left open.
        Assert.StartsWith(GameTexts.Adverts.ErrorPrefix + GameTexts.HouseAdvert.InitFailedPrefix, Status(g));
        Assert.Null(ZhanDouUPLv.Instance!.rewardAd);
    }

    [Fact]
    public void Without_the_gate_the_sdk_never_started_and_the_load_error_is_logged()
    {
        // EnterGate is left out on purpose. The battle still asks for an advert, and the load must
        // end in error -1 with an empty advert field.
        using var g = new PlatformGame();
        g.Game.EnterBattle();
        g.Step(20);

        Assert.Null(ZhanDouUPLv.Instance!.rewardAd);
        Assert.True(g.Logged("chooser advert load error -1: " + GameTexts.HouseAdvert.NotStartedMessage));
    }

    [Fact]
    public void A_game_with_no_advert_service_loads_nothing_and_shows_nothing()
    {
        var game = new GameTestHost();
        game.Enter(LoginScene.SceneName);
        game.EnterBattle();
        game.Step(120);

        Assert.IsType<UnavailableAdSdk>(PlatformServices.Ads);
        Assert.Null(ZhanDouUPLv.Instance!.rewardAd);
        // Asking for the revive advert with none loaded must not mark the purpose, or a later
        // reward would be spent on it.
        ZhanDouUPLv.Instance.ShowRewardAd3();
        Assert.False(ZhanDouUPLv.JinJiHangXiu);
        Assert.Null(game.Scene.FindIncludingInactive(AdvertOverlay.RootName));
    }

    /// <summary>
    /// Notes which thread delivered the load. Thread is written before Loaded is set, so a test
    /// that has waited on the event reads the finished value.
    /// </summary>
    private sealed class ThreadRecorder : IRewardVideoAdListener
    {
        public readonly ManualResetEventSlim Loaded = new();
        public int Thread;
        public void OnError(int code, string message) { }
        public void OnRewardVideoAdLoad(IRewardVideoAd ad)
        {
            Thread = Environment.CurrentManagedThreadId;
            Loaded.Set();
        }
        public void OnRewardVideoCached() { }
        public void OnRewardVideoCached(IRewardVideoAd ad) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sdk_calls_back_on_the_main_loop_only_when_asked_to(bool onMainThread)
    {
        using var g = Game(SceneNames.Start);
        var listener = new ThreadRecorder();
        // The flag goes straight to the loader. With true the recorded id must equal the test
        // thread's; with false it must differ, so a loader that ignored the flag would fail one of
        // the two rows.
        g.Ads.CreateAdLoader().LoadRewardVideoAd(RewardAdFlow.BuildRequest(g.Ads.Deployment.AdSlotId), listener, onMainThread);
        g.StepUntil(() => g.Ads.LoadsPending == 0);

        // The frames stepped above serve a callback queued for the main loop. One made on another
        // thread may still be on its way when no load is pending, hence the wait, limited to 10
        // seconds.
        Assert.True(listener.Loaded.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(onMainThread, listener.Thread == Environment.CurrentManagedThreadId);
    }
}
