using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Ui;

namespace Skerryfall.Platform.Local;

/// <summary>
/// The platform service's unlock toast: a strip that slides down from the top of the window with the
/// achievement's name, stays a few seconds of real time and slides away. Several unlocked at once stack. It
/// takes no fingers: the game under it goes on.
/// </summary>
public sealed class AchievementToast : Behaviour
{
    public const string RootName = "PlatformAchievementToast";
    public const string NameLabel = "PlatformToastName";

    public const float Width = 860f;
    public const float Height = 150f;
    /// <summary>The first toast's top on the menu and the gate; a battle's is under its HUD (<see cref="TopIn"/>).</summary>
    public const float Top = 40f;
    public const float Step = 170f;
    private const float SlideSeconds = 0.25f;

    public static readonly Color Strip = new(24, 30, 42, 235);
    public static readonly Color Gold = new(255, 214, 102);

    private float _top = Top;
    private float _life;
    private float _age;
    private int _slot;
    private Image? _strip;

    /// <summary>The achievement this toast announces.</summary>
    public string AchievementId { get; private set; } = "";

    public int Slot => _slot;

    public bool Expired => _age >= _life;

    public static AchievementToast Show(Scene scene, string achievementId, int slot, float seconds)
    {
        var root = scene.CreateObject(RootName);
        var strip = root.AddBehaviour<Image>();
        strip.Color = Strip;
        strip.CornerRadius = Height / 2f;
        var toast = root.AddBehaviour<AchievementToast>();
        toast._strip = strip;
        toast._slot = slot;
        toast._top = TopIn(scene);
        toast._life = Math.Max(0.5f, seconds);
        toast.AchievementId = achievementId;
        strip.Rect = toast.RectAt(0f);
        UiKit.Image(root, "PlatformToastMedal", new UiRect(28f, 25f, 100f, 100f), Gold, 50f);
        UiKit.Image(root, "PlatformToastMedalInner", new UiRect(48f, 45f, 60f, 60f), new Color(230, 160, 40), 30f);
        UiKit.Label(root, "PlatformToastCaption", new UiRect(156f, 18f, Width - 190f, 50f), GameTexts.UnlockToast.CaptionText, 36f, TextAlign.Left, Gold);
        UiKit.Label(root, NameLabel, new UiRect(156f, 70f, Width - 190f, 64f), AchievementCatalog.NameOf(achievementId), 48f, TextAlign.Left);
        return toast;
    }

    /// <summary>
    /// Where the first toast sits in a scene: in a battle below the HUD's rows, so it covers neither a control nor
    /// the hit points; elsewhere along the top.
    /// </summary>
    public static float TopIn(Scene scene) => Game.Scenes.BattleOverlays.ToastTopIn(scene, Top);

    private UiRect RectAt(float age)
    {
        var inT = Math.Clamp(age / SlideSeconds, 0f, 1f);
        var outT = Math.Clamp((_life - age) / SlideSeconds, 0f, 1f);
        var shown = Math.Min(inT, outT);
        var y = _top + _slot * Step;
        return new UiRect((ScreenInfo.CanvasWidth - Width) / 2f, -Height + (y + Height) * shown, Width, Height);
    }

    protected override void OnUpdate()
    {
        _age += Clock.UnscaledDeltaTime;
        if (_strip != null) _strip.Rect = RectAt(_age);
        if (Expired && Owner.Exists) Scene.Destroy(Owner);
    }
}
