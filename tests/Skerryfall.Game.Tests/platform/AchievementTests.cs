/*
 * Starts a PlatformGame with chosen hull upgrades, passes the login gate and enters the battle,
 * where TapAchievementManager compares the player's counts with its milestones. Tests raise those
 * counts on PlayerManager, step a frame and read the results from the log, the tracker's counter,
 * the toasts or the service. A request shows in the log as a line holding just the id, while the
 * service's answer is a longer line. The tracker makes its first pass on entering the battle, so
 * expected pass counts start at 1.
 */
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Scenes;
using Skerryfall.Platform.Local;

namespace Skerryfall.Game.Tests.Platform;

/// <summary>
/// The battle's achievement tracker with the offline platform: what each pass requests and counts, and what the
/// service keeps, toasts and the menu lists.
/// </summary>
public class AchievementTests
{
    /// <summary>A logged-in player whose profile owns the given hull upgrades, in a battle.</summary>
    private static PlatformGame Battle(bool h1 = false, bool h2 = false, bool h3 = false, string? dataDir = null)
    {
        // The upgrades are stored before the game starts, and the gate is passed before the
        // battle, because unlocks need a logged-in account.
        var g = new PlatformGame(dataDir: dataDir, store: s =>
        {
            s.SetInt("hangmushengji", h1 ? 1 : 0);
            s.SetInt("hangmushengji2", h2 ? 1 : 0);
            s.SetInt("hangmushengji3", h3 ? 1 : 0);
        });
        g.PassGateAsNewPlayer();
        g.Game.Enter(SceneNames.Battle);
        return g;
    }

    private static TapAchievementManager Tracker(PlatformGame g) => g.Scene.FindBehaviour<TapAchievementManager>()!;

    /// <summary>
    /// Only a line equal to the whole id counts; the success and failure lines that contain it do
    /// not.
    /// </summary>
    private static int Requested(PlatformGame g, string id) => g.Game.LogSink.Lines.Count(l => l == id);

    /// <summary>The four milestones in the order the rows are reached here.</summary>
    private static void Reach(PlayerManager pm, int milestone)
    {
        // A milestone once reached stays reached, since earlier counts are not reset.
        switch (milestone)
        {
            case 0: pm.hangmu = 100; break;
            case 1: pm.hangmu = 500; break;
            case 2: pm.diji = 10000; break;
            case 3: pm.huweijian = 10000; break;
        }
    }

    [Theory]
    // No hull: one per milestone, never seven.
    [InlineData(false, false, false, 0, -1, 1, 2, 3, 4)]
    // All three hulls: 3 at the start; the first milestone pass counts 1 + 3 and asks for all achievements.
    [InlineData(true, true, true, 3, 0, 7, 11, 15, 19)]
    // The first hull alone: 1 at the start, then 2 per milestone pass; the third pass reaches 7.
    [InlineData(true, false, false, 1, 2, 3, 5, 7, 9)]
    public void Each_pass_counts_its_requests_and_asks_for_all_achievements_once_more_than_six(
        bool h1, bool h2, bool h3, int atStart, int allFromPass, params int[] afterPass)
    {
        using var g = Battle(h1, h2, h3);
        var tracker = Tracker(g);
        Assert.True(tracker.Achievement);
        // No frame has been stepped by the test yet: this count comes from the pass made on entry.
        Assert.Equal(atStart, tracker.achievementnum);
        Assert.Equal(1, g.LogCount(TapAchievementManager.PassLog));
        Assert.Equal(0, Requested(g, TapAchievementManager.QuanBuChengJiu));

        for (var pass = 0; pass < afterPass.Length; pass++)
        {
            Reach(PlayerManager.Instance!, pass);
            g.Step();
            // The counter adds up over passes. With all three hulls it goes from 3 to 3 + 1 + 3 =
            // 7, then up by four each time; with none it rises by one.
            Assert.Equal(afterPass[pass], tracker.achievementnum);
            Assert.Equal(pass + 2, g.LogCount(TapAchievementManager.PassLog));
            // Once the counter exceeds six, each later pass asks again. With allFromPass 2, pass 2
            // expects one request and pass 3 expects two; -1 means it is never asked for.
            var expectedAll = allFromPass < 0 || pass < allFromPass ? 0 : pass - allFromPass + 1;
            Assert.Equal(expectedAll, Requested(g, TapAchievementManager.QuanBuChengJiu));
            g.Step(3);
            Assert.Equal(pass + 2, g.LogCount(TapAchievementManager.PassLog)); // nothing new: no further pass
        }
        // The hull rows have no flag: every pass asks for them again.
        Assert.Equal(h1 ? 1 + afterPass.Length : 0, Requested(g, TapAchievementManager.Zhong1XingHangMu));
    }

