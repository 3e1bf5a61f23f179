/*
 * Plays through the login gate frame by frame with the offline platform service, checking what is
 * on screen, in the log, in the settings store and in the service's account list. A test builds a
 * PlatformGame, enters the gate, and either calls LogIn or taps and types by itself, then steps
 * until an expected object shows. The service answers a few frames later, so results are waited
 * for and not read at once. A fixed ComplianceCode in the settings forces the answer; without it
 * the service's local rules decide from the account's verified and minor marks. The pass is held
 * in TapGameSDKManager, outside the scene, which is why re-entering the gate can open it directly.
 */
using Skerryfall.Game.Platform;
using Skerryfall.Game.Scenes;
using Skerryfall.Platform.Local;

namespace Skerryfall.Game.Tests.Platform;

/// <summary>
/// The login and compliance gate in its own scene with the offline platform: the login button after two
/// seconds, the login window, the compliance codes and their tips, the cached account, re-entry after a pass.
/// </summary>
public class LoginGateTests
{
    /// <summary>
    /// Names of the four tip objects, so a test can check that the tips it does not expect stay
    /// hidden.
    /// </summary>
    private static readonly string[] Tips = { "fcmTip", "smrzTip", "ljcwTip", "qhzhTip" };

    [Fact]
    public void The_game_starts_at_the_gate()
    {
        Assert.Equal(LoginScene.SceneName, GameModule.FirstScene);
    }

    [Fact]
    public void A_new_player_gets_the_login_button_after_two_seconds_logs_in_and_goes_on_to_the_menu()
    {
        using var g = new PlatformGame();
        g.EnterGate();
        Assert.False(g.Shown("Taptapbrn"));
        // Just short of two seconds, to catch a button that comes too early.
        g.Game.Host.RunUntilGameTime(1.9);
        Assert.False(g.Shown("Taptapbrn"));
        // Two seconds after the service answered that there is no cached account.
        g.StepUntil(() => g.Shown("TaptapButton"));
        // The upper bound is 2.0 s, plus the 0.05 s answer delay, plus three frames at 60 per
        // second, about 2.1 s in all.
        Assert.InRange(g.Loop.Clock.Time, 2.0, 2.0 + PlatformGame.Fast.PlatformAnswerSeconds + 3.0 / 60);
        Assert.False(g.Shown("Startbrn"));

        g.Tap("TaptapButton");
        Assert.True(g.Shown(LoginDialog.RootName));
        g.Type("海军上将");
        Assert.Equal("海军上将", g.Scene.FindBehaviour<LoginDialog>()!.TypedName);
        // Taken just before confirming, because setting up the store already flushes. A higher
        // count afterwards means the name was flushed during the login.
        var flushes = g.Store.FlushCalls;
        g.Tap(LoginDialog.ConfirmName);
        g.StepUntil(() => g.Shown("StartGameButton"), what: "the start button");

        var account = g.Service.Accounts.Current!;
        Assert.Equal("海军上将", account.Name);
        Assert.Matches("^[0-9a-f]{32}$", account.UnionId);
        Assert.True(g.Logged("登录成功，当前用户 ID：" + account.UnionId));
        Assert.True(g.Logged(TapGameSDKManager.PassLog));
        Assert.Equal("海军上将", g.Store.GetString("PlayerName"));
        Assert.True(g.Store.FlushCalls > flushes);
        Assert.Equal("海军上将", g.Scene.FindBehaviour<TapLoginScene>()!.playername);
        Assert.False(g.Shown("Taptapbrn"));
        Assert.False(g.Exists(LoginDialog.RootName));
        Assert.True(TapGameSDKManager.start);
        Assert.True(TapGameSDKManager.Instance.hasCheckedCompliance);

        g.Tap("StartGameButton");
        Assert.Equal(SceneNames.Start, g.Scene.Name);
    }

    [Fact]
    public void The_service_is_initialised_once_with_the_games_options()
    {
        using var g = new PlatformGame();
        // The scene is entered twice so that a second initialisation would show in InitCount.
        g.EnterGate();
        g.Game.Enter(LoginScene.SceneName);
        g.Step(5);

        Assert.Equal(1, g.Service.InitCount);
        Assert.True(g.Service.Initialised);
        Assert.Equal(DeploymentSettings.OfflineClientId, g.Service.Core!.ClientId);
        Assert.Equal(new TapComplianceOptions(true, true), g.Service.ComplianceOptions);
        Assert.Equal(new TapAchievementOptions(true), g.Service.AchievementOptions);
        Assert.DoesNotContain(DeploymentSettings.OfflineClientToken, g.Service.Core.ToString());
    }

