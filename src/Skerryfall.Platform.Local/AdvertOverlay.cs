using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game;
using Skerryfall.Game.Art;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Ui;

namespace Skerryfall.Platform.Local;

/// <summary>
/// The house advert the offline advert service shows, full screen over whatever scene is up: a short animated
/// film of the game with a countdown, a skip button while it runs, a close button once it has run (or broken
/// off), and the download bar of the advertised app. It runs on real time, so it plays while the battle stands
/// still, and it takes every finger, so nothing under it can be pressed.
/// </summary>
public sealed class AdvertOverlay : Behaviour
{
    public const string RootName = "AdvertOverlay";
    public const string SkipName = "AdSkipButton";
    public const string CloseName = "AdCloseButton";
    public const string BarName = "AdDownloadBar";
    public const string CountdownName = "AdCountdown";
    public const string MessageName = "AdMessage";
    public const string ActionName = "AdDownloadAction";
    /// <summary>The holder of the film's pieces, clipped to the stage.</summary>
    public const string FilmName = "AdFilm";
    public const string CarrierName = "AdCarrier";

    // Layout on the 1080 × 1920 canvas.
    private static readonly UiRect Stage = new(0f, 150f, 1080f, 1330f);
    private static readonly UiRect CarrierRest = new(440f, 380f, 200f, 640f);
    private const float CarrierStartY = 1500f;
    private const float JetWidth = 160f;
    private const float JetHeight = 96f;
    private const int WaveCount = 10;
    private const int JetCount = 3;

    private LocalRewardVideoAd? _ad;
    private float _duration = 6f;
    private bool _videoFails;
    private float _elapsed;
    private bool _finished;
    private bool _dismissed;

    private Label? _countdown;
    private Label? _message;
    private Label? _title;
    private Label? _slogan;
    private Label? _features;
    private Label? _action;
    private Image? _progress;
    private Image? _carrier;
    private Image? _enemy;
    private Image? _burst;
    private Button? _skip;
    private Button? _close;
    private readonly Image?[] _waves = new Image?[WaveCount];
    private readonly Image?[] _jets = new Image?[JetCount];
    private AdDownloadState _shownDownload = (AdDownloadState)(-1);
    private int _shownPercent = -1;

    /// <summary>Real seconds the film has run.</summary>
    public float Elapsed => _elapsed;

    /// <summary>The film has run to its end or broken off; only closing is left.</summary>
    public bool Finished => _finished;

    /// <summary>Builds the house advert as the newest root of the scene, so it draws over everything and takes the fingers.</summary>
    public static AdvertOverlay Open(Scene scene, LocalRewardVideoAd ad, LocalServiceSettings settings)
    {
        var root = scene.CreateObject(RootName);
        var backdrop = root.AddBehaviour<Panel>();
        backdrop.Rect = new UiRect(0f, 0f, ScreenInfo.CanvasWidth, ScreenInfo.CanvasHeight);
        backdrop.Color = AdvertArt.Backdrop;
        backdrop.CornerRadius = 0f;
        var o = root.AddBehaviour<AdvertOverlay>();
        o._ad = ad;
        o._duration = Math.Max(0.1f, settings.AdVideoSeconds);
        o._videoFails = settings.AdVideoFails;
        o.Build(root);
        return o;
    }

