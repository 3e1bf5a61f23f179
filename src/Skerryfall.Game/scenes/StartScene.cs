using System.Collections.Immutable;
using System.Numerics;
using Skerryfall.Engine;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Scenes;

/// <summary>
/// The main menu "Start": title, start and continue, the refit screen (hidden until opened) and the audio
/// settings panel (hidden until opened). All values the menu's behaviours leave to their scene live here.
/// Everything a thumb presses sits in the lower half, or at the right edge of the refit list.
/// </summary>
public static class StartScene
{
    // ---- audio settings ----

    /// <summary>The sliders' range in mixer dB: silence to full.</summary>
    public const float VolumeMinDb = AudioMixer.SilenceDb;
    public const float VolumeMaxDb = 0f;

    /// <summary>Where the sliders stand when nothing is stored.</summary>
    public const float VolumeStartDb = 0f;

    /// <summary>The mute switch when nothing is stored.</summary>
    public const bool MutedAtStart = false;

    /// <summary>
    /// The mixer's levels when the menu starts, before the stored settings are applied. The mixer lives as long as
    /// the game, so without this a mute from before a refund (which clears the stored settings) would keep the game
    /// silent while the panel shows full volume.
    /// </summary>
    public const float MixerStartDb = 0f;

    // ---- the version line and the purchase buttons (the texts are in GameTexts) ----

    /// <summary>The version line in the menu's top right corner, small and dim.</summary>
    public static string VersionLine => GameTexts.Menu.VersionCaption + " " + GameVersion.Text;

    /// <summary>Object names of the nineteen purchase buttons, after their handlers.</summary>
    public static readonly ImmutableArray<string> BuyButtonNames =
    [
        "HuWeiJianLvUP", "HuWeiJianNumUP", "FeiJiLvUP", "FeiJiNumUP", "ZhenChaJiGLUP", "JianJiJiGLUP",
        "ZhanDouJiGLUP", "FanJianJiGLUP", "HongZhaJiGLUP", "HuJiaLvUP", "PaoTaiLvUP", "ZhuanXiangLvUP",
        "JiaSuLvUP", "HuoLiZhiYuanLvUP", "DiaoLuoWuZiLvUP", "WeiXiuJiaSuLvUP",
        "HangMuShengJiUP", "HangMuShengJi2UP", "HangMuShengJi3UP",
    ];

    // ---- layout, in canvas units (1080 × 1920) ----

    public const float MenuButtonWidth = 640f;
    public const float MenuButtonHeight = 136f;
    public const float MenuButtonTop = 970f;
    public const float MenuButtonGap = 20f;
    public const float MenuButtonFont = 58f;

    /// <summary>The lower rows hold two buttons each, side by side, with this gap between.</summary>
    public const float PairGap = 30f;
    public const float PairButtonWidth = (MenuButtonWidth - PairGap) / 2;
    public const float PairButtonFont = 52f;

    /// <summary>The menu's left edge for its buttons, and the top of its n-th row.</summary>
    public const float MenuLeft = (1080f - MenuButtonWidth) / 2;
    public static float MenuRow(int n) => MenuButtonTop + n * (MenuButtonHeight + MenuButtonGap);

    /// <summary>The left and the right one of a row's pair.</summary>
    public static UiRect PairLeft(int row) => new(MenuLeft, MenuRow(row), PairButtonWidth, MenuButtonHeight);
    public static UiRect PairRight(int row) => new(MenuLeft + PairButtonWidth + PairGap, MenuRow(row), PairButtonWidth, MenuButtonHeight);

    /// <summary>The refit list: a scroll view between the supplies line and the tip strip.</summary>
    public static readonly UiRect RefitList = new(40f, 270f, 1000f, 1190f);
    public const float RowHeight = 200f;
    public const float RowPitch = 216f;

    /// <summary>
    /// The descriptions' size: at this size "航母炮台发射子弹数加1，攻击加10%" and every other level's text stays in
    /// its box (a closing '%' is never carried to the next line, so it must not be the one to overflow).
    /// </summary>
    public const float DescriptionFont = 34f;

    /// <summary>The refit screen covers the whole menu: a dark sea blue, opaque so the title does not show through.</summary>
    public static readonly Color RefitBackground = new(9, 24, 44);

    // ---- build ----

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        camera.Background = Palette.Sea;

