/*
 * Drives whole game screens in a test host and sets the store's LastSaveFailure by hand to see how
 * the save notice reacts. No real write has to fail: the field is set, a step is run, and the
 * scene is then searched for the notice object. Small helpers find the notice, read its label and
 * compare its rectangle with the controls in use, and the tests call them again after each tap
 * that changes the screen. The step between a change and its check matters, because the notice is
 * expected to catch up on the next frame.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.Saving;

/// <summary>
/// A save that fails is told to the player: a notice in the game's language naming the cause, on every screen,
/// where it covers no control, for as long as saves fail.
/// </summary>
public class SaveNoticeTests
{
    private static readonly SaveFailure DiskFull = new(SaveFailureKind.DiskFull, "No space left on device");

    /// <summary>
    /// Inactive objects are searched too, so null means the notice was never made, while a hidden
    /// notice is still returned. The last test depends on that difference.
    /// </summary>
    private static SceneObject? Notice(GameTestHost game) => game.Scene.FindIncludingInactive(SaveNotice.RootName);

    /// <summary>
    /// The pattern fails for a null object as well as for an inactive one, so a missing notice and
    /// a hidden one both count as not shown.
    /// </summary>
    private static bool Shown(GameTestHost game) => Notice(game) is { ActiveInHierarchy: true };

    private static string NoticeText(GameTestHost game) =>
        Notice(game)!.GetBehaviourInChildren<Label>()!.Text;

    /// <summary>Every control a finger can use on the screen as it is now.</summary>
    private static IEnumerable<Widget> Controls(Scene scene) =>
        scene.Objects.Where(o => o.ActiveInHierarchy)
            .SelectMany(o => new Widget?[] { o.GetBehaviour<Button>(), o.GetBehaviour<Slider>(), o.GetBehaviour<Toggle>(),
                o.GetBehaviour<Joystick>(), o.GetBehaviour<ScrollView>() })
            .OfType<Widget>();

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with a
    /// spanning 0 to 10 and b starting at 10, the test 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Checks the notice in two ways: by area against the controls active at this moment, and by
    /// whether its widgets take input. It has to be called again after each panel opens, since the
    /// set of controls changes with it. The state text goes into the failure message to tell which
    /// screen broke.
    /// </summary>
    private static void AssertCoversNoControl(GameTestHost game, string state)
    {
        var notice = Notice(game)!;
        Assert.True(notice.ActiveInHierarchy, state + ": the notice is not shown");
        var rect = notice.GetBehaviour<Widget>()!.WorldRect;
        foreach (var control in Controls(game.Scene))
            Assert.False(Overlap(rect, control.WorldRect), $"{state}: the notice covers {control.Owner.Name}");
        // The root and its children are gathered together, because a single label left as a
        // raycast target could swallow a tap even if the root lets it through.
        var widgets = new List<Widget>();
        notice.GetBehavioursInChildren(widgets);
        Assert.All(widgets, w => Assert.False(w.RaycastTarget, state + ": the notice takes fingers"));
    }

    /// <summary>The screens a player can be on, each with its panels opened in turn.</summary>
    public static TheoryData<string> Screens() => new() { "gate", "menu", "battle" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_failed_save_shows_a_notice_naming_the_cause_that_covers_no_control(string screen)
    {
        var game = new GameTestHost();
        switch (screen)
        {
            case "gate": game.Enter(LoginScene.SceneName); break;
            case "menu": game.Enter(SceneNames.Start); break;
            default: game.EnterBattle(); break;
        }
        game.Step(150); // the gate's login button comes after two seconds
        // Checked before the failure is set, so the notice seen later must come from the failure
        // and not from entering the screen.
        Assert.False(Shown(game));

        game.Store.LastSaveFailure = DiskFull;
        game.Step();

        Assert.Equal("存档失败：磁盘空间已满\n" + GameTexts.SaveNotice.HintText, NoticeText(game));
        AssertCoversNoControl(game, screen);

        switch (screen)
        {
            case "menu":
                // Each panel is closed before the next is opened, so the check sees one panel's
                // controls at a time.
                foreach (var (open, close) in new[] { ("hmgzbrt", "hmgzfhbrt"), ("shezhibrt", "shezhifhbrt"),
                             (AchievementBoard.ButtonName, AchievementBoard.CloseName) })
                {
                    game.Host.Tap(open);
                    game.Step();
                    AssertCoversNoControl(game, "menu, " + open);
                    game.Host.Tap(close);
                    game.Step();
                }
                break;
            case "battle":
                game.Host.Tap("StartButton");
                game.Step(30);
                AssertCoversNoControl(game, "battle, running");
                game.Host.Tap("zantingButton");
                game.Step();
                AssertCoversNoControl(game, "battle, paused");
                game.Host.Tap("jixuButton");
                // Defeat is set directly on the running battle, after resuming, so that the defeat
                // screen is checked and not the pause panel; two steps let it appear.
                Game.Battle.PlayerManager.Instance!.isDefeat = true;
                game.Step(2);
                AssertCoversNoControl(game, "battle, defeated");
                // The player is revived first, so the level-up offer is checked in a battle that
                // is no longer lost.
                Game.Battle.PlayerManager.Instance!.FuHuo();
                Game.Progression.ZhanDouUPLv.Instance!.ShowRewardUI();
                game.Step();
                AssertCoversNoControl(game, "battle, choosing a level-up");
                break;
        }
    }

    [Fact]
    public void The_notice_stays_while_saves_fail_follows_the_player_to_the_next_screen_and_goes_once_one_succeeds()
    {
        var game = new GameTestHost();
        game.Enter(SceneNames.Start);
        game.Store.LastSaveFailure = new SaveFailure(SaveFailureKind.InTheWay, "Is a directory");
        game.Step(30);
        Assert.True(Shown(game));
        Assert.StartsWith("存档失败：存档位置被同名文件夹占用", NoticeText(game));

        // The failure stays set while the scene changes, so the battle scene has to show the
        // notice without a new failure being reported.
        game.Host.Tap("startbrt");
        game.Step(3);
        Assert.Equal(SceneNames.Battle, game.Scene.Name);
        Assert.True(Shown(game));

        // The cause changes while the notice is already up, which proves the text is refreshed and
        // not fixed when the notice first appears.
        game.Store.LastSaveFailure = DiskFull;
        game.Step();
        Assert.StartsWith("存档失败：磁盘空间已满", NoticeText(game));

        game.Store.LastSaveFailure = null;
        game.Step();
        Assert.False(Shown(game));
        // Half a second more, at 60 frames a second, shows that the notice does not come back by
        // itself.
        game.Step(30);
        Assert.False(Shown(game));
    }

    [Theory]
    [InlineData(SaveFailureKind.DiskFull, "磁盘空间已满")]
    [InlineData(SaveFailureKind.ReadOnly, "存档位置为只读")]
    [InlineData(SaveFailureKind.NoPermission, "没有写入存档位置的权限")]
    [InlineData(SaveFailureKind.InTheWay, "存档位置被同名文件夹占用")]
    [InlineData(SaveFailureKind.Other, "无法写入存档文件")]
    public void Each_cause_is_named_in_plain_words(SaveFailureKind kind, string cause)
    {
        Assert.Equal("存档失败：" + cause, SaveNotice.Headline(kind));
    }

    [Fact]
    public void A_game_whose_saves_work_has_no_notice_object_at_all()
    {
        var game = new GameTestHost();
        game.EnterBattle();
        game.Host.Tap("StartButton");
        game.Step(120);
        Assert.Null(Notice(game));
    }
}