    [Fact]
    public void A_cached_account_that_passes_shows_no_login_button_and_the_start_button_once_the_answer_comes()
    {
        // Owns the data directory for the whole test. Using declarations are disposed in reverse
        // order, so the second game is finished before this one deletes the directory.
        using var first = new PlatformGame(withDataDir: true);
        first.PassGateAsNewPlayer("老玩家");
        var id = first.Service.Accounts.Current!.UnionId;

        // A new run on the same device.
        using var g = new PlatformGame(dataDir: first.DataDir);
        g.EnterGate();
        g.StepUntil(() => TapGameSDKManager.start, what: "the pass");
        g.Step(); // the gate's next frame step acts on the flag
        Assert.False(g.Shown("Taptapbrn"));
        Assert.True(g.Shown("StartGameButton"));
        // Goes past the two-second mark, when the login button would appear if its timer were
        // still running.
        g.Game.Host.RunUntilGameTime(3);
        Assert.False(g.Shown("Taptapbrn"));
        // The cached account still goes through one compliance check in the new run; what is
        // skipped is the login, as the missing login line shows.
        Assert.Equal(1, g.Service.ComplianceChecks);
        Assert.Equal(id, g.Service.Accounts.Current!.UnionId);
        Assert.False(g.Logged("登录成功"));
    }

    [Fact]
    public void Entering_the_gate_again_after_a_pass_opens_it_in_the_first_frame_and_checks_nothing_again()
    {
        using var g = new PlatformGame();
        g.PassGateAsNewPlayer();
        var checks = g.Service.ComplianceChecks;

        g.Game.Enter(LoginScene.SceneName);

        // Asserted before any waiting: the pass from the first visit is enough, and no answer from
        // the service is needed.
        Assert.True(g.Shown("StartGameButton"));
        Assert.False(g.Shown("Taptapbrn"));
        // Three more seconds leave time for a late check or a delayed login button to show itself.
        g.Game.Host.RunUntilGameTime(g.Loop.Clock.Time + 3);
        Assert.Equal(checks, g.Service.ComplianceChecks);
        Assert.False(g.Shown("Taptapbrn"));
        Assert.Equal(1, g.Service.InitCount);
    }

    [Theory]
    [InlineData(1100, "fcmTip")]
    [InlineData(9002, "smrzTip")]
    [InlineData(1200, "ljcwTip")]
    [InlineData(1001, "qhzhTip")]
    public void A_refusal_shows_its_tip_and_the_login_button_and_logging_in_again_hides_the_tip(int code, string tip)
    {
        using var g = new PlatformGame(PlatformGame.Fast with { ComplianceCode = code });
        g.EnterGate();
        g.LogIn("小明");
        g.StepUntil(() => g.Shown(tip), what: tip);
        g.Step();

        Assert.True(g.Shown("TaptapButton"));
        Assert.False(g.Shown("Startbrn"));
        Assert.False(TapGameSDKManager.start);
        foreach (var other in Tips)
            if (other != tip) Assert.False(g.Shown(other), other);
        // 9002 also logs the player out, so the next login starts from scratch.
        Assert.Equal(code == 9002, g.Service.Accounts.Current == null);

        g.Tap("TaptapButton");
        // The tip goes as soon as the button is tapped, before a name is entered or a new answer
        // arrives.
        Assert.False(g.Shown(tip));
        Assert.True(g.Shown(LoginDialog.RootName));
    }

    [Fact]
    public void Code_1000_leaves_the_gate_as_it_was_and_an_unknown_code_is_only_logged()
    {
        // Each code gets a game of its own, disposed at the end of its pass, so the check count
        // starts from zero both times.
        foreach (var code in new[] { 1000, 4321 })
        {
            using var g = new PlatformGame(PlatformGame.Fast with { ComplianceCode = code });
            g.EnterGate();
            g.LogIn("小红");
            g.StepUntil(() => g.Service.Dialog == null && !g.Exists(LoginDialog.RootName));
            // Thirty frames are half a second, ten times the service's answer delay, so an answer
            // that changed the gate would have taken effect by now.
            g.Step(30);

            Assert.Equal(1, g.Service.ComplianceChecks);
            Assert.False(TapGameSDKManager.start);
            Assert.False(g.Shown("Startbrn"));
            foreach (var tip in Tips) Assert.False(g.Shown(tip), tip);
            Assert.True(g.Shown("Taptapbrn")); // as it was when the login began
            // Both codes leave the screen alike; the log line is what tells the unknown code from
            // 1000.
            Assert.Equal(code != 1000, g.Logged(TapGameSDKManager.OtherLog));
        }
    }

