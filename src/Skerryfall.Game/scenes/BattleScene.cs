using System.Numerics;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Carrier;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Scenes;

/// <summary>
/// The battle scene "zhandou": camera and sea, the carrier's place, the combat objects, the battle manager
/// and its HUD with the start, pause and defeat panels. Every value the battle leaves to its scene is here.
/// </summary>
public static class BattleScene
{
    /// <summary>The game speed the start button runs the clock at (the speed buttons change it later).</summary>
    public const float StartSpeed = 1f;

    /// <summary>Half the visible sea height, in world units, when the battle opens.</summary>
    public const float CameraSize = 15f;

    // Canvas layout (1080 × 1920, y down). Buttons sit in the lower half where a thumb reaches them.
    private const float Margin = 16f;
    private const float TopPanelTop = 8f;
    private const float TopPanelHeight = 144f;
    private const float LevelPanelTop = CarrierScene.RowTop + CarrierScene.SmallButtonSize + 10f;
    private const float LevelRowHeight = 40f;
    private const float LevelColumnWidth = 258f;
    private const float LevelFont = 30f;
    private const float CounterCaptionFont = 30f;
    private const float CounterValueFont = 40f;
    private const float SpeedTextFont = 38f;
    private const float TitleFont = 64f;
    private const float ModalButtonFont = 48f;
    private static readonly UiRect PauseButtonRect = new(1080f - Margin - 128f, 1080f, 128f, 128f);

    public const string CarrierPlaceName = "CarrierStandIn";

    /// <summary>The tag of the player carrier, the one object every enemy hunts.</summary>
    private const string PlayerTag = "Player";

    public static void Build(Scene scene)
    {
        var cameraObj = scene.CreateObject("Main Camera");
        var camera = cameraObj.AddBehaviour<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = CameraSize;
        camera.Background = Palette.Sea;
        scene.MainCamera = camera;

        // The manager comes first so that everything built after it finds it on creation.
        var managerObj = scene.CreateObject("PlayerManager");
        var pm = managerObj.AddBehaviour<PlayerManager>();
        pm.youxisudu = StartSpeed;

        // The player carrier, its camera follow and its controls (under the HUD built below).
        CarrierScene.AddTo(scene);

        CombatScene.AddTo(scene);

        // Short-lived wave marks around the carrier.
        BattleOverlays.AddWaves(scene);

        WireSounds(managerObj, pm);
        BuildHud(scene, pm);

        // Last of all: the speed buttons over every panel; then no indicator may cover any of the HUD.
        var speeds = CarrierScene.LiftSpeedButtons(scene);
        if (pm.battleReport != null)
        {
            var keeper = scene.CreateObject("SpeedHUDKeeper").AddBehaviour<HiddenUnder>();
            keeper.target = speeds;
            keeper.panels.Add(pm.battleReport.Owner);
        }
        // The frame counter along the foot of the screen, under the sticks' captions.
        StartScene.AddFrameCounter(scene.Find("HUD")!, FrameCounterRect);
        if (GameSettings.MirroredOn(scene.Loop.Settings)) CarrierScene.MirrorControls(scene);

        // Chests land only where no HUD covers the sea.
        if (scene.FindBehaviour<EnemyIndicator2D>() is { } indicators)
        {
            BattleOverlays.KeepIndicatorsClear(scene, indicators);
            if (scene.FindBehaviour<Spawning.BaoXiangDrop>() is { } drop)
            {
                drop.keepClear = indicators.keepClear;
                drop.chestHalfSize = EnemyCarrierScene.ChestSize.X / 2f;
            }
        }

        // The battle's achievements, asked of the game-platform service.
        scene.CreateObject("TapAchievementManager").AddBehaviour<Platform.TapAchievementManager>();

        // Last of all: the effects only watch the fight, so nothing built before them waits on them. They ride on
        // the camera, whose drawing they shake, and add no object of their own to the scene.
        cameraObj.AddBehaviour<SeaSurface>();
        cameraObj.AddBehaviour<BattleEffects>().Layer = CombatScene.EffectLayer;
    }

