using Skerryfall.Game;
using Skerryfall.Game.Platform;

namespace Skerryfall.Platform.Local;

/// <summary>Where the advertised app's download stands.</summary>
public enum AdDownloadState { Idle, Active, Paused, Failed, Finished, Installed }

/// <summary>Where a loaded advert stands.</summary>
public enum AdShowState { Loaded, Showing, Closed, Destroyed }

/// <summary>
/// One advert of the offline stand-in. Showing it opens the house advert over the current scene; what the
/// player does there comes back here and goes out to the listeners, on the main loop at the end of the frame.
/// The advertised app's download runs in real time, as a store download would, until it is installed or the
/// advert is released.
/// </summary>
public sealed class LocalRewardVideoAd : IRewardVideoAd
{
    // Codes of the general ad-event listener.
    public const int EventShow = 1;
    public const int EventBarClick = 2;
    public const int EventClose = 3;
    public const int EventComplete = 4;
    public const int EventSkip = 5;
    public const int EventError = 6;
    public const int EventReward = 7;

    public const int RewardType = 0;
    public const int RewardAmount = 1;

    public const string FileName = "skerryfall.apk";
    public const long DownloadBytes = 36L * 1024 * 1024;

    /// <summary>The download reports its progress at every quarter.</summary>
    public const float DownloadReportStep = 0.25f;

    /// <summary>How long installing takes after the download, in real seconds.</summary>
    public const float InstallSeconds = 0.6f;

    private readonly LocalAdSdk _sdk;
    private IRewardAdInteractionListener? _interaction;
    private bool _interactionMain = true;
    private IAppDownloadListener? _download;
    private bool _downloadMain = true;
    private IAdEventListener? _events;
    private bool _eventsMain = true;
    private float _nextReport;
    private bool _ticking;
    private readonly Func<bool> _tick;

    internal LocalRewardVideoAd(LocalAdSdk sdk, AdSlot request)
    {
        _sdk = sdk;
        Request = request;
        _tick = TickDownload;
    }

    public AdSlot Request { get; }
    public AdShowState State { get; private set; } = AdShowState.Loaded;

    /// <summary>The video ran to its end.</summary>
    public bool Completed { get; private set; }

    /// <summary>The video broke off with an error.</summary>
    public bool Broken { get; private set; }

    public AdDownloadState Download { get; private set; } = AdDownloadState.Idle;

    /// <summary>How much of the advertised app is downloaded, 0 to 1.</summary>
    public float DownloadProgress { get; private set; }

    /// <summary>The house advert on screen while this advert shows.</summary>
    public AdvertOverlay? Overlay { get; private set; }

    public void SetRewardAdInteractionListener(IRewardAdInteractionListener listener, bool callbackOnMainThread)
    {
        _interaction = listener;
        _interactionMain = callbackOnMainThread;
    }

    public void SetDownloadListener(IAppDownloadListener listener, bool callbackOnMainThread)
    {
        _download = listener;
        _downloadMain = callbackOnMainThread;
    }

    public void SetAdEventListener(IAdEventListener listener, bool callbackOnMainThread)
    {
        _events = listener;
        _eventsMain = callbackOnMainThread;
    }

    public void ShowRewardVideoAd()
    {
        var scene = _sdk.Dispatcher.Loop?.Scenes.Current;
        if (State != AdShowState.Loaded || scene == null || scene.Unloaded || _sdk.Showing != null)
        {
            // Shown already, released, or nowhere to show it: the video cannot play.
            Interaction(l => l.OnVideoError());
            Event(EventError, "cannot show");
            return;
        }
        State = AdShowState.Showing;
        _sdk.Showing = this;
        Overlay = AdvertOverlay.Open(scene, this, _sdk.Settings);
        Interaction(l => l.OnAdShow());
        Event(EventShow, "show");
        if (Download == AdDownloadState.Idle) DownloadEvent(l => l.OnIdle());
    }

    public void Destroy()
    {
        if (State == AdShowState.Destroyed) return;
        var wasShowing = State == AdShowState.Showing;
        State = AdShowState.Destroyed;
        if (wasShowing) CloseOverlay();
    }

    // ---- what the player does in the house advert ----

    /// <summary>The video ran to its end: the close button comes up; the reward goes out when the player closes.</summary>
    internal void VideoCompleted()
    {
        if (State != AdShowState.Showing || Completed || Broken) return;
        Completed = true;
        Interaction(l => l.OnVideoComplete());
        Event(EventComplete, "complete");
    }

    internal void VideoBroke()
    {
        if (State != AdShowState.Showing || Completed || Broken) return;
        Broken = true;
        Interaction(l => l.OnVideoError());
        Event(EventError, "video error");
    }

    internal void SkipPressed()
    {
        if (State != AdShowState.Showing) return;
        Interaction(l => l.OnSkippedVideo());
        Event(EventSkip, "skip");
        Close();
    }

    internal void ClosePressed()
    {
        if (State != AdShowState.Showing) return;
        Close();
    }

