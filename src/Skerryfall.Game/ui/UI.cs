using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game.Ui;

/// <summary>
/// The main menu: start and continue go to a battle, the refit button opens the refit screen and its back button
/// closes it, and the settings button opens the audio settings panel. Every button clicks through the refit
/// screen's sound first.
/// </summary>
public sealed class UI : Behaviour
{
    public Button? startbrt;
    public Button? jixubrt;
    public Button? hmgzbrt;
    public Button? hmgzfhbrt;

    /// <summary>The refit screen's panel.</summary>
    public SceneObject? hangmugaizhuangUI;

    /// <summary>Opens the audio settings panel.</summary>
    public Button? shezhibrt;

    /// <summary>Closes the audio settings panel.</summary>
    public Button? shezhifhbrt;

    /// <summary>The audio settings panel.</summary>
    public SceneObject? shezhiUI;

    /// <summary>Opens and closes the game settings panel (fullscreen, frame counter, mirrored controls).</summary>
    public Button? youxishezhibrt;
    public Button? youxishezhifhbrt;
    public SceneObject? youxishezhiUI;

    /// <summary>Opens the key, mouse and gamepad card.</summary>
    public Button? bangzhubrt;

    /// <summary>The key, mouse and gamepad card.</summary>
    public SceneObject? helpUI;

    /// <summary>Saves and closes the game.</summary>
    public Button? tuichubrt;

    protected override void OnStart()
    {
        startbrt?.OnClick.AddListener(StartGame);
        jixubrt?.OnClick.AddListener(JiXuGame);
        hmgzbrt?.OnClick.AddListener(HangMuGaiZhuangUI);
        hmgzfhbrt?.OnClick.AddListener(FanHui);
        shezhibrt?.OnClick.AddListener(SheZhiUI);
        shezhifhbrt?.OnClick.AddListener(GuanBiSheZhi);
        bangzhubrt?.OnClick.AddListener(BangZhu);
        youxishezhibrt?.OnClick.AddListener(YouXiSheZhi);
        youxishezhifhbrt?.OnClick.AddListener(GuanBiYouXiSheZhi);
        tuichubrt?.OnClick.AddListener(TuiChu);
    }

    public void YouXiSheZhi()
    {
        Click();
        youxishezhiUI?.SetActive(true);
    }

    public void GuanBiYouXiSheZhi()
    {
        Click();
        youxishezhiUI?.SetActive(false);
    }

    public void BangZhu()
    {
        Click();
        helpUI?.SetActive(true);
    }

    /// <summary>Quit: everything is saved, then the window is asked to close.</summary>
    public void TuiChu()
    {
        Click();
        DesktopHooks.Quit(Loop);
    }

    private static void Click() => HangMuGaiZhuang.Instance?.AnNiu();

    /// <summary>A fresh battle from the saved profile.</summary>
    public void StartGame()
    {
        Click();
        Loop.Scenes.LoadScene(SceneNames.Battle);
    }

    /// <summary>The same as start: no battle carries over from the last one.</summary>
    public void JiXuGame()
    {
        Click();
        Loop.Scenes.LoadScene(SceneNames.Battle);
    }

    public void HangMuGaiZhuangUI()
    {
        Click();
        hangmugaizhuangUI?.SetActive(true);
    }

    public void FanHui()
    {
        Click();
        hangmugaizhuangUI?.SetActive(false);
    }

    public void SheZhiUI()
    {
        Click();
        shezhiUI?.SetActive(true);
    }

    public void GuanBiSheZhi()
    {
        Click();
        shezhiUI?.SetActive(false);
    }
}
