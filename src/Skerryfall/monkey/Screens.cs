using Skerryfall.Engine.Core;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Scenes;
using Skerryfall.Platform.Local;

namespace Skerryfall.Monkey;

/// <summary>
/// Which of the game's screens are on show after a frame, by the objects that make them: the login gate and its
/// refusal tips, the platform's login window and notices, the main menu with the refit screen, the achievements
/// and the audio settings, the battle with its start, pause, defeat and level-up panels, and the house advert over
/// any of them. A frame can show more than one (a battle under its pause panel, an advert over the refit screen).
/// </summary>
public sealed class Screens
{
    // ---- names, in the order the report lists them ----

    public const string Gate = "gate";
    public const string GateTip = "gateTip";
    public const string Login = "login";
    public const string Notice = "notice";
    public const string Menu = "menu";
    public const string Refit = "refit";
    public const string Achievements = "achievements";
    public const string Audio = "audio";
    public const string BattleStart = "battleStart";
    public const string Battle = "battle";
    public const string Pause = "pause";
    public const string Defeat = "defeat";
    public const string Report = "report";
    public const string Chooser = "chooser";
    public const string Advert = "advert";

    public static readonly string[] All =
        [Gate, GateTip, Login, Notice, Menu, Refit, Achievements, Audio, BattleStart, Battle, Pause, Defeat, Report, Chooser, Advert];

    private static readonly string[] GateTips = ["fcmTip", "smrzTip", "ljcwTip", "qhzhTip"];

    private readonly long[] _frames = new long[All.Length];
    private readonly List<string> _now = new();
    private Scene? _scene;
    private readonly List<SceneObject> _panels = new();
    private SceneObject? _refit, _audio, _achievements, _startPanel, _pausePanel, _defeatPanel, _reportPanel, _chooserPanel;

    /// <summary>The screens on show after the last frame looked at.</summary>
    public IReadOnlyList<string> Now => _now;

    /// <summary>Frames each screen was on show, in the order of <see cref="All"/>.</summary>
    public IReadOnlyList<long> Frames => _frames;

    public bool IsShowing(string screen) => _now.Contains(screen);

    /// <summary>Looks at the scene after a frame and counts what is on show.</summary>
    public void Look(Scene? scene)
    {
        _now.Clear();
        if (scene == null || scene.Unloaded) return;
        if (!ReferenceEquals(scene, _scene)) Learn(scene);

        switch (scene.Name)
        {
            case LoginScene.SceneName:
                _now.Add(Gate);
                foreach (var tip in _panels)
                    if (tip.ActiveInHierarchy) { _now.Add(GateTip); break; }
                break;
            case SceneNames.Start:
                var any = false;
                if (Shown(_refit)) { _now.Add(Refit); any = true; }
                if (Shown(_achievements)) { _now.Add(Achievements); any = true; }
                if (Shown(_audio)) { _now.Add(Audio); any = true; }
                if (!any) _now.Add(Menu);
                break;
            case SceneNames.Battle:
                var panel = false;
                if (Shown(_startPanel)) { _now.Add(BattleStart); panel = true; }
                if (Shown(_pausePanel)) { _now.Add(Pause); panel = true; }
                if (Shown(_defeatPanel)) { _now.Add(Defeat); panel = true; }
                if (Shown(_reportPanel)) { _now.Add(Report); panel = true; }
                if (Shown(_chooserPanel)) { _now.Add(Chooser); panel = true; }
                if (!panel) _now.Add(Battle);
                break;
        }

        // The outside services' windows are roots of their own over whatever scene is up.
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.ActiveInHierarchy) continue;
            var name = r.Name;
            if (name == LoginDialog.RootName) Add(Login);
            else if (name == ComplianceNotice.RootName) Add(Notice);
            else if (name == AdvertOverlay.RootName) Add(Advert);
        }

        foreach (var s in _now) _frames[Array.IndexOf(All, s)]++;
    }

    /// <summary>Screens never shown so far.</summary>
    public IEnumerable<string> Missed()
    {
        for (var i = 0; i < All.Length; i++)
            if (_frames[i] == 0) yield return All[i];
    }

    private void Add(string screen)
    {
        if (!_now.Contains(screen)) _now.Add(screen);
    }

    private static bool Shown(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;

    /// <summary>A new scene: finds its panels once (they exist, hidden, from the scene's building on).</summary>
    private void Learn(Scene scene)
    {
        _scene = scene;
        _panels.Clear();
        _refit = _audio = _achievements = _startPanel = _pausePanel = _defeatPanel = _reportPanel = _chooserPanel = null;
        switch (scene.Name)
        {
            case LoginScene.SceneName:
                foreach (var name in GateTips)
                    if (scene.FindIncludingInactive(name) is { } tip) _panels.Add(tip);
                break;
            case SceneNames.Start:
                _refit = scene.FindIncludingInactive("hangmugaizhuangUI");
                _audio = scene.FindIncludingInactive("shezhiUI");
                _achievements = scene.FindIncludingInactive(AchievementBoard.PanelName);
                break;
            case SceneNames.Battle:
                _startPanel = scene.FindIncludingInactive("StartTipUI");
                _pausePanel = scene.FindIncludingInactive("zantingUI");
                _defeatPanel = scene.FindIncludingInactive("isDefeatUI");
                _reportPanel = scene.FindIncludingInactive("BattleReportUI");
                _chooserPanel = scene.FindIncludingInactive("UPUI");
                break;
        }
    }
}
