using System.Globalization;
using Skerryfall.Engine.Diagnostics;

namespace Skerryfall.Game.Platform;

/// <summary>
/// What a screen that hosts adverts (the refit screen, the level-up chooser) gives the advert flow: its loaded
/// advert, its status line, and what it does when an advert closes or pays out. The listeners only call these;
/// the host's own frame step acts on the flags they raise.
/// </summary>
public interface IRewardAdHost
{
    /// <summary>For log lines: which screen this is.</summary>
    string HostName { get; }

    Log Log { get; }

    /// <summary>The host's loaded advert, or null.</summary>
    IRewardVideoAd? RewardAd { get; set; }

    /// <summary>Puts a status text on the host's status line (called on the main thread only).</summary>
    void ShowStatus(string text);

    /// <summary>Forgets the held advert (the refit screen releases it first) and asks for a new load.</summary>
    void ForgetClosedAdvert();

    /// <summary>A confirmed reward: raise the host's reward flag.</summary>
    void ConfirmReward();

    /// <summary>Playback stopped (skipped, closed, broken, paid out, or nothing to show): the refit screen's clock rule.</summary>
    void PlaybackStopped();
}

/// <summary>
/// The advert flow both hosts share: building the request, loading with a listener that refers to the host,
/// and showing with interaction, download and ad-event listeners attached. Every load and attachment asks for
/// its callbacks on the main thread; each callback still checks the thread before it touches the status line.
/// </summary>
public static class RewardAdFlow
{
    public const string UserId = "user123";

    /// <summary>The ad request: the slot id, a fixed user id, vertical, the reward and scenario names.</summary>
    public static AdSlot BuildRequest(string slotId) => new()
    {
        CodeId = slotId,
        UserId = UserId,
        Orientation = AdOrientation.Vertical,
        RewardName = GameTexts.Adverts.RewardName,
        MediationSlot = new AdMediationSlot(GameTexts.Adverts.ScenarioId),
    };

    /// <summary>Starts loading an advert for the host (the host has already let go of the one it held).</summary>
    public static void Load(IRewardAdHost host)
    {
        var request = BuildRequest(PlatformServices.Settings.AdSlotId);
        var loader = PlatformServices.Ads.CreateAdLoader();
        loader.LoadRewardVideoAd(request, new RewardAdLoadListener(host), callbackOnMainThread: true);
    }

    /// <summary>
    /// Shows the host's advert with fresh listeners. With none loaded: an error line, the status "请先加载广告",
    /// and false (nothing was shown).
    /// </summary>
    public static bool Show(IRewardAdHost host, string noAdvertLog)
    {
        var ad = host.RewardAd;
        if (ad == null)
        {
            host.Log.Error(noAdvertLog);
            host.ShowStatus(GameTexts.Adverts.NoAdvertText);
            return false;
        }
        ad.SetRewardAdInteractionListener(new RewardAdInteractionListener(host), callbackOnMainThread: true);
        ad.SetDownloadListener(new RewardAdDownloadListener(host), callbackOnMainThread: true);
        ad.SetAdEventListener(new RewardAdEventListener(host), callbackOnMainThread: true);
        ad.ShowRewardVideoAd();
        return true;
    }

    /// <summary>Whether the calling thread is the game's main thread.</summary>
    public static bool OnMainThread => Environment.CurrentManagedThreadId == PocketAdsHelper.MainThreadId;

    internal static string TrueFalse(bool b) => b ? "True" : "False";

    /// <summary>The report a reward's arrival writes.</summary>
    public static string RewardReport(bool valid, int rewardType, object? extraInfo, bool mainThread) =>
        "OnRewardArrived verify:" + TrueFalse(valid) + " rewardType:" + rewardType.ToString(CultureInfo.InvariantCulture)
        + " extraInfo: " + (extraInfo?.ToString() ?? "")
        + string.Format(CultureInfo.InvariantCulture, " on main thread: {0}", TrueFalse(mainThread));
}

/// <summary>Hears how a host's load went.</summary>
public sealed class RewardAdLoadListener : IRewardVideoAdListener
{
    private readonly IRewardAdHost _host;

    public RewardAdLoadListener(IRewardAdHost host) { _host = host; }

    public void OnError(int code, string message)
    {
        var main = RewardAdFlow.OnMainThread;
        _host.Log.Error($"{_host.HostName} advert load error {code.ToString(CultureInfo.InvariantCulture)}: {message} (main thread {RewardAdFlow.TrueFalse(main)})");
        if (main) _host.ShowStatus(GameTexts.Adverts.ErrorPrefix + message);
    }

