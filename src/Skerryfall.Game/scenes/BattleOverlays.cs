using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Scenes;

/// <summary>
/// Parts of the battle scene that sit over or under the fight: the level-up chooser, the sea's waves and the
/// off-screen enemy indicators. The battle scene builder calls these; every value they leave to the scene is here.
/// </summary>
public static class BattleOverlays
{
    // ---- level-up chooser (canvas 1080 × 1920, y down) ----

    public const string ChooserName = "ZhanDouUPLv";

    /// <summary>The dark card holding the offer: the three reward cards fall in the middle of the screen, in easy reach of a thumb.</summary>
    public static readonly UiRect ChooserCard = new(60f, 420f, 960f, 1220f);

    public static readonly UiRect ChooserTitle = new(0f, 18f, 960f, 80f);
    public const float ChooserTitleFont = 60f;

    /// <summary>Why the offer opened, in a line under the title.</summary>
    public static readonly UiRect ChooserReason = new(0f, 98f, 960f, 46f);
    public const float ChooserReasonFont = 36f;

    /// <summary>First reward card, inside the chooser's card; the next ones follow <see cref="RewardCardStep"/> lower.</summary>
    public static readonly UiRect RewardCard = new(40f, 150f, 880f, 260f);
    public const float RewardCardStep = 290f;
    public static readonly UiRect RewardName = new(30f, 36f, 820f, 84f);
    public static readonly UiRect RewardTip = new(30f, 140f, 820f, 84f);
    public const float RewardNameFont = 56f;
    public const float RewardTipFont = 40f;
    public static readonly Color RewardCardColor = new(30, 72, 128, 235);

    public static readonly UiRect AllRewardsButton = new(130f, 1030f, 700f, 150f);
    public const float AllRewardsFont = 48f;

    /// <summary>
    /// The advert status strip, over every panel of the battle so that it shows whichever one is up: just under
    /// the HUD's zoom and speed row, over the level grid's labels (or the sea where the grid is folded away),
    /// above every panel's card, so it covers no control and not the hit points.
    /// </summary>
    public static readonly UiRect StatusStrip = new(40f, 300f, 1000f, 100f);
    public const float StatusFont = 36f;

    /// <summary>
    /// Where toasts (achievements unlocked) begin in a battle: below the HUD's rows, the level grid and the zoom
    /// slider, above the pause button and the sticks, so they cover no control and not the hit points.
    /// </summary>
    public const float ToastTop = 560f;

    /// <summary>Where the first toast goes in a scene: under the HUD in a battle, else at <paramref name="elsewhere"/>.</summary>
    public static float ToastTopIn(Scene scene, float elsewhere) =>
        scene.FindBehaviour<PlayerManager>() != null ? ToastTop : elsewhere;
    public static readonly Color StatusColor = new(10, 18, 32, 230);

    // ---- waves ----

    public const string WaveTag = "Wave";

    /// <summary>Waves the pooler makes: more than the spawner keeps out at once, so a wave is seldom taken while in use.</summary>
    public const int WavePoolSize = 40;

    // ---- indicators ----

    /// <summary>
    /// Inset of the arrows from the screen border, in canvas units (pixels of the 1080 × 1920 screen, scaled with
    /// the window like the arrows): room for the arrow at full size.
    /// </summary>
    public const float IndicatorEdgePadding = 90f;

    /// <summary>Distance scaling of the indicators: full size within 15 units, half size from 30 on.</summary>
    public const float IndicatorScaleFactor = 1.5f;

    public const float IndicatorArrowSize = 128f;
    public static readonly Vector2 IndicatorNameSize = new(180f, 48f);
    public static readonly Vector2 IndicatorDistanceSize = new(220f, 44f);
    public const float IndicatorNameFont = 40f;
    public const float IndicatorDistanceFont = 36f;