    /// <summary>The overlay went away without being closed (its scene was left): the advert closes as it stands.</summary>
    internal void OverlayGone(AdvertOverlay overlay)
    {
        if (Overlay != overlay) return;
        Overlay = null;
        if (State == AdShowState.Showing) Close();
        else if (_sdk.Showing == this) _sdk.Showing = null;
    }

    private void Close()
    {
        if (Completed)
        {
            var verified = _sdk.Settings.AdRewardVerified;
            var info = new AdRewardInfo(Request.RewardName, RewardAmount, Request.MediationSlot?.ScenarioId ?? "");
            Interaction(l => l.OnRewardArrived(verified, RewardType, info));
            Event(EventReward, verified ? "reward verified" : "reward not verified");
        }
        State = AdShowState.Closed;
        CloseOverlay();
        Interaction(l => l.OnAdClose());
        Event(EventClose, "close");
    }

    private void CloseOverlay()
    {
        if (_sdk.Showing == this) _sdk.Showing = null;
        var overlay = Overlay;
        Overlay = null;
        overlay?.Dismiss();
    }

    // ---- the advertised app's download ----

    /// <summary>The download bar: starts, pauses, resumes or retries the download, or opens the installed app.</summary>
    internal void BarPressed()
    {
        if (State == AdShowState.Destroyed) return;
        Interaction(l => l.OnAdVideoBarClick());
        Event(EventBarClick, "bar click");
        switch (Download)
        {
            case AdDownloadState.Idle:
            case AdDownloadState.Failed:
                DownloadProgress = 0f;
                _nextReport = DownloadReportStep;
                SetActive();
                break;
            case AdDownloadState.Active:
                Download = AdDownloadState.Paused;
                var pausedAt = Bytes;
                DownloadEvent(l => l.OnDownloadPaused(DownloadBytes, pausedAt, FileName, GameTexts.HouseAdvert.AppName));
                break;
            case AdDownloadState.Paused:
                SetActive();
                break;
        }
    }

    private long Bytes => (long)(DownloadBytes * (double)DownloadProgress);

    private void SetActive()
    {
        Download = AdDownloadState.Active;
        var at = Bytes;
        DownloadEvent(l => l.OnDownloadActive(DownloadBytes, at, FileName, GameTexts.HouseAdvert.AppName));
        if (_ticking) return;
        _ticking = true;
        _sdk.Dispatcher.AddTicker(_tick);
    }

    private bool TickDownload()
    {
        if (State == AdShowState.Destroyed || Download != AdDownloadState.Active)
        {
            _ticking = false;
            return false;
        }
        var loop = _sdk.Dispatcher.Loop;
        var dt = loop?.Clock.UnscaledDeltaTime ?? 0f;
        var seconds = Math.Max(0.05f, _sdk.Settings.AdDownloadSeconds);
        DownloadProgress = Math.Min(1f, DownloadProgress + dt / seconds);
        if (_sdk.Settings.AdDownloadFails && DownloadProgress >= 0.5f)
        {
            DownloadProgress = 0.5f;
            Download = AdDownloadState.Failed;
            var at = Bytes;
            DownloadEvent(l => l.OnDownloadFailed(DownloadBytes, at, FileName, GameTexts.HouseAdvert.AppName));
            _ticking = false;
            return false;
        }
        if (DownloadProgress >= 1f)
        {
            Download = AdDownloadState.Finished;
            DownloadEvent(l => l.OnDownloadFinished(DownloadBytes, FileName, GameTexts.HouseAdvert.AppName));
            _sdk.Dispatcher.After(InstallSeconds, Installed);
            _ticking = false;
            return false;
        }
        if (DownloadProgress >= _nextReport)
        {
            _nextReport += DownloadReportStep;
            var at = Bytes;
            DownloadEvent(l => l.OnDownloadActive(DownloadBytes, at, FileName, GameTexts.HouseAdvert.AppName));
        }
        return true;
    }

    private void Installed()
    {
        if (State == AdShowState.Destroyed || Download != AdDownloadState.Finished) return;
        Download = AdDownloadState.Installed;
        DownloadEvent(l => l.OnInstalled(FileName, GameTexts.HouseAdvert.AppName));
    }

    // ---- callbacks, at the end of the frame on the main loop (or on a worker thread when asked) ----

    private void Interaction(Action<IRewardAdInteractionListener> call)
    {
        var l = _interaction;
        if (l == null) return;
        var main = _interactionMain;
        _sdk.Dispatcher.Post(() => LocalAdSdk.Deliver(main, () => call(l)));
    }

    private void DownloadEvent(Action<IAppDownloadListener> call)
    {
        var l = _download;
        if (l == null) return;
        var main = _downloadMain;
        _sdk.Dispatcher.Post(() => LocalAdSdk.Deliver(main, () => call(l)));
    }

    private void Event(int code, string extra)
    {
        var l = _events;
        if (l == null) return;
        var main = _eventsMain;
        _sdk.Dispatcher.Post(() => LocalAdSdk.Deliver(main, () => l.OnAdEvent(code, extra)));
    }
}