    [Fact]
    public void Five_hundred_carriers_in_one_frame_requests_both_carrier_achievements_in_one_pass_in_table_order()
    {
        using var g = Battle();
        // 500 meets both carrier milestones at once. HangMu1000 is the id requested at 500
        // carriers.
        PlayerManager.Instance!.hangmu = 500;
        PlayerManager.Instance.diji = 10000;
        g.Step();

        // The pass on entry and a single one for all three new milestones.
        Assert.Equal(2, g.LogCount(TapAchievementManager.PassLog));
        var lines = g.Game.LogSink.Lines.ToList();
        var a = lines.IndexOf(TapAchievementManager.HangMu100);
        var b = lines.IndexOf(TapAchievementManager.HangMu1000);
        var c = lines.IndexOf(TapAchievementManager.FeiJi1W);
        // IndexOf gives -1 for a missing line, so testing the first index and the order also
        // proves that all three are there.
        Assert.True(a >= 0 && a < b && b < c, "not in table order");
        Assert.Equal(3, Tracker(g).achievementnum);
        Assert.True(Tracker(g).c1 && Tracker(g).c2 && Tracker(g).c3 && !Tracker(g).c4);
    }

    [Theory]
    [InlineData(9999, false)]
    [InlineData(10000, true)]
    public void Ten_thousand_aircraft_or_escorts_qualify_and_9999_do_not(int count, bool qualifies)
    {
        using var g = Battle();
        PlayerManager.Instance!.diji = count;
        g.Step();
        Assert.Equal(qualifies ? 1 : 0, Requested(g, TapAchievementManager.FeiJi1W));
        PlayerManager.Instance.huweijian = count;
        g.Step();
        Assert.Equal(qualifies ? 1 : 0, Requested(g, TapAchievementManager.HuWeiJian1W));
        // At 10000 the aircraft and the escorts cause a pass each after the one on entry; at 9999
        // there is only that first one.
        Assert.Equal(qualifies ? 3 : 1, g.LogCount(TapAchievementManager.PassLog));
    }

    [Fact]
    public void The_service_keeps_unlocks_per_account_toasts_the_new_ones_and_accepts_repeats()
    {
        using var g = Battle(h1: true, dataDir: null);
        g.Step();
        Assert.True(g.Logged("Achievement Success: Code=0, Result={id=Zhong1XingHangMu, name=中型航母, newlyUnlocked=true}"));
        Assert.True(g.Shown(AchievementToast.RootName));
        Assert.Equal("中型航母", g.Label(AchievementToast.NameLabel).Text);
        // The toast takes no finger: a touch on it reaches what lies under it.
        g.Step(30);
        var toast = g.Scene.Find(AchievementToast.RootName)!.GetBehaviour<Image>()!;
        // Neither the toast nor a child of it may be hit, and something else must be, or the toast
        // would block the controls below.
        var under = g.Scene.Ui.HitTest(toast.WorldRect.Center);
        Assert.NotNull(under);
        Assert.NotEqual(AchievementToast.RootName, under!.Owner.Name);
        Assert.NotEqual(AchievementToast.RootName, under.Owner.Parent?.Name);
        // The first toast has to be gone, so that the check in the second battle cannot mistake it
        // for a new one.
        g.StepUntil(() => !g.Exists(AchievementToast.RootName), what: "the toast to go");

        // The next battle asks again: accepted, nothing new, no toast.
        g.Tap("StartButton");
        g.Tap("zantingButton");
        g.Tap("fhzcdButton0");
        g.Tap("reportMenuButton"); // the battle report comes before the menu
        g.Game.Enter(SceneNames.Battle);
        g.Step();
        // A repeat is still a success, told apart by code 1 and newlyUnlocked=false.
        Assert.True(g.Logged("Achievement Success: Code=1, Result={id=Zhong1XingHangMu, name=中型航母, newlyUnlocked=false}"));
        Assert.False(g.Exists(AchievementToast.RootName));
        var account = g.Service.Accounts.Current!;
        Assert.Equal(new[] { "Zhong1XingHangMu" }, g.Service.Achievements.UnlockedBy(account.UnionId));
    }

