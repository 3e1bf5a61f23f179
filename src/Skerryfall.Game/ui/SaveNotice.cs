using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game.Ui;

/// <summary>
/// Tells the player that saving has failed: a red strip naming the cause in plain words, on whatever screen is
/// up, for as long as the settings store says its saves fail, and gone at the first save that works. What was not
/// saved stays in the game and the store keeps trying. The strip sits over information only (the level panel in a
/// battle, the top of the other screens), never over a control, and takes no fingers. Until a save fails no
/// object of it exists, so a game whose saves work is untouched by it.
/// </summary>
public sealed class SaveNotice
{
    public const string RootName = "SaveNotice";
    public const string TextName = "SaveNoticeText";

    /// <summary>In a battle: over the sixteen level labels (or where they fold away), below the zoom and speed row, above the zoom slider.</summary>
    public static readonly UiRect BattleRect = new(16f, 290f, 1048f, 176f);

    /// <summary>On the gate and the menu: along the top, above the title.</summary>
    public static readonly UiRect TopRect = new(40f, 20f, 1000f, 130f);

    public const float FontSize = 38f;
    public static readonly Color StripColor = new(150, 30, 30, 250);

    private readonly GameLoop _loop;
    private Scene? _scene;
    private SceneObject? _root;
    private Label? _text;
    private SaveFailureKind? _shown;

    private SaveNotice(GameLoop loop) => _loop = loop;

    /// <summary>Watches the loop's settings store at the end of every frame.</summary>
    public static void AttachTo(GameLoop loop)
    {
        var notice = new SaveNotice(loop);
        loop.FrameEnded += notice.Tick;
    }

    /// <summary>The notice's first line: what failed and why.</summary>
    public static string Headline(SaveFailureKind kind) => string.Format(GameTexts.SaveNotice.HeadlineFormat, Cause(kind));

    /// <summary>The cause in the player's words.</summary>
    public static string Cause(SaveFailureKind kind) => kind switch
    {
        SaveFailureKind.DiskFull => GameTexts.SaveNotice.DiskFullCause,
        SaveFailureKind.ReadOnly => GameTexts.SaveNotice.ReadOnlyCause,
        SaveFailureKind.NoPermission => GameTexts.SaveNotice.NoPermissionCause,
        SaveFailureKind.InTheWay => GameTexts.SaveNotice.InTheWayCause,
        _ => GameTexts.SaveNotice.OtherCause,
    };

    private void Tick()
    {
        var failure = _loop.Settings.LastSaveFailure;
        var scene = _loop.Scene;
        if (scene != _scene)
        {
            // A new screen: the old strip went with the old one.
            _scene = scene;
            _root = null;
            _text = null;
            _shown = null;
        }
        if (failure == null)
        {
            if (_root is { ActiveSelf: true }) _root.SetActive(false);
            return;
        }
        if (scene == null) return;
        if (_root == null || !_root.Exists) Build(scene);
        if (_shown != failure.Kind)
        {
            _text!.Text = Headline(failure.Kind) + "\n" + GameTexts.SaveNotice.HintText;
            _shown = failure.Kind;
        }
        if (!_root!.ActiveSelf) _root.SetActive(true);
    }

    private void Build(Scene scene)
    {
        var rect = scene.Name == SceneNames.Battle ? BattleRect : TopRect;
        _root = scene.CreateObject(RootName);
        var strip = _root.AddBehaviour<Image>();
        strip.Rect = rect;
        strip.Color = StripColor;
        strip.CornerRadius = 24f;
        _text = UiKit.Label(_root, TextName, new UiRect(20f, 10f, rect.Width - 40f, rect.Height - 20f), "", FontSize, TextAlign.Center, Palette.Text);
        _shown = null;
    }
}