        // The refit screen comes first: it is the profile record, and its frame step runs before any button's.
        var refitObj = scene.CreateObject("HangMuGaiZhuang");
        var click = refitObj.AddBehaviour<AudioSource>();
        var refit = refitObj.AddBehaviour<HangMuGaiZhuang>();
        refit.anniuaudioSource = click;
        refit.anniuClip = Sounds.Click;

        var audio = scene.CreateObject("AudioManager").AddBehaviour<AudioManager>();
        audio.audioMixer = scene.Loop.Audio.Mixer;
        audio.audioMixer.SetFloat(AudioManager.MasterKey, MixerStartDb);
        audio.audioMixer.SetFloat(AudioManager.SfxKey, MixerStartDb);

        var ui = scene.CreateObject("UI").AddBehaviour<UI>();

        var canvas = UiKit.Canvas(scene);
        BuildMenu(canvas, ui);
        Platform.AchievementBoard.AddTo(canvas); // under the menu's buttons, below the refit and audio panels
        ui.hangmugaizhuangUI = BuildRefit(canvas, ui, refit);
        ui.shezhiUI = BuildAudio(canvas, ui, audio);
        ui.youxishezhiUI = BuildGameSettings(canvas, ui, scene);
        var (help, helpClose) = HelpCard.Build(canvas, () => HangMuGaiZhuang.Instance?.AnNiu());
        ui.helpUI = help;
        AddFrameCounter(canvas, MenuCounterRect);
        var replays = scene.FindBehaviour<ReplayList>();
        replays?.BuildPanel(canvas); // over every other panel