    private static void WireSounds(SceneObject managerObj, PlayerManager pm)
    {
        pm.baozhaaudioSource = managerObj.AddBehaviour<AudioSource>();
        pm.baozhaClip = Sounds.Explosion;
        pm.anniuaudioSource = managerObj.AddBehaviour<AudioSource>();
        pm.anniuClip = Sounds.Click;
        // The cues that answer the player are made now, not in the middle of the fight.
        Sounds.BakeBattleCues();
    }

    private static void BuildHud(Scene scene, PlayerManager pm)
    {
        var canvas = UiKit.Canvas(scene, "HUD");

        // Hit points, clock and counters.
        var (top, _) = UiKit.Panel(canvas, "TopPanel", new UiRect(Margin, TopPanelTop, 1080f - 2 * Margin, TopPanelHeight), BattleArt.HudPanel);
        UiKit.Label(top, "HpCaption", new UiRect(20f, 8f, 96f, 48f), GameTexts.Battle.HpCaption, 36f, TextAlign.Left);
        var bar = UiKit.Slider(top, "HPslider", new UiRect(120f, 12f, 640f, 40f), 0f, 1f, 1f);
        bar.ShowHandle = false;
        bar.Interactable = false;
        bar.RaycastTarget = false;
        bar.TrackColor = BattleArt.HpTrack;
        bar.FillColor = BattleArt.HpFill;
        pm.HPslider = bar;
        pm.HPtext = UiKit.Label(top, "HPtext", new UiRect(120f, 8f, 640f, 48f), "", 34f);
        pm.timeText = UiKit.Label(top, "timeText", new UiRect(780f, 8f, 248f, 48f), "", 40f, TextAlign.Right);

        // Four counters and the speed's name in one row.
        string[] captions = { GameTexts.Battle.WuZiCaption, GameTexts.Battle.HangMuCaption, GameTexts.Battle.HuWeiJianCaption, GameTexts.Battle.DiJiCaption };
        string[] names = { "wuzitext", "hangmutext", "huweijiantext", "feijitext" };
        var cell = (1080f - 2 * Margin) / (captions.Length + 1);
        var values = new Label[captions.Length];
        for (var i = 0; i < captions.Length; i++)
        {
            UiKit.Label(top, names[i] + "Caption", new UiRect(i * cell, 60f, cell, 36f), captions[i], CounterCaptionFont,
                color: Palette.TextDim);
            values[i] = UiKit.Label(top, names[i], new UiRect(i * cell, 96f, cell, 46f), "0", CounterValueFont,
                color: i == 0 ? Palette.TextGold : Palette.Text);
        }
        if (scene.FindBehaviour<CameraSizeController>() is { } zoom)
        {
            zoom.sudutext = UiKit.Label(top, "sudutext", new UiRect(captions.Length * cell, 60f, cell, 82f),
                GameTexts.Battle.Speed1Text, SpeedTextFont, TextAlign.Center, Palette.TextGold);
        }
        pm.wuzitext = values[0];
        pm.hangmutext = values[1];
        pm.huweijiantext = values[2];
        pm.feijitext = values[3];

        // The sixteen battle levels, four to a row.
        var rows = (BattleLevels.Count + 3) / 4;
        var (levels, levelPanel) = UiKit.Panel(canvas, "LevelPanel",
            new UiRect(Margin, LevelPanelTop, 1080f - 2 * Margin, rows * LevelRowHeight + 24f), BattleArt.LevelPanel);
        levelPanel.RaycastTarget = false;
        for (var i = 0; i < BattleLevels.Count; i++)
        {
            var r = i / 4;
            var c = i % 4;
            pm.Lvtexts[i] = UiKit.Label(levels, "Lvtext" + i,
                new UiRect(12f + c * LevelColumnWidth, 12f + r * LevelRowHeight, LevelColumnWidth - 4f, LevelRowHeight - 2f),
                "", LevelFont, TextAlign.Left);
        }

        pm.zantingButton = UiKit.Button(canvas, "zantingButton", PauseButtonRect, GameTexts.Battle.PauseButtonText, 40f, Palette.ButtonGrey.WithAlpha((byte)210));

        // Arrows to enemies off screen: over the HUD, under the panels. Above the carrier they stop short of the
        // HUD's band (as far from its foot as they keep from the other edges), wherever the fold leaves it.
        var indicators = BattleOverlays.AddIndicators(scene, canvas);

        // The fold: the level grid and the zoom slider under it fold away, leaving the top panel and one row.
        var fold = scene.CreateObject("HudFold", parent: canvas).AddBehaviour<HudFold>();
        fold.levelPanel = levels;
        fold.zoomSlider = scene.FindIncludingInactive("zoomSlider");
        fold.foldButton = UiKit.Button(canvas, FoldButtonName,
            new UiRect(1080f - Margin - CarrierScene.SmallButtonSize, CarrierScene.RowTop, CarrierScene.SmallButtonSize, CarrierScene.SmallButtonSize),
            GameTexts.Battle.FoldButtonText, CarrierScene.SmallFont, CarrierScene.ControlColor);
        fold.foldButton.CornerRadius = 20f;
        fold.indicators = indicators;
        fold.foldedBottom = CarrierScene.RowTop + CarrierScene.SmallButtonSize;
        fold.unfoldedBottom = CarrierScene.SliderTop + CarrierScene.SliderHeight;
        indicators.extraTopPadding = fold.unfoldedBottom;

        BuildPausePanel(canvas, pm);
        BuildDefeatPanel(canvas, pm);
        BuildStartPanel(canvas, pm);
        BuildReportPanel(canvas, pm);

        // The level-up offer comes last so it sits on top and takes every finger.
        var chooser = BattleOverlays.AddChooser(scene, canvas);

        // The key, mouse and gamepad card, opened from the start panel, over everything.
        var (help, helpClose) = HelpCard.Build(canvas, pm.AnNiu);
        if (scene.FindIncludingInactive(HelpButtonName)?.GetBehaviour<Button>() is { } helpButton)
            HelpCard.Opens(helpButton, help, pm.AnNiu);

        // Enter/Space presses a panel's main button; Esc is pause and resume here, and closes only the card.
        var keys = scene.CreateObject("ScreenKeys").AddBehaviour<ScreenKeys>();
        keys.inBattle = true;
        keys.Add(null, null, null)
            .Add(pm.zantingUI, pm.jixuButton, null)
            .Add(pm.isDefeatUI, pm.restartButton, null)
            .Add(pm.StartTipUI, pm.StartButton, null)
            .Add(chooser.UPUI, null, null)
            .Add(pm.battleReport?.Owner, pm.battleReport?.menuButton, pm.battleReport?.backButton, backInBattle: true)
            .Add(help, helpClose, helpClose, backInBattle: true);

        var pad = scene.CreateObject("BattlePad").AddBehaviour<BattlePad>();
        pad.manager = pm;
        pad.zoom = scene.FindBehaviour<CameraSizeController>();
    }