    private void Build(SceneObject root)
    {
        // The film. Its pieces sit in a holder that clips them to the stage, so the carrier sailing in from below
        // never shows over the bands around it; their places are given on the canvas and moved onto the stage.
        UiKit.Image(root, "AdStage", Stage, AdvertArt.Stage);
        var film = root.Scene.CreateObject(FilmName, parent: root);
        var clip = film.AddBehaviour<ScrollView>();
        clip.Rect = Stage;
        clip.ContentHeight = Stage.Height; // nothing to scroll
        clip.RaycastTarget = false;
        UiKit.Image(film, "AdHorizon", OnStage(new UiRect(0f, 150f, 1080f, 90f)), Color.White, 0f, AdvertArt.Horizon);
        for (var i = 0; i < WaveCount; i++)
            _waves[i] = UiKit.Image(film, "AdWave", new UiRect(0f, 0f, 70f + 13f * (i % 4), 8f), AdvertArt.Wake, 4f);
        _enemy = UiKit.Image(film, "AdEnemy", OnStage(new UiRect(150f, 330f, 120f, 380f)), Color.White, 0f, AdvertArt.EnemyShip);
        _burst = UiKit.Image(film, "AdBurst", OnStage(new UiRect(210f, 520f, 0f, 0f)), Color.White, 0f, AdvertArt.Burst);
        _carrier = UiKit.Image(film, CarrierName, OnStage(CarrierRest with { Y = CarrierStartY }), Color.White, 0f, AdvertArt.Carrier);
        for (var i = 0; i < JetCount; i++)
            _jets[i] = UiKit.Image(film, "AdJet", new UiRect(-JetWidth, 0f, JetWidth, JetHeight), Color.White, 0f, AdvertArt.Jet);
        _title = UiKit.Label(film, "AdTitle", OnStage(new UiRect(0f, 1040f, 1080f, 150f)), GameTexts.HouseAdvert.TitleText, 120f, TextAlign.Center, AdvertArt.Title.WithAlpha((byte)0));
        _slogan = UiKit.Label(film, "AdSlogan", OnStage(new UiRect(0f, 1200f, 1080f, 80f)), GameTexts.HouseAdvert.SloganText, 52f, TextAlign.Center, AdvertArt.Slogan.WithAlpha((byte)0));
        _features = UiKit.Label(film, "AdFeatures", OnStage(new UiRect(0f, 1300f, 1080f, 64f)), GameTexts.HouseAdvert.FeatureText, 40f, TextAlign.Center, AdvertArt.Fine.WithAlpha((byte)0));
        _message = UiKit.Label(root, MessageName, new UiRect(40f, 1390f, 1000f, 70f), "", 42f, TextAlign.Center, AdvertArt.Title);

        // The top bar: the advert tag, the countdown and the skip (later close) button.
        UiKit.Image(root, "AdTopBar", new UiRect(0f, 0f, 1080f, 150f), AdvertArt.TopBar);
        UiKit.Image(root, "AdTagBox", new UiRect(40f, 45f, 120f, 64f), AdvertArt.TagBox, 12f);
        UiKit.Label(root, "AdTag", new UiRect(40f, 45f, 120f, 64f), GameTexts.HouseAdvert.TagText, 38f);
        _countdown = UiKit.Label(root, CountdownName, new UiRect(560f, 35f, 260f, 84f), "", 44f, TextAlign.Right, AdvertArt.Title);
        _skip = UiKit.Button(root, SkipName, new UiRect(850f, 30f, 190f, 94f), GameTexts.HouseAdvert.SkipText, 42f, AdvertArt.SkipButton);
        _skip.OnClick.AddListener(OnSkip);
        _close = UiKit.Button(root, CloseName, new UiRect(850f, 30f, 190f, 94f), GameTexts.HouseAdvert.CloseText, 42f, AdvertArt.CloseButton);
        _close.OnClick.AddListener(OnClose);
        _close.Owner.SetActive(false);
        _progress = UiKit.Image(root, "AdProgress", new UiRect(0f, 142f, 1080f, 8f), AdvertArt.Progress);
        _progress.FillAmount = 0f;

        // The download bar of the advertised app.
        var bar = UiKit.Button(root, BarName, new UiRect(40f, 1540f, 1000f, 200f), "", 40f, AdvertArt.BarPanel);
        bar.CornerRadius = 28f;
        bar.OnClick.AddListener(OnBar);
        UiKit.Image(bar.Owner, "AdIcon", new UiRect(30f, 30f, 140f, 140f), Color.White, 0f, AdvertArt.AppIcon);
        UiKit.Label(bar.Owner, "AdAppName", new UiRect(200f, 34f, 480f, 70f), GameTexts.HouseAdvert.AppName, 50f, TextAlign.Left);
        UiKit.Label(bar.Owner, "AdAppDescription", new UiRect(200f, 110f, 480f, 56f), GameTexts.HouseAdvert.AppDescription, 36f, TextAlign.Left, AdvertArt.Fine);
        _action = UiKit.Label(bar.Owner, ActionName, new UiRect(690f, 50f, 290f, 100f), GameTexts.HouseAdvert.DownloadText, 44f, TextAlign.Center, AdvertArt.Title);

        UiKit.Label(root, "AdFooter", new UiRect(0f, 1790f, 1080f, 60f), GameTexts.HouseAdvert.FooterText, 34f, TextAlign.Center, AdvertArt.Fine);
        Animate(0f);
        ShowCountdown();
    }

    protected override void OnUpdate()
    {
        if (_dismissed) return;
        if (!_finished)
        {
            _elapsed += Clock.UnscaledDeltaTime;
            var t = Math.Min(1f, _elapsed / _duration);
            if (_videoFails && t >= 0.5f)
            {
                Finish(broken: true);
            }
            else if (t >= 1f)
            {
                Finish(broken: false);
            }
            ShowCountdown();
        }
        Animate(_elapsed);
    }

    // After the frame's clicks, so the bar shows what a press on it did in the same frame.
    protected override void OnLateUpdate()
    {
        if (!_dismissed) ShowDownload();
    }

    private void Finish(bool broken)
    {
        _finished = true;
        if (broken) _ad?.VideoBroke();
        else _ad?.VideoCompleted();
        if (_message != null) _message.Text = broken ? GameTexts.HouseAdvert.BrokenText : GameTexts.HouseAdvert.DoneText;
        _skip?.Owner.SetActive(false);
        _close?.Owner.SetActive(true);
    }