    [Fact]
    public void Unlocks_are_kept_in_the_data_dir_for_their_account_only()
    {
        // Supplies the data directory that the two later games share.
        using var first = new PlatformGame(withDataDir: true);
        // This game is disposed at the end of the block, before the next one opens the same
        // directory, so the unlock has to come from disk.
        using (var g = Battle(h3: true, dataDir: first.DataDir))
        {
            g.Step();
            var id = g.Service.Accounts.Current!.UnionId;
            var file = File.ReadAllText(Path.Combine(first.DataDir!, LocalAchievementStore.FileName));
            Assert.Contains(id, file);
            Assert.Contains("ChaoJiHangMu", file);
        }

        using var again = new PlatformGame(dataDir: first.DataDir, settings: PlatformGame.Fast with { ComplianceCode = 500 });
        again.EnterGate();
        again.Step(5);
        var accounts = again.Service.Accounts;
        // Unlocks are looked up by the account's UnionId, so another id gets an empty list.
        Assert.Equal(new[] { "ChaoJiHangMu" }, again.Service.Achievements.UnlockedBy(accounts.Current!.UnionId));
        Assert.Empty(again.Service.Achievements.UnlockedBy("someone-else"));
    }

    [Fact]
    public void Several_unlocks_at_once_stack_their_toasts()
    {
        using var g = Battle(true, true, true);
        g.Step();
        var toasts = g.Scene.Objects.Where(o => o.Name == AchievementToast.RootName && o.Exists)
            .Select(o => o.GetBehaviour<AchievementToast>()!).ToList();
        Assert.Equal(3, toasts.Count);
        // Sorted slots of 0, 1 and 2 mean that no two toasts share a place.
        Assert.Equal(new[] { 0, 1, 2 }, toasts.Select(t => t.Slot).OrderBy(s => s));
    }

    [Fact]
    public void Without_a_logged_in_account_an_unlock_fails_with_the_services_reason()
    {
        // Enters the gate without passing it, so no account is logged in when the hull upgrade
        // asks for its achievement.
        var g = new PlatformGame(store: s => s.SetInt("hangmushengji", 1));
        g.EnterGate();
        g.Game.EnterBattle();
        g.Step();
        Assert.True(g.Logged("error: Achievement Failure: ID=Zhong1XingHangMu, ErrorCode=403, ErrorMsg=" + LocalGamePlatform.NotLoggedInMessage));
    }

    [Fact]
    public void Leaving_the_battle_unregisters_the_result_handler()
    {
        using var g = Battle();
        Assert.Equal(1, g.Service.AchievementCallbackCount);
        g.Tap("StartButton");
        g.Tap("zantingButton");
        g.Tap("fhzcdButton0");
        g.Tap("reportMenuButton"); // the battle report comes before the menu
        // A handler left registered would go on receiving results for a battle that is over, and
        // each new battle would add one more.
        Assert.Equal(0, g.Service.AchievementCallbackCount);
    }

    [Fact]
    public void The_menu_lists_all_eight_and_shows_which_are_unlocked()
    {
        // The second hull and the hundredth carrier give the two unlocks out of eight expected on
        // the menu button.
        using var g = Battle(h2: true);
        PlayerManager.Instance!.hangmu = 100;
        g.Step(2);
        g.Tap("StartButton");
        g.Tap("zantingButton");
        g.Tap("fhzcdButton0");
        g.Tap("reportMenuButton"); // the battle report comes before the menu
        g.Step(5);

        Assert.Equal("成就 2/8", g.Scene.Find(AchievementBoard.ButtonName)!.GetBehaviour<Button>()!.Text);
        g.Tap(AchievementBoard.ButtonName);
        g.Step(5);
        Assert.True(g.Shown(AchievementBoard.PanelName));
        for (var i = 0; i < 8; i++)
        {
            var id = AchievementCatalog.All[i].Id;
            // These two rows must read as unlocked and the other six as locked, in the catalog's
            // order.
            var on = id is "HangMu100" or "Zhong4XingHangMu";
            Assert.Equal(on ? GameTexts.Achievements.UnlockedText : GameTexts.Achievements.LockedText, g.Label("chengjiuState" + i).Text);
            Assert.Equal(AchievementCatalog.All[i].Name, g.Label("chengjiuName" + i).Text);
        }
        g.Tap(AchievementBoard.CloseName);
        Assert.False(g.Shown(AchievementBoard.PanelName));
    }
}