    /// <summary>
    /// The second row is a minor and unverified as well, and gets the tip for missing verification,
    /// so that rule comes before the one on age. The third row is the same account as the first,
    /// but the player chooses to switch.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "fcmTip")]
    [InlineData(false, false, false, "smrzTip")]
    [InlineData(true, false, true, "qhzhTip")]
    public void The_local_rules_refuse_a_minor_or_an_unverified_account_and_offer_another_account(bool verified, bool adult, bool switchAccount, string tip)
    {
        using var g = new PlatformGame();
        g.EnterGate();
        g.LogIn("少年", minor: !adult, verified: verified);
        g.StepUntil(() => g.Shown(ComplianceNotice.RootName), what: "the service's notice");
        Assert.False(TapGameSDKManager.start);

        // The service holds its answer until the player closes the notice, so the gate's tip can
        // be expected only after this tap.
        g.Tap(switchAccount ? ComplianceNotice.SwitchName : ComplianceNotice.OkName);
        g.StepUntil(() => g.Shown(tip), what: tip);

        Assert.True(g.Shown("TaptapButton"));
        // Switching account or lacking verification logs the player out. A verified minor who
        // presses OK stays logged in although the gate remains shut.
        Assert.Equal(switchAccount || !verified, g.Service.Accounts.Current == null);
    }

    [Fact]
    public void An_adult_verified_account_passes_by_the_local_rules()
    {
        using var g = new PlatformGame();
        g.EnterGate();
        g.LogIn("成年人", minor: false, verified: true);
        g.StepUntil(() => TapGameSDKManager.start);
        g.Step();
        Assert.False(g.Exists(ComplianceNotice.RootName));
        Assert.True(g.Shown("StartGameButton"));
    }

    [Fact]
    public void Cancelling_the_login_only_logs_it_and_the_login_button_stays()
    {
        using var g = new PlatformGame();
        g.EnterGate();
        g.StepUntil(() => g.Shown("TaptapButton"));
        g.Tap("TaptapButton");
        g.Tap(LoginDialog.CancelName);
        g.Step(3);

        Assert.True(g.Logged(TapLoginScene.LoginCancelledLog));
        Assert.False(g.Exists(LoginDialog.RootName));
        Assert.True(g.Shown("TaptapButton"));
        // A cancelled login leaves no trace behind: no account, no compliance check and no stored
        // player name.
        Assert.Null(g.Service.Accounts.Current);
        Assert.Equal(0, g.Service.ComplianceChecks);
        Assert.False(g.Store.HasKey("PlayerName"));
    }

    [Fact]
    public void The_login_window_refuses_an_empty_name_and_edits_what_was_typed()
    {
        using var g = new PlatformGame();
        g.EnterGate();
        g.StepUntil(() => g.Shown("TaptapButton"));
        g.Tap("TaptapButton");
        // Blanks alone count as empty when confirming, but they are not removed from the field,
        // which matters for the lengths below.
        g.Type("   ");
        g.Tap(LoginDialog.ConfirmName);
        Assert.Equal(GameTexts.PlatformLogin.EmptyNameText, g.Label(LoginDialog.HintName).Text);
        Assert.True(g.Shown(LoginDialog.RootName));

        // The control character is dropped while typing and Backspace removes the "c", which
        // leaves the three blanks and "ab".
        g.Type("ab\u0007c");
        g.Game.Host.PressKey(Engine.Input.Key.Backspace);
        g.Step();
        var dialog = g.Scene.FindBehaviour<LoginDialog>()!;
        Assert.Equal("   ab", dialog.TypedName);
        // The field already holds 5 characters, and the surplus of the 30 typed is cut off at
        // MaxNameLength.
        g.Type(new string('长', 30));
        Assert.Equal(LoginDialog.MaxNameLength, dialog.TypedName.Length);

        // Enter confirms as the button does. The account's name has lost the leading blanks: 16
        // characters in the field, less 3, gives "ab" and 11 more.
        g.Game.Host.PressKey(Engine.Input.Key.Enter);
        g.Step();
        g.StepUntil(() => g.Service.Accounts.Current != null);
        Assert.Equal(("ab" + new string('长', 11)), g.Service.Accounts.Current!.Name);
    }