    /// <summary>The frame counter's line in a battle: along the foot of the screen, below every stick and caption.</summary>
    public static readonly UiRect FrameCounterRect = new(16f, 1886f, 700f, 34f);

    /// <summary>The HUD's button that folds the level grid away and back.</summary>
    public const string FoldButtonName = "shouqiButton";

    /// <summary>The start panel's button that opens the key, mouse and gamepad card.</summary>
    public const string HelpButtonName = "StartHelpButton";

    /// <summary>A full-screen dim layer that takes every finger, with a dark card on it.</summary>
    private static (SceneObject backdrop, SceneObject card) Modal(SceneObject canvas, string name, UiRect card)
    {
        var (backdrop, b) = UiKit.Panel(canvas, name, new UiRect(0f, 0f, 1080f, 1920f), BattleArt.Backdrop);
        b.CornerRadius = 0f;
        var (cardObj, _) = UiKit.Panel(backdrop, name + "Card", card, Palette.PanelDark);
        return (backdrop, cardObj);
    }

    private static void BuildStartPanel(SceneObject canvas, PlayerManager pm)
    {
        var (panel, card) = Modal(canvas, "StartTipUI", new UiRect(90f, 540f, 900f, 940f));
        UiKit.Label(card, "StartTitle", new UiRect(0f, 40f, 900f, 90f), GameTexts.Battle.StartTitle, TitleFont, color: Palette.TextGold);
        UiKit.Label(card, "StartTip", new UiRect(40f, 160f, 820f, 420f),
            GameTexts.Battle.StartTip, 38f, color: Palette.TextDim);
        pm.StartButton = UiKit.Button(card, "StartButton", new UiRect(150f, 600f, 600f, 150f), GameTexts.Battle.StartButtonText, 56f, Palette.ButtonGreen);
        UiKit.Button(card, HelpButtonName, new UiRect(250f, 780f, 400f, 124f), GameTexts.Menu.HelpText, 46f, Palette.ButtonGrey);
        pm.StartTipUI = panel;
    }