        // Enter/Space and Esc: the menu's main button is start; each panel closes with its own button.
        var keys = scene.CreateObject("ScreenKeys").AddBehaviour<ScreenKeys>();
        var board = scene.FindBehaviour<Platform.AchievementBoard>();
        keys.Add(null, ui.startbrt, null)
            .Add(board?.chengjiuUI, board?.chengjiufhbrt, board?.chengjiufhbrt)
            .Add(ui.hangmugaizhuangUI, null, ui.hmgzfhbrt)
            .Add(ui.shezhiUI, ui.shezhifhbrt, ui.shezhifhbrt)
            .Add(ui.youxishezhiUI, ui.youxishezhifhbrt, ui.youxishezhifhbrt)
            .Add(help, helpClose, helpClose);
        if (replays != null) keys.Add(replays.panel, replays.closeButton, replays.closeButton);
    }

    private static void BuildMenu(SceneObject canvas, UI ui)
    {
        var deco = UiKit.Group(canvas, "MenuBackdrop", new UiRect(0, 0, 1080, 1920));
        UiKit.Sea(deco, WaveMarks.AsSpan());
        UiKit.Carrier(deco, new UiRect(465, 470, 150, 480), MenuCarrier());

        UiKit.Label(canvas, "Title", new UiRect(0, 170, 1080, 160), GameTexts.Menu.TitleText, 124f);
        UiKit.Label(canvas, "TitleLatin", new UiRect(0, 330, 1080, 70), GameTexts.Menu.TitleLatin, 48f, TextAlign.Center, Palette.TextDim);
        UiKit.Label(canvas, "Version", new UiRect(680, 18, 370, 50), VersionLine, 34f, TextAlign.Right, Palette.TextDim);

        UiRect Row(int n) => new(MenuLeft, MenuRow(n), MenuButtonWidth, MenuButtonHeight);
        ui.startbrt = UiKit.Button(canvas, "startbrt", Row(0), GameTexts.Menu.StartText, MenuButtonFont, Palette.ButtonGreen);
        ui.jixubrt = UiKit.Button(canvas, "jixubrt", Row(1), GameTexts.Menu.JiXuText, MenuButtonFont);
        ui.hmgzbrt = UiKit.Button(canvas, "hmgzbrt", Row(2), GameTexts.Menu.RefitText, MenuButtonFont);
        ui.shezhibrt = UiKit.Button(canvas, "shezhibrt", PairLeft(3), GameTexts.Menu.AudioText, PairButtonFont, Palette.ButtonGrey);
        ui.youxishezhibrt = UiKit.Button(canvas, "youxishezhibrt", PairRight(3), GameTexts.GameSettings.ButtonText, PairButtonFont, Palette.ButtonGrey);
        // Row 4: the achievements (their own builder) and the help card's button.
        ui.bangzhubrt = UiKit.Button(canvas, "bangzhubrt", PairRight(4), GameTexts.Menu.HelpText, PairButtonFont, Palette.ButtonGrey);
        ui.tuichubrt = UiKit.Button(canvas, "tuichubrt", Row(5), GameTexts.Menu.QuitText, MenuButtonFont, Palette.ButtonGrey.WithAlpha((byte)200));
        // The recent replays, where the desktop keeps them: a small button at the right of the quit row (its panel
        // lies over the whole menu).
        ReplayList.AddTo(canvas, ReplayList.MenuButtonRect, 44f);
    }

    private static SceneObject BuildRefit(SceneObject canvas, UI ui, HangMuGaiZhuang refit)
    {
        var (panelObj, panel) = UiKit.Panel(canvas, "hangmugaizhuangUI", new UiRect(0, 0, 1080, 1920), RefitBackground);
        panel.CornerRadius = 0f;

        UiKit.Label(panelObj, "RefitTitle", new UiRect(0, 60, 1080, 100), GameTexts.Menu.RefitText, 68f);
        refit.wuzitext = UiKit.Label(panelObj, "wuzitext", new UiRect(0, 170, 1080, 70), "", 50f, TextAlign.Center, Palette.TextGold);

        var list = UiKit.ScrollView(panelObj, "RefitList", RefitList);
        list.Background = new Color(255, 255, 255, 8);
        var count = BattleLevels.Count + HangMuGaiZhuang.Hulls.Length;
        list.ContentHeight = (count - 1) * RowPitch + RowHeight; // a known height: nothing to measure each frame
        refit.buttons = new Button?[count];
        refit.Lvtext = new Label?[BattleLevels.Count];
        refit.ShuoMingtext = new Label?[BattleLevels.Count];
        refit.ManJiTiptext = new Label?[count];
        for (var i = 0; i < count; i++)
        {
            var row = UiKit.Image(list.Owner, "RefitRow" + i, new UiRect(0, i * RowPitch, RefitList.Width, RowHeight), Palette.PanelRow, 18f).Owner;
            var hull = i >= BattleLevels.Count;
            var name = UiKit.Label(row, "Lvtext" + i, new UiRect(28, 14, 560, 64), hull ? HangMuGaiZhuang.Hulls[i - BattleLevels.Count].Name : "", 46f, TextAlign.Left);
            var shuoming = UiKit.Label(row, "ShuoMingtext" + i, new UiRect(28, 82, 564, 110), hull ? HangMuGaiZhuang.Hulls[i - BattleLevels.Count].Description : "", DescriptionFont, TextAlign.Left, Palette.TextDim);
            if (!hull)
            {
                refit.Lvtext[i] = name;
                refit.ShuoMingtext[i] = shuoming;
            }
            refit.rows[i] = row.GetBehaviour<Image>();
            refit.priceCaptions[i] = UiKit.Label(row, "PriceCaption" + i, new UiRect(600, 34, 200, 44), GameTexts.Refit.PriceCaption, 34f, TextAlign.Center, Palette.TextDim);
            if (hull)
            {
                refit.ownedTexts[i] = UiKit.Label(row, "OwnedText" + i, new UiRect(600, 60, 200, 80), GameTexts.Refit.OwnedText, 44f, TextAlign.Center, Palette.TextGold);
                refit.ownedTexts[i]!.Owner.SetActive(false);
            }
            refit.ManJiTiptext[i] = UiKit.Label(row, "ManJiTiptext" + i, new UiRect(600, 86, 200, 70), "", 44f, TextAlign.Center, Palette.TextGold);
            refit.buttons[i] = UiKit.Button(row, BuyButtonNames[i], new UiRect(812, 36, 168, 128), hull ? GameTexts.Refit.BuyHullText : GameTexts.Refit.BuyLevelText, 46f, Palette.ButtonGreen);
        }

        refit.Tips = UiKit.Toast(panelObj, "Tips", new UiRect(140, 1474, 800, 72), GameTexts.Refit.TipsText, Palette.ButtonRed.WithAlpha((byte)230), 40f);
        refit.Tipss = UiKit.Toast(panelObj, "Tipss", new UiRect(140, 1556, 800, 72), GameTexts.Refit.TipssText, Palette.ButtonWarm.WithAlpha((byte)230), 40f);

        refit.chongzhibrt = UiKit.Button(panelObj, "chongzhibrt", new UiRect(60, 1650, 460, 140), GameTexts.Refit.ResetText, 52f, Palette.ButtonWarm);
        ui.hmgzfhbrt = UiKit.Button(panelObj, "hmgzfhbrt", new UiRect(560, 1650, 460, 140), GameTexts.Refit.BackText, 52f);
        refit.information = UiKit.Label(panelObj, "information", new UiRect(40, 1804, 1000, 64), GameTexts.Refit.ResetHint, 36f, TextAlign.Center, Palette.TextDim);

        panelObj.SetActive(false);
        return panelObj;
    }

    private static SceneObject BuildAudio(SceneObject canvas, UI ui, AudioManager audio)
    {
        // A dimmed backdrop over the whole menu takes the fingers, so nothing under the panel is pressed.
        var (shade, shadePanel) = UiKit.Panel(canvas, "shezhiUI", new UiRect(0, 0, 1080, 1920), new Color(0, 0, 0, 150));
        shadePanel.CornerRadius = 0f;
        var (box, _) = UiKit.Panel(shade, "AudioPanel", new UiRect(90, 520, 900, 940), Palette.PanelDark.WithAlpha((byte)245));

        UiKit.Label(box, "AudioTitle", new UiRect(0, 40, 900, 90), GameTexts.Menu.AudioText, 62f);

        UiKit.Label(box, "MasterCaption", new UiRect(70, 170, 420, 70), GameTexts.AudioSettings.MasterText, 46f, TextAlign.Left);
        audio.masterVolumeText = UiKit.Label(box, "masterVolumeText", new UiRect(560, 170, 196, 70), "", 46f, TextAlign.Right, Palette.TextGold);
        UiKit.Label(box, "MasterPercent", new UiRect(760, 170, 70, 70), GameTexts.AudioSettings.PercentSign, 46f, TextAlign.Left, Palette.TextGold);
        audio.masterVolumeSlider = UiKit.Slider(box, "masterVolumeSlider", new UiRect(70, 250, 760, 96), VolumeMinDb, VolumeMaxDb, VolumeStartDb);

        UiKit.Label(box, "SfxCaption", new UiRect(70, 390, 420, 70), GameTexts.AudioSettings.SfxText, 46f, TextAlign.Left);
        audio.sfxVolumeText = UiKit.Label(box, "sfxVolumeText", new UiRect(560, 390, 196, 70), "", 46f, TextAlign.Right, Palette.TextGold);
        UiKit.Label(box, "SfxPercent", new UiRect(760, 390, 70, 70), GameTexts.AudioSettings.PercentSign, 46f, TextAlign.Left, Palette.TextGold);
        audio.sfxVolumeSlider = UiKit.Slider(box, "sfxVolumeSlider", new UiRect(70, 470, 760, 96), VolumeMinDb, VolumeMaxDb, VolumeStartDb);

        audio.muteToggle = UiKit.Toggle(box, "muteToggle", new UiRect(70, 610, 760, 96), GameTexts.AudioSettings.MuteText, MutedAtStart);
        audio.muteToggle.FontSize = 46f;

        ui.shezhifhbrt = UiKit.Button(box, "shezhifhbrt", new UiRect(230, 764, 440, 136), GameTexts.AudioSettings.CloseText, 52f);

        shade.SetActive(false);
        return shade;
    }

    /// <summary>The frame counter's line: in the menu's top left corner, across from the version.</summary>
    public static readonly UiRect MenuCounterRect = new(16f, 18f, 640f, 50f);

    /// <summary>A frame counter line on a canvas, shown while the settings switch it on.</summary>
    public static FrameRateCounter AddFrameCounter(SceneObject canvas, UiRect rect)
    {
        var counter = canvas.Scene.CreateObject("FrameRateCounter").AddBehaviour<FrameRateCounter>();
        counter.label = UiKit.Label(canvas, "frameRateText", rect, GameTexts.GameSettings.NoFiguresText, 30f, TextAlign.Left, Palette.TextGold);
        counter.label.Owner.SetActive(false);
        return counter;
    }

    private static SceneObject BuildGameSettings(SceneObject canvas, UI ui, Scene scene)
    {
        var settings = scene.CreateObject("GameSettings").AddBehaviour<GameSettings>();
        var (shade, shadePanel) = UiKit.Panel(canvas, "youxishezhiUI", new UiRect(0, 0, 1080, 1920), new Color(0, 0, 0, 150));
        shadePanel.CornerRadius = 0f;
        var (box, _) = UiKit.Panel(shade, "GameSettingsPanel", new UiRect(90, 480, 900, 1000), Palette.PanelDark.WithAlpha((byte)245));
        UiKit.Label(box, "GameSettingsTitle", new UiRect(0, 40, 900, 90), GameTexts.GameSettings.ButtonText, 62f);

        settings.fullscreenToggle = UiKit.Toggle(box, "fullscreenToggle", new UiRect(70, 160, 760, 96), GameTexts.GameSettings.FullscreenText, false);
        settings.fullscreenToggle.FontSize = 46f;
        settings.fullscreenHint = UiKit.Label(box, "fullscreenHint", new UiRect(70, 262, 760, 44), GameTexts.GameSettings.NoFullscreenHint, 32f, TextAlign.Left, Palette.TextDim);
        settings.frameRateToggle = UiKit.Toggle(box, "frameRateToggle", new UiRect(70, 330, 760, 96), GameTexts.GameSettings.FrameRateText, false);
        settings.frameRateToggle.FontSize = 46f;
        settings.mirrorToggle = UiKit.Toggle(box, "mirrorToggle", new UiRect(70, 480, 760, 96), GameTexts.GameSettings.MirrorText, false);
        settings.mirrorToggle.FontSize = 46f;
        UiKit.Label(box, "mirrorHint", new UiRect(70, 582, 760, 44), GameTexts.GameSettings.MirrorHint, 32f, TextAlign.Left, Palette.TextDim);

        // The battle's screen shake for big explosions near the carrier: on unless the player turned it off.
        var store = scene.Loop.Settings;
        var shake = UiKit.Toggle(box, "shakeToggle", new UiRect(70, 650, 760, 96), GameTexts.GameSettings.ShakeText,
            BattleEffects.ScreenShakeOn(store));
        shake.FontSize = 46f;
        shake.OnValueChanged.AddListener(on => store.SetInt(BattleEffects.ShakeKey, on ? 1 : 0));

        ui.youxishezhifhbrt = UiKit.Button(box, "youxishezhifhbrt", new UiRect(230, 810, 440, 136), GameTexts.GameSettings.CloseText, 52f);
        shade.SetActive(false);
        return shade;
    }

    /// <summary>Short wave marks on the sea behind the title: x, y, length.</summary>
    private static readonly ImmutableArray<(float X, float Y, float W)> WaveMarks =
    [
        (90, 120, 110), (860, 90, 80), (140, 520, 90), (820, 600, 130), (210, 860, 70),
        (800, 900, 100), (60, 1000, 80), (940, 1240, 70), (40, 1480, 90), (950, 1720, 60), (120, 1820, 110),
    ];

    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static Sprite? _menuCarrier;

    /// <summary>The player's carrier seen from above, bow up: grey hull, flight deck, island, blue accents.</summary>
    private static Sprite MenuCarrier() => _menuCarrier ??= new Sprite("menu_carrier", 150, 480)
        .Polygon(Palette.Hull, new Vector2(-0.40f, -0.5f), new Vector2(0.40f, -0.5f), new Vector2(0.46f, 0.22f),
            new Vector2(0.18f, 0.44f), new Vector2(0f, 0.5f), new Vector2(-0.18f, 0.44f), new Vector2(-0.46f, 0.22f))
        .Rect(Palette.Deck, new Vector2(-0.06f, -0.04f), new Vector2(0.30f, 0.42f))
        .Line(Palette.PlayerLight, new Vector2(-0.06f, -0.42f), new Vector2(-0.06f, 0.34f), 0.025f)
        .Line(Palette.PlayerLight.WithAlpha((byte)150), new Vector2(-0.30f, -0.30f), new Vector2(0.14f, 0.16f), 0.02f)
        .Rect(Palette.HullDark, new Vector2(0.33f, 0.02f), new Vector2(0.09f, 0.08f))
        .Circle(Palette.PlayerAccent, new Vector2(0.33f, 0.02f), 0.05f);
}