    /// <summary>
    /// The level-up chooser and its offer panel (hidden until an offer opens), on top of everything else of the
    /// canvas: build it after the battle's other panels.
    /// </summary>
    public static ZhanDouUPLv AddChooser(Scene scene, SceneObject canvas)
    {
        var chooserObj = scene.CreateObject(ChooserName);
        var chooser = chooserObj.AddBehaviour<ZhanDouUPLv>();
        chooser.playerManager = scene.FindBehaviour<PlayerManager>();

        // A full-screen dim layer that takes every finger, so nothing of the battle under it can be pressed.
        var (panel, backdrop) = UiKit.Panel(canvas, "UPUI", new UiRect(0f, 0f, ScreenInfo.CanvasWidth, ScreenInfo.CanvasHeight), BattleArt.Backdrop);
        backdrop.CornerRadius = 0f;
        var (card, _) = UiKit.Panel(panel, "UPUICard", ChooserCard, Palette.PanelDark);
        UiKit.Label(card, "UPUITitle", ChooserTitle, GameTexts.Chooser.ChooserTitleText, ChooserTitleFont, color: Palette.TextGold);
        chooser.reasontext = UiKit.Label(card, "reasontext", ChooserReason, "", ChooserReasonFont, color: Palette.Text);

        var buttons = new Button[3];
        var names = new Label[3];
        var tips = new Label[3];
        for (var i = 0; i < 3; i++)
        {
            var rect = RewardCard with { Y = RewardCard.Y + i * RewardCardStep };
            var button = UiKit.Button(card, "xuanze" + (i + 1) + "brt", rect, "", RewardNameFont, RewardCardColor);
            buttons[i] = button;
            names[i] = UiKit.Label(button.Owner, "upname" + (i + 1) + "text", RewardName, "", RewardNameFont, color: Palette.TextGold);
            tips[i] = UiKit.Label(button.Owner, "uptip" + (i + 1) + "text", RewardTip, "", RewardTipFont, color: Palette.TextDim);
        }
        chooser.xuanze1brt = buttons[0];
        chooser.xuanze2brt = buttons[1];
        chooser.xuanze3brt = buttons[2];
        chooser.upname1text = names[0];
        chooser.upname2text = names[1];
        chooser.upname3text = names[2];
        chooser.uptip1text = tips[0];
        chooser.uptip2text = tips[1];
        chooser.uptip3text = tips[2];
        chooser.quanbuhuoqubrt = UiKit.Button(card, "quanbuhuoqubrt", AllRewardsButton, GameTexts.Chooser.AllRewardsText, AllRewardsFont, Palette.ButtonWarm);
        chooser.UPUI = panel;
        panel.SetActive(false);

        // The advert status line: outside the offer panel, so the battle's own advert buttons can use it too.
        var strip = scene.CreateObject("informationStrip", parent: canvas);
        var stripImage = strip.AddBehaviour<Image>();
        stripImage.Rect = StatusStrip;
        stripImage.Color = StatusColor;
        stripImage.CornerRadius = 24f;
        chooser.information = UiKit.Label(strip, "information", new UiRect(16f, 8f, StatusStrip.Width - 32f, StatusStrip.Height - 16f), "", StatusFont,
            color: Palette.TextGold);
        chooser.informationStrip = strip;
        strip.SetActive(false);
        return chooser;
    }

    /// <summary>The wave pooler and the spawner that sets waves down round the player carrier.</summary>
    public static WaveSpawner AddWaves(Scene scene)
    {
        var poolerObj = scene.CreateObject("ObjectPooler");
        var pooler = poolerObj.AddBehaviour<ObjectPooler>();
        pooler.pools.Add(new ObjectPooler.Pool(WaveTag, WaveTemplate, WavePoolSize));

        var spawner = scene.CreateObject("WaveSpawner").AddBehaviour<WaveSpawner>();
        spawner.wavePoolTag = WaveTag;
        return spawner;
    }