    private static void BuildPausePanel(SceneObject canvas, PlayerManager pm)
    {
        var (panel, card) = Modal(canvas, "zantingUI", new UiRect(140f, 600f, 800f, 760f));
        UiKit.Label(card, "PauseTitle", new UiRect(0f, 40f, 800f, 90f), GameTexts.Battle.PauseTitle, TitleFont);
        pm.jixuButton = UiKit.Button(card, "jixuButton", new UiRect(100f, 170f, 600f, 140f), GameTexts.Battle.JiXuButtonText, ModalButtonFont, Palette.ButtonGreen);
        pm.ggjswxButton = UiKit.Button(card, "ggjswxButton", new UiRect(100f, 340f, 600f, 140f), GameTexts.Battle.QuickRepairButtonText, 44f, Palette.ButtonWarm);
        pm.fhzcdButton[0] = UiKit.Button(card, "fhzcdButton0", new UiRect(100f, 510f, 600f, 140f), GameTexts.Battle.MainMenuButtonText, ModalButtonFont, Palette.ButtonGrey);
        pm.adStatusText[0] = UiKit.Label(card, "PauseAdStatus", new UiRect(40f, 670f, 720f, 60f), "", 36f, color: Palette.TextGold);
        pm.zantingUI = panel;
        panel.SetActive(false);
    }

    // The battle report's card (canvas units) and its charts, inside the card.
    private static readonly UiRect ReportCard = new(40f, 110f, 1000f, 1700f);
    private const float ReportFigureFont = 40f;
    private const float ReportCaptionFont = 40f;
    private const float ReportAxisFont = 32f;
    private const float ReportChartHeight = 380f;
    private static readonly Color ReportSuppliesLine = Palette.TextGold;
    private static readonly Color ReportHealthLine = new(92, 214, 140);
    private static readonly Color ReportCardColor = new(10, 18, 32, 242);

    /// <summary>
    /// The battle report, over the pause and defeat panels: the battle's figures in two columns, the supplies
    /// chart, the health chart with its sinkings, and the two ways on.
    /// </summary>
    private static void BuildReportPanel(SceneObject canvas, PlayerManager pm)
    {
        var (panel, card) = Modal(canvas, "BattleReportUI", ReportCard);
        // Darker than the other cards: the defeat or pause panel stays up beneath it.
        card.GetBehaviour<Panel>()!.Color = ReportCardColor;
        var report = panel.AddBehaviour<BattleReport>();
        report.playerManager = pm;
        var w = ReportCard.Width;
        UiKit.Label(card, "ReportTitle", new UiRect(0f, 30f, w, 90f), GameTexts.Report.Title, TitleFont, color: Palette.TextGold);

        // Figures: four rows of two columns.
        Label Figure(string name, int column, int row) =>
            UiKit.Label(card, name, new UiRect(60f + column * 460f, 140f + row * 62f, 440f, 56f), "", ReportFigureFont, TextAlign.Left);
        report.timeText = Figure("reportTime", 0, 0);
        report.hangmuText = Figure("reportHangmu", 0, 1);
        report.huweijianText = Figure("reportHuweijian", 0, 2);
        report.dijiText = Figure("reportDiji", 0, 3);
        report.wuziText = Figure("reportWuzi", 1, 0);
        report.rewardsText = Figure("reportRewards", 1, 1);
        report.sinkingsText = Figure("reportSinkings", 1, 2);

        var chartX = 40f;
        var chartW = w - 2 * chartX;
        var top = 420f;
        UiKit.Label(card, "reportSuppliesCaption", new UiRect(chartX, top, 460f, 52f), GameTexts.Report.SuppliesCaption, ReportCaptionFont, TextAlign.Left);
        report.suppliesTopText = UiKit.Label(card, "reportSuppliesTop", new UiRect(chartX + chartW - 440f, top, 440f, 52f), "",
            ReportAxisFont, TextAlign.Right, Palette.TextGold);
        report.suppliesChart = Chart(card, "reportSuppliesChart", new UiRect(chartX, top + 60f, chartW, ReportChartHeight), ReportSeries.Supplies, ReportSuppliesLine);
        report.axisEndText[0] = Axis(card, "reportSuppliesAxis", chartX, top + 60f + ReportChartHeight + 6f, chartW);

        top += 60f + ReportChartHeight + 56f + 30f;
        UiKit.Label(card, "reportHealthCaption", new UiRect(chartX, top, 400f, 52f), GameTexts.Report.HealthCaption, ReportCaptionFont, TextAlign.Left);
        UiKit.Label(card, "reportSinkingLegend", new UiRect(chartX + chartW - 480f, top, 480f, 52f), GameTexts.Report.SinkingLegend,
            ReportAxisFont, TextAlign.Right, BattleArt.DefeatTitle);
        report.healthChart = Chart(card, "reportHealthChart", new UiRect(chartX, top + 60f, chartW, ReportChartHeight), ReportSeries.Health, ReportHealthLine);
        report.axisEndText[1] = Axis(card, "reportHealthAxis", chartX, top + 60f + ReportChartHeight + 6f, chartW);

        report.backButton = UiKit.Button(card, "reportBackButton", new UiRect(60f, 1520f, 420f, 140f), GameTexts.Report.BackButtonText, ModalButtonFont, Palette.Button);
        report.menuButton = UiKit.Button(card, "reportMenuButton", new UiRect(520f, 1520f, 420f, 140f), GameTexts.Report.MainMenuButtonText, ModalButtonFont, Palette.ButtonGrey);
        report.Wire();
        pm.battleReport = report;
        panel.SetActive(false);
    }

