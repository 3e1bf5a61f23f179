using System.Globalization;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Platform;

/// <summary>
/// The main menu's achievements: a button under the menu's own that shows how many of the eight the account
/// has unlocked, and a panel listing all eight with which are unlocked. What is unlocked is asked of the
/// platform service when the menu opens and again each time the panel is opened.
/// </summary>
public sealed class AchievementBoard : Behaviour
{
    public const string ButtonName = "chengjiubrt";
    public const string PanelName = "chengjiuUI";
    public const string CloseName = "chengjiufhbrt";
    public const string StatusName = "chengjiuStatus";

    // Layout on the 1080 × 1920 canvas.
    public static readonly UiRect ButtonRect = Scenes.StartScene.PairLeft(4);
    public const float ButtonFont = Scenes.StartScene.PairButtonFont;
    // The card reaches below the menu's achievements button, so none of the menu shows around or through it.
    private static readonly UiRect CardRect = new(60f, 140f, 960f, 1760f);
    private const float RowTop = 150f;
    private const float RowPitch = 168f;
    private const float RowHeight = 152f;

    public Button? chengjiubrt;
    public SceneObject? chengjiuUI;
    public Button? chengjiufhbrt;
    public Label? status;
    public Label?[] stateTexts = new Label?[8];
    public Image?[] rowImages = new Image?[8];

    private PlatformOp<IReadOnlyList<string>>? _pending;

    /// <summary>The ids unlocked as last read, or null before the first answer.</summary>
    public IReadOnlyList<string>? Unlocked { get; private set; }

    /// <summary>Builds the button (under the menu's buttons) and the panel (hidden) on the menu's canvas.</summary>
    public static AchievementBoard AddTo(SceneObject canvas)
    {
        var board = canvas.Scene.CreateObject("AchievementBoard").AddBehaviour<AchievementBoard>();
        board.chengjiubrt = UiKit.Button(canvas, ButtonName, ButtonRect, GameTexts.Achievements.ButtonText, ButtonFont, Palette.ButtonGrey);

        var (shade, shadePanel) = UiKit.Panel(canvas, PanelName, new UiRect(0f, 0f, 1080f, 1920f), new Color(0, 0, 0, 150));
        shadePanel.CornerRadius = 0f;
        var (card, _) = UiKit.Panel(shade, "chengjiuCard", CardRect, Palette.PanelDark.WithAlpha((byte)255));
        UiKit.Label(card, "chengjiuTitle", new UiRect(0f, 36f, CardRect.Width, 90f), GameTexts.Achievements.TitleText, 62f);
        for (var i = 0; i < AchievementCatalog.All.Length; i++)
        {
            var e = AchievementCatalog.All[i];
            var rowImage = UiKit.Image(card, "chengjiuRow" + i, new UiRect(30f, RowTop + i * RowPitch, CardRect.Width - 60f, RowHeight), Palette.PanelRow, 18f);
            board.rowImages[i] = rowImage;
            var row = rowImage.Owner;
            UiKit.Label(row, "chengjiuName" + i, new UiRect(28f, 12f, 600f, 66f), e.Name, 46f, TextAlign.Left);
            UiKit.Label(row, "chengjiuCondition" + i, new UiRect(28f, 84f, 640f, 56f), e.Condition, 34f, TextAlign.Left, Palette.TextDim);
            board.stateTexts[i] = UiKit.Label(row, "chengjiuState" + i, new UiRect(680f, 40f, 190f, 70f), GameTexts.Achievements.LockedText, 40f, TextAlign.Center, Palette.TextDim);
        }
        board.status = UiKit.Label(card, StatusName, new UiRect(30f, 1508f, CardRect.Width - 60f, 50f), "", 34f, TextAlign.Center, Palette.TextDim);
        board.chengjiufhbrt = UiKit.Button(card, CloseName, new UiRect(260f, 1600f, 440f, 110f), GameTexts.Achievements.CloseText, 50f);
        board.chengjiuUI = shade;
        shade.SetActive(false);
        return board;
    }

    protected override void OnStart()
    {
        chengjiubrt?.OnClick.AddListener(Open);
        chengjiufhbrt?.OnClick.AddListener(Close);
        Refresh();
    }

    protected override void OnUpdate()
    {
        var op = _pending;
        if (op == null || !op.IsDone) return;
        _pending = null;
        if (op.State == PlatformOpState.Succeeded && op.Value != null) Show(op.Value);
        else ShowUnavailable();
    }

    /// <summary>The achievements button: the menu's click, the panel, and a fresh read of what is unlocked.</summary>
    public void Open()
    {
        HangMuGaiZhuang.Instance?.AnNiu();
        chengjiuUI?.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        HangMuGaiZhuang.Instance?.AnNiu();
        chengjiuUI?.SetActive(false);
    }

    private void Refresh()
    {
        if (status != null && Unlocked == null) status.Text = GameTexts.Achievements.LoadingText;
        _pending = PlatformServices.Platform.GetUnlockedAchievements();
    }

    private void Show(IReadOnlyList<string> unlocked)
    {
        Unlocked = unlocked;
        var count = 0;
        for (var i = 0; i < AchievementCatalog.All.Length; i++)
        {
            var on = false;
            foreach (var id in unlocked)
                if (id == AchievementCatalog.All[i].Id) on = true;
            if (on) count++;
            if (stateTexts[i] is { } state)
            {
                state.Text = on ? GameTexts.Achievements.UnlockedText : GameTexts.Achievements.LockedText;
                state.Color = on ? Palette.TextGold : Palette.TextDim;
            }
            if (rowImages[i] is { } row) row.Color = on ? new Color(255, 214, 102, 40) : Palette.PanelRow;
        }
        if (chengjiubrt != null) chengjiubrt.Text = string.Format(CultureInfo.InvariantCulture, GameTexts.Achievements.ButtonCountFormat, count);
        if (status != null) status.Text = "";
    }

    private void ShowUnavailable()
    {
        if (status != null) status.Text = GameTexts.Achievements.UnavailableText;
    }
}