    /// <summary>One wave: its look and its pooled behaviour.</summary>
    public static SceneObject WaveTemplate(Scene scene)
    {
        var wave = scene.CreateObject("Wave");
        var look = wave.AddBehaviour<WaveAnimator>();
        look.life = WaveSpawner.WaveLife;
        wave.AddBehaviour<WaveObject>();
        return wave;
    }

    /// <summary>
    /// The off-screen enemy indicators, over the HUD's panels but under its modal ones: build it after the HUD's
    /// counters and before the start, pause, defeat and level-up panels.
    /// </summary>
    public static EnemyIndicator2D AddIndicators(Scene scene, SceneObject canvas)
    {
        var obj = scene.CreateObject("EnemyIndicator2D", parent: canvas);
        // A transparent full-canvas holder, so the indicators' places are canvas places.
        var holder = obj.AddBehaviour<Image>();
        holder.Rect = new UiRect(0f, 0f, ScreenInfo.CanvasWidth, ScreenInfo.CanvasHeight);
        holder.Color = Color.Clear;
        holder.RaycastTarget = false;
        var indicators = obj.AddBehaviour<EnemyIndicator2D>();
        indicators.edgePadding = IndicatorEdgePadding;
        indicators.scaleFactor = IndicatorScaleFactor;
        indicators.indicatorPrefab = IndicatorTemplate;
        indicators.targetCamera = scene.MainCamera;
        return indicators;
    }

    /// <summary>The battle's panels that come and go over the HUD: indicators are hidden under them anyway.</summary>
    private static readonly HashSet<string> PassingPanels = new(StringComparer.Ordinal)
    {
        "StartTipUI", "zantingUI", "isDefeatUI", "UPUI", HelpCard.PanelName, "informationStrip", "EnemyIndicator2D", "BattleReportUI",
    };

    /// <summary>
    /// Lists every HUD control and label of the battle's canvases with the indicators, so no arrow or its text
    /// ever covers one: a panel of labels counts as its whole rect, and everything else (buttons, sliders, the
    /// joysticks' circles, captions, countdowns) each by itself. Call it once the HUD is built.
    /// </summary>
    public static void KeepIndicatorsClear(Scene scene, EnemyIndicator2D indicators)
    {
        indicators.keepClear.Clear();
        foreach (var root in scene.Roots)
        {
            if (root.GetBehaviour<Canvas>() == null) continue;
            foreach (var child in root.Children) Collect(child, indicators.keepClear);
        }
    }

    private static void Collect(SceneObject obj, List<Widget> into)
    {
        if (PassingPanels.Contains(obj.Name)) return;
        var w = obj.GetBehaviour<Widget>();
        if (w is Panel)
        {
            into.Add(w);
            return;
        }
        if (w is Button or Slider or Joystick or Label or Toggle) into.Add(w);
        foreach (var child in obj.Children) Collect(child, into);
    }

    /// <summary>One indicator: the arrow, the enemy's name and its distance. Hidden until its enemy is off screen.</summary>
    public static SceneObject IndicatorTemplate(Scene scene)
    {
        var root = scene.CreateObject("EnemyIndicator");
        var rootImage = root.AddBehaviour<Image>();
        rootImage.Rect = new UiRect(0f, 0f, IndicatorArrowSize, IndicatorArrowSize);
        rootImage.Color = Color.Clear;

        var arrowObj = scene.CreateObject("Arrow", parent: root);
        var arrow = arrowObj.AddBehaviour<IndicatorArrow>();
        arrow.Rect = new UiRect(0f, 0f, IndicatorArrowSize, IndicatorArrowSize);
        arrow.Sprite = WaveArt.Arrow;

        UiKit.Label(root, "NameText", new UiRect(0f, 0f, IndicatorNameSize.X, IndicatorNameSize.Y), "", IndicatorNameFont);
        UiKit.Label(root, "DistanceText", new UiRect(0f, 0f, IndicatorDistanceSize.X, IndicatorDistanceSize.Y), "", IndicatorDistanceFont,
            color: Palette.TextDim);
        root.SetActive(false);
        return root;
    }
}