    private static BattleReportChart Chart(SceneObject card, string name, UiRect rect, ReportSeries series, Color line)
    {
        var o = card.Scene.CreateObject(name, parent: card);
        var chart = o.AddBehaviour<BattleReportChart>();
        chart.Rect = rect;
        chart.Series = series;
        chart.LineColor = line;
        return chart;
    }

    /// <summary>The time axis under a chart: the start at its left, the end (set by the report) at its right.</summary>
    private static Label Axis(SceneObject card, string name, float x, float y, float width)
    {
        UiKit.Label(card, name + "Start", new UiRect(x, y, 300f, 44f), GameTexts.Report.AxisStart, ReportAxisFont, TextAlign.Left, Palette.TextDim);
        return UiKit.Label(card, name + "End", new UiRect(x + width - 300f, y, 300f, 44f), "", ReportAxisFont, TextAlign.Right, Palette.TextDim);
    }

    private static void BuildDefeatPanel(SceneObject canvas, PlayerManager pm)
    {
        var (panel, card) = Modal(canvas, "isDefeatUI", new UiRect(90f, 380f, 900f, 1100f));
        UiKit.Label(card, "DefeatTitle", new UiRect(0f, 40f, 900f, 90f), GameTexts.Battle.DefeatTitle, TitleFont, color: BattleArt.DefeatTitle);
        for (var i = 0; i < 4; i++)
            pm.Endtext[i] = UiKit.Label(card, "Endtext" + i, new UiRect(100f, 160f + i * 70f, 700f, 60f), "", 42f);
        pm.restartButton = UiKit.Button(card, "restartButton", new UiRect(150f, 490f, 600f, 140f), GameTexts.Battle.ReviveButtonText, 44f, Palette.ButtonGreen);
        pm.reportButton = UiKit.Button(card, "reportButton", new UiRect(150f, 660f, 600f, 140f), GameTexts.Battle.ReportButtonText, ModalButtonFont, Palette.Button);
        pm.fhzcdButton[1] = UiKit.Button(card, "fhzcdButton1", new UiRect(150f, 830f, 600f, 140f), GameTexts.Battle.MainMenuButtonText, ModalButtonFont, Palette.ButtonGrey);
        pm.adStatusText[1] = UiKit.Label(card, "DefeatAdStatus", new UiRect(40f, 1000f, 820f, 60f), "", 36f, color: Palette.TextGold);
        pm.isDefeatUI = panel;
        panel.SetActive(false);
    }
}
