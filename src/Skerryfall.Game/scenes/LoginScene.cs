using System.Collections.Immutable;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Scenes;

/// <summary>
/// The login and compliance gate, the first scene of a run: the title over the sea, the login button (shown by
/// the gate when there is no account), the four tips for a refusal and the start button that leads on to the
/// main menu once play is allowed. It also holds the advertising SDK's initialiser, so the SDK is up before the
/// menu's first advert load. Every value the gate leaves to its scene is here.
/// </summary>
public static class LoginScene
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "TapLogin";

    // Layout on the 1080 × 1920 canvas: everything pressed sits in the lower half.
    public static readonly UiRect TitleRect = new(0f, 200f, 1080f, 160f);
    public static readonly UiRect TitleLatinRect = new(0f, 360f, 1080f, 70f);
    public static readonly UiRect CarrierRect = new(490f, 470f, 100f, 320f);
    public static readonly UiRect TipRect = new(90f, 830f, 900f, 360f);
    public static readonly UiRect ButtonRect = new(220f, 1280f, 640f, 150f);
    public static readonly UiRect ButtonHintRect = new(90f, 1450f, 900f, 60f);
    public static readonly UiRect AdviceRect = new(40f, 1730f, 1000f, 130f);
    public const float TitleFont = 124f;
    public const float ButtonFont = 58f;

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        camera.Background = Palette.Sea;

        // The advertising SDK starts here, once per run.
        scene.CreateObject("PocketAdsHelper").AddBehaviour<PocketAdsHelper>();

        var gateObj = scene.CreateObject("TapLoginScene");
        var click = gateObj.AddBehaviour<AudioSource>();
        var gate = gateObj.AddBehaviour<TapLoginScene>();

        var canvas = UiKit.Canvas(scene);
        var deco = UiKit.Group(canvas, "GateBackdrop", new UiRect(0f, 0f, 1080f, 1920f));
        UiKit.Sea(deco, WaveMarks.AsSpan());
        UiKit.Carrier(deco, CarrierRect, AdvertArt.Carrier);
        UiKit.Label(canvas, "Title", TitleRect, GameTexts.Login.TitleText, TitleFont);
        UiKit.Label(canvas, "TitleLatin", TitleLatinRect, GameTexts.Login.TitleLatin, 48f, TextAlign.Center, Palette.TextDim);

        gate.fcmTip = Tip(canvas, "fcmTip", GameTexts.Login.FcmTitle, GameTexts.Login.FcmText);
        gate.smrzTip = Tip(canvas, "smrzTip", GameTexts.Login.SmrzTitle, GameTexts.Login.SmrzText);
        gate.ljcwTip = Tip(canvas, "ljcwTip", GameTexts.Login.LjcwTitle, GameTexts.Login.LjcwText);
        gate.qhzhTip = Tip(canvas, "qhzhTip", GameTexts.Login.QhzhTitle, GameTexts.Login.QhzhText);

        var login = UiKit.Group(canvas, "Taptapbrn", new UiRect(0f, 0f, 1080f, 1920f));
        gate.TaptapButton = UiKit.Button(login, "TaptapButton", ButtonRect, GameTexts.Login.LoginText, ButtonFont, Palette.ButtonGreen);
        UiKit.Label(login, "LoginHint", ButtonHintRect, GameTexts.Login.LoginHint, 36f, TextAlign.Center, Palette.TextDim);
        gate.Taptapbrn = login;
        login.SetActive(false);

        var startObj = UiKit.Group(canvas, "Startbrn", new UiRect(0f, 0f, 1080f, 1920f));
        var start = UiKit.Button(startObj, "StartGameButton", ButtonRect, GameTexts.Login.StartText, ButtonFont, Palette.ButtonGreen);
        UiKit.Label(startObj, "StartHint", ButtonHintRect, GameTexts.Login.StartHint, 36f, TextAlign.Center, Palette.TextDim);
        // The gate itself loads no scene: its start button leads on to the main menu.
        start.OnClick.AddListener(() =>
        {
            click.PlayOneShot(Sounds.Click);
            scene.Loop.Scenes.LoadScene(SceneNames.Start);
        });
        gate.Startbrn = startObj;
        startObj.SetActive(false);

        UiKit.Label(canvas, "HealthAdvice", AdviceRect, GameTexts.Login.HealthAdvice, 34f, TextAlign.Center, Palette.TextDim);
    }

    private static SceneObject Tip(SceneObject canvas, string name, string title, string text)
    {
        var (tip, panel) = UiKit.Panel(canvas, name, TipRect, Palette.PanelDark);
        panel.RaycastTarget = false;
        UiKit.Label(tip, name + "Title", new UiRect(0f, 30f, TipRect.Width, 80f), title, 52f, TextAlign.Center, Palette.TextGold);
        UiKit.Label(tip, name + "Text", new UiRect(50f, 130f, TipRect.Width - 100f, 200f), text, 40f, TextAlign.Left);
        tip.SetActive(false);
        return tip;
    }

    /// <summary>Short wave marks on the sea behind the title: x, y, length.</summary>
    private static readonly ImmutableArray<(float X, float Y, float W)> WaveMarks =
    [
        (90, 140, 110), (860, 110, 80), (150, 560, 90), (820, 640, 130), (230, 900, 70),
        (790, 980, 100), (70, 1120, 80), (930, 1220, 70), (50, 1560, 90), (940, 1640, 60),
    ];
}