    [Fact]
    public void The_same_name_is_the_same_account_and_every_new_account_gets_its_own_random_id()
    {
        // Code 1001 refuses each login, which brings the login button back and lets one game log
        // in several times. The data directory is needed for the second run at the end.
        using var g = new PlatformGame(PlatformGame.Fast with { ComplianceCode = 1001 }, withDataDir: true);
        g.EnterGate();
        g.LogIn("甲");
        g.StepUntil(() => g.Shown("qhzhTip"));
        var a = g.Service.Accounts.ByName("甲")!.UnionId;
        g.LogIn("乙");
        // The tip also showed after the first login, so the check count is needed to tell that
        // this one has been answered.
        g.StepUntil(() => g.Service.ComplianceChecks == 2 && g.Shown("qhzhTip"));
        var b = g.Service.Accounts.ByName("乙")!.UnionId;
        g.LogIn("甲");
        g.StepUntil(() => g.Service.ComplianceChecks == 3);

        Assert.NotEqual(a, b);
        Assert.Equal(a, g.Service.Accounts.Current!.UnionId);
        // Three logins but two accounts: the name "甲" was looked up again and not added anew.
        Assert.Equal(2, g.Service.Accounts.Accounts.Count);
        Assert.Equal("甲", g.Store.GetString("PlayerName"));

        // Another run on the same data dir knows both accounts by the same ids.
        using var again = new PlatformGame(dataDir: g.DataDir);
        again.EnterGate();
        again.Step();
        Assert.Equal(a, again.Service.Accounts.ByName("甲")!.UnionId);
        Assert.Equal(b, again.Service.Accounts.ByName("乙")!.UnionId);
    }

    [Fact]
    public void An_unreadable_account_file_is_set_aside_and_the_login_button_is_offered()
    {
        // This game is never taken to the gate; it is here to create the data directory and to
        // delete it afterwards.
        using var first = new PlatformGame(withDataDir: true);
        var path = Path.Combine(first.DataDir!, LocalAccountStore.FileName);
        File.WriteAllText(path, "{\"version\": 1, \"accounts\": [");

        using var g = new PlatformGame(dataDir: first.DataDir);
        g.EnterGate();
        g.StepUntil(() => g.Shown("TaptapButton"));

        Assert.True(g.Logged(TapLoginScene.NoCachedAccountLog));
        Assert.True(g.Logged("accounts.json could not be read"));
        var aside = path + ".corrupt-1";
        Assert.Equal("{\"version\": 1, \"accounts\": [", File.ReadAllText(aside));
        // The damaged file has been moved, so the path is free and no file stands there until an
        // account is saved.
        Assert.False(File.Exists(path));

        // The login creates a fresh accounts file and must leave the one set aside as it was.
        g.LogIn("新号");
        g.StepUntil(() => TapGameSDKManager.start);
        Assert.True(File.Exists(path));
        Assert.Equal("{\"version\": 1, \"accounts\": [", File.ReadAllText(aside));
    }

    [Fact]
    public void With_a_bad_client_id_the_service_is_unavailable_the_login_fails_and_the_game_runs_on()
    {
        // The id breaks the required form, so the game installs the unavailable platform at start
        // and the gate has to cope with its failures.
        using var g = new PlatformGame(deployment: new DeploymentSettings { ClientId = "NOT-AN-ID" });
        g.EnterGate();
        g.StepUntil(() => g.Shown("TaptapButton"));
        g.Tap("TaptapButton");
        g.Step(3);

        Assert.IsType<UnavailableGamePlatform>(PlatformServices.Platform);
        // Reported once at start; the failing login afterwards does not repeat the configuration
        // error.
        Assert.Equal(1, g.LogCount("config: clientId"));
        Assert.True(g.Logged(TapLoginScene.NoCachedAccountLog));
        Assert.True(g.Logged("登录失败，出现异常：" + UnavailableGamePlatform.Message));
        Assert.True(g.Shown("TaptapButton"));
        // The failure is caught and logged by the login code, so nothing reaches the game loop as
        // an unhandled exception.
        Assert.Equal(0, g.Loop.ExceptionCount);
    }

    [Fact]
    public void Leaving_the_gate_with_the_login_window_open_cancels_the_login()
    {
        using var g = new PlatformGame();
        g.EnterGate();
        g.StepUntil(() => g.Shown("TaptapButton"));
        g.Tap("TaptapButton");
        // Leaves without touching the window. The two frames after it let the scene change and the
        // cancellation run, and the cancelled login must not surface as an exception in the loop.
        g.Loop.Scenes.LoadScene(SceneNames.Start);
        g.Step(2);

        Assert.Null(g.Service.Dialog);
        Assert.Equal(0, g.Loop.ExceptionCount);
    }
}