    private void ShowCountdown()
    {
        var left = (int)MathF.Ceiling(Math.Max(0f, _duration - _elapsed));
        if (_countdown != null)
        {
            if (_finished) _countdown.Text = "";
            else _countdown.SetFormat(GameTexts.HouseAdvert.CountdownFormat, left);
        }
        if (_progress != null) _progress.FillAmount = Math.Min(1f, _elapsed / _duration);
    }

    private void ShowDownload()
    {
        if (_ad == null || _action == null) return;
        var state = _ad.Download;
        var percent = (int)(_ad.DownloadProgress * 100f);
        if (state == _shownDownload && (state != AdDownloadState.Active || percent == _shownPercent)) return;
        _shownDownload = state;
        _shownPercent = percent;
        switch (state)
        {
            case AdDownloadState.Idle: _action.Text = GameTexts.HouseAdvert.DownloadText; break;
            case AdDownloadState.Active: _action.SetFormat(GameTexts.HouseAdvert.DownloadingFormat, percent); break;
            case AdDownloadState.Paused: _action.Text = GameTexts.HouseAdvert.ResumeText; break;
            case AdDownloadState.Failed: _action.Text = GameTexts.HouseAdvert.RetryText; break;
            case AdDownloadState.Finished: _action.Text = GameTexts.HouseAdvert.InstallingText; break;
            case AdDownloadState.Installed: _action.Text = GameTexts.HouseAdvert.OpenText; break;
        }
    }

    /// <summary>The film at a moment: the sea scrolls, the carrier sails up, fighters cross, the enemy burns, the title comes up.</summary>
    private void Animate(float seconds)
    {
        var t = Math.Min(1f, seconds / _duration);
        for (var i = 0; i < WaveCount; i++)
        {
            var w = _waves[i];
            if (w == null) continue;
            var lane = (i * 397f) % 1000f;
            var y = Stage.Y + 100f + ((i * 173f + seconds * 160f) % (Stage.Height - 120f));
            w.Rect = OnStage(w.Rect with { X = 40f + lane, Y = y });
        }
        if (_carrier != null)
        {
            var rise = Smooth(Math.Min(1f, t / 0.45f));
            _carrier.Rect = OnStage(CarrierRest with { Y = CarrierStartY + (CarrierRest.Y - CarrierStartY) * rise + 10f * MathF.Sin(seconds * 2f) });
        }
        for (var i = 0; i < JetCount; i++)
        {
            var jet = _jets[i];
            if (jet == null) continue;
            var phase = (seconds * 0.55f + i * 0.12f) % 1f;
            jet.Rect = OnStage(new UiRect(-JetWidth + phase * (ScreenInfo.CanvasWidth + 2 * JetWidth), 300f + i * 70f + 30f * MathF.Sin(seconds + i), JetWidth, JetHeight));
        }
        if (_burst != null && _enemy != null)
        {
            // The enemy is hit at 40% of the film: a fireball grows and fades, and the ship goes down with it.
            var hit = (t - 0.4f) / 0.25f;
            var size = hit <= 0f ? 0f : 340f * Smooth(Math.Min(1f, hit));
            _burst.Rect = OnStage(new UiRect(210f - size / 2f, 520f - size / 2f, size, size));
            _burst.Color = Color.White.WithAlpha(hit <= 0f ? 0f : Math.Clamp(1.4f - hit, 0f, 1f));
            _enemy.Color = Color.White.WithAlpha(hit <= 0f ? 1f : Math.Clamp(1f - hit, 0f, 1f));
        }
        Fade(_title, AdvertArt.Title, (t - 0.55f) / 0.15f);
        Fade(_slogan, AdvertArt.Slogan, (t - 0.7f) / 0.15f);
        Fade(_features, AdvertArt.Fine, (t - 0.8f) / 0.15f);
    }

    private static void Fade(Label? label, Color color, float amount)
    {
        if (label != null) label.Color = color.WithAlpha(Math.Clamp(amount, 0f, 1f));
    }

    /// <summary>A canvas place as a place in the film holder, which starts at the stage's top-left corner.</summary>
    private static UiRect OnStage(UiRect canvasRect) =>
        new(canvasRect.X - Stage.X, canvasRect.Y - Stage.Y, canvasRect.Width, canvasRect.Height);

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    private void OnSkip() => _ad?.SkipPressed();

    private void OnClose() => _ad?.ClosePressed();

    private void OnBar() => _ad?.BarPressed();

    /// <summary>Takes the advert off the screen (its advert closed or was released).</summary>
    internal void Dismiss()
    {
        if (_dismissed) return;
        _dismissed = true;
        if (Owner.Exists) Scene.Destroy(Owner);
    }

    protected override void OnDestroy()
    {
        _dismissed = true;
        _ad?.OverlayGone(this);
    }
}