    public void OnRewardVideoAdLoad(IRewardVideoAd ad)
    {
        var main = RewardAdFlow.OnMainThread;
        _host.Log.Info($"{_host.HostName} advert loaded (main thread {RewardAdFlow.TrueFalse(main)})");
        if (main) _host.ShowStatus(GameTexts.Adverts.LoadedText);
        _host.RewardAd = ad;
    }

    public void OnRewardVideoCached()
    {
        var main = RewardAdFlow.OnMainThread;
        _host.Log.Info($"{_host.HostName} advert video cached (main thread {RewardAdFlow.TrueFalse(main)})");
        if (main) _host.ShowStatus(GameTexts.Adverts.CachedText);
    }

    public void OnRewardVideoCached(IRewardVideoAd ad)
    {
        _host.Log.Info($"{_host.HostName} advert video cached with its advert (main thread {RewardAdFlow.TrueFalse(RewardAdFlow.OnMainThread)})");
    }
}

/// <summary>Hears what happens while a host's advert is shown.</summary>
public sealed class RewardAdInteractionListener : IRewardAdInteractionListener
{
    private readonly IRewardAdHost _host;

    public RewardAdInteractionListener(IRewardAdHost host) { _host = host; }

    private bool Status(string text, bool error = false)
    {
        var main = RewardAdFlow.OnMainThread;
        var line = $"{_host.HostName} {text} (main thread {RewardAdFlow.TrueFalse(main)})";
        if (error) _host.Log.Error(line);
        else _host.Log.Info(line);
        if (main) _host.ShowStatus(text);
        return main;
    }

    public void OnAdShow() => Status(GameTexts.Adverts.ShowText);

    public void OnAdVideoBarClick() => Status(GameTexts.Adverts.BarClickText);

    public void OnAdClose()
    {
        _host.PlaybackStopped();
        Status(GameTexts.Adverts.CloseText);
        if (_host.RewardAd != null) _host.ForgetClosedAdvert();
    }

    public void OnVideoComplete() => Status(GameTexts.Adverts.CompleteText);

    public void OnVideoError()
    {
        _host.PlaybackStopped();
        Status(GameTexts.Adverts.ErrorText, error: true);
    }

    public void OnSkippedVideo()
    {
        _host.PlaybackStopped();
        Status(GameTexts.Adverts.SkipText);
    }

    public void OnRewardArrived(bool isRewardValid, int rewardType, AdRewardInfo extraInfo)
    {
        _host.PlaybackStopped();
        var main = RewardAdFlow.OnMainThread;
        var report = RewardAdFlow.RewardReport(isRewardValid, rewardType, extraInfo, main);
        _host.Log.Info($"{_host.HostName} {report}");
        if (main) _host.ShowStatus(report);
        if (!isRewardValid) return;
        _host.PlaybackStopped();
        _host.ConfirmReward();
    }
}

/// <summary>Hears the advertised app's download for a host.</summary>
public sealed class RewardAdDownloadListener : IAppDownloadListener
{
    private readonly IRewardAdHost _host;

    public RewardAdDownloadListener(IRewardAdHost host) { _host = host; }

    private void Status(string evt, string text, bool error = false)
    {
        var main = RewardAdFlow.OnMainThread;
        var line = $"{_host.HostName} advert download {evt} (main thread {RewardAdFlow.TrueFalse(main)})";
        if (error) _host.Log.Error(line);
        else _host.Log.Info(line);
        if (main) _host.ShowStatus(text);
    }

    public void OnIdle() => Status("idle", GameTexts.Adverts.IdleText);

    public void OnDownloadActive(long totalBytes, long currentBytes, string fileName, string appName) =>
        Status("active " + currentBytes.ToString(CultureInfo.InvariantCulture) + "/" + totalBytes.ToString(CultureInfo.InvariantCulture), GameTexts.Adverts.ActiveText);

    public void OnDownloadPaused(long totalBytes, long currentBytes, string fileName, string appName) => Status("paused", GameTexts.Adverts.PausedText);

    public void OnDownloadFailed(long totalBytes, long currentBytes, string fileName, string appName) => Status("failed", GameTexts.Adverts.FailedText, error: true);

    public void OnDownloadFinished(long totalBytes, string fileName, string appName) => Status("finished", GameTexts.Adverts.FinishedText);

    public void OnInstalled(string fileName, string appName) => Status("installed", GameTexts.Adverts.InstalledText);
}

/// <summary>Logs every event code of a host's advert.</summary>
public sealed class RewardAdEventListener : IAdEventListener
{
    private readonly IRewardAdHost _host;

    public RewardAdEventListener(IRewardAdHost host) { _host = host; }

    public void OnAdEvent(int code, string extra) =>
        _host.Log.Info($"{_host.HostName} advert event {code.ToString(CultureInfo.InvariantCulture)}");
}
