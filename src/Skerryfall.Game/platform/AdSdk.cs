using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Platform;

// The rewarded-video advertising SDK as the game sees it: initialisation, ad requests, loading, showing, and the
// load, interaction, download and ad-event callbacks. The desktop build runs it with the offline stand-in of
// Skerryfall.Platform.Local; a phone build would put the real mediation SDK behind the same interfaces.

/// <summary>The advertising SDK: configured once, started with a completion callback, then loads adverts.</summary>
public interface IAdSdk
{
    /// <summary>Applies the initialisation configuration.</summary>
    void Init(AdSdkConfig config);

    /// <summary>Starts the SDK; the callback gets the success flag and a message.</summary>
    void Start(Action<bool, string> completed);

    /// <summary>Whether the SDK has started and can load adverts.</summary>
    bool IsReady();

    /// <summary>A loader for adverts.</summary>
    IAdLoader CreateAdLoader();
}

/// <summary>
/// An advertising SDK that plays its adverts inside the game's own window, over the scene (the offline stand-in
/// does; a phone SDK plays them in a screen of its own). The desktop keys ask it before they act on a battle.
/// </summary>
public interface IInWindowAdSdk
{
    /// <summary>Whether an advert is on screen over this scene, owning the screen until it is closed.</summary>
    bool IsShowingOver(Scene scene);
}

/// <summary>Loads adverts.</summary>
public interface IAdLoader
{
    /// <summary>
    /// Loads a rewarded video for the request; the listener hears how it went. With callbackOnMainThread the
    /// callbacks arrive on the game's main loop.
    /// </summary>
    void LoadRewardVideoAd(AdSlot request, IRewardVideoAdListener listener, bool callbackOnMainThread);
}

/// <summary>A loaded rewarded video.</summary>
public interface IRewardVideoAd
{
    void SetRewardAdInteractionListener(IRewardAdInteractionListener listener, bool callbackOnMainThread);
    void SetDownloadListener(IAppDownloadListener listener, bool callbackOnMainThread);
    void SetAdEventListener(IAdEventListener listener, bool callbackOnMainThread);

    /// <summary>Shows the advert full screen.</summary>
    void ShowRewardVideoAd();

    /// <summary>Releases the advert; it cannot be shown afterwards.</summary>
    void Destroy();
}

/// <summary>How a load went.</summary>
public interface IRewardVideoAdListener
{
    void OnError(int code, string message);
    void OnRewardVideoAdLoad(IRewardVideoAd ad);
    void OnRewardVideoCached();
    void OnRewardVideoCached(IRewardVideoAd ad);
}

/// <summary>What happens while an advert is shown.</summary>
public interface IRewardAdInteractionListener
{
    void OnAdShow();
    void OnAdVideoBarClick();
    void OnAdClose();
    void OnVideoComplete();
    void OnVideoError();
    void OnSkippedVideo();

    /// <summary>The reward: whether the SDK vouches for it, its type and the SDK's extra information.</summary>
    void OnRewardArrived(bool isRewardValid, int rewardType, AdRewardInfo extraInfo);
}

/// <summary>The download of the advertised app.</summary>
public interface IAppDownloadListener
{
    void OnIdle();
    void OnDownloadActive(long totalBytes, long currentBytes, string fileName, string appName);
    void OnDownloadPaused(long totalBytes, long currentBytes, string fileName, string appName);
    void OnDownloadFailed(long totalBytes, long currentBytes, string fileName, string appName);
    void OnDownloadFinished(long totalBytes, string fileName, string appName);
    void OnInstalled(string fileName, string appName);
}

/// <summary>Every event of an advert, by code.</summary>
public interface IAdEventListener
{
    void OnAdEvent(int code, string extra);
}

/// <summary>The extra information that comes with a reward.</summary>
public sealed record AdRewardInfo(string RewardName, int RewardAmount, string Scenario)
{
    public override string ToString() =>
        "{rewardName=" + RewardName + ", rewardAmount=" + RewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ", scenario=" + Scenario + "}";
}

/// <summary>An ad request.</summary>
public sealed record AdSlot
{
    public required string CodeId { get; init; }
    public string UserId { get; init; } = "";
    public AdOrientation Orientation { get; init; } = AdOrientation.Vertical;
    public string RewardName { get; init; } = "";
    public AdMediationSlot? MediationSlot { get; init; }
}

public enum AdOrientation { Vertical, Horizontal }

/// <summary>The mediation part of an ad request.</summary>
public sealed record AdMediationSlot(string ScenarioId);

/// <summary>The SDK's initialisation configuration.</summary>
public sealed record AdSdkConfig
{
    public required string AppId { get; init; }
    public string AppName { get; init; } = "";
    public bool UseMediation { get; init; }
    public bool Debug { get; init; }
    public AdMediationConfig? Mediation { get; init; }
    public AdPrivacyConfig Privacy { get; init; } = new();
    public int AgeGroup { get; init; }
    public bool Paid { get; init; }
    public int TitleBarTheme { get; init; }
    public string Keywords { get; init; } = "";
}

/// <summary>The mediation layer's configuration: its local configuration text and the user segment.</summary>
public sealed record AdMediationConfig
{
    /// <summary>The local mediation configuration, a JSON text in the mediation layer's own format.</summary>
    public string LocalConfig { get; init; } = "";
    public AdUserSegment UserSegment { get; init; } = new();
}

/// <summary>Who sees the adverts, as the mediation layer is told (placeholders: nothing that identifies the player).</summary>
public sealed record AdUserSegment
{
    public int Age { get; init; }
    public string Gender { get; init; } = "";
    public string Channel { get; init; } = "";
    public string SubChannel { get; init; } = "";
    public string UserId { get; init; } = "";
    public string UserValueGroup { get; init; } = "";
    public IReadOnlyDictionary<string, string> CustomInfos { get; init; } = new Dictionary<string, string>();
}

/// <summary>What the SDK may and may not use.</summary>
public sealed record AdPrivacyConfig
{
    public bool CanUsePhoneState { get; init; }
    public bool CanUseLocation { get; init; }
    public double Latitude { get; init; }
    public double Longitude { get; init; }
    public IReadOnlyDictionary<string, string> UserPrivacy { get; init; } = new Dictionary<string, string>();
    public bool ProgrammaticRecommend { get; init; }
    public bool CanUseAdvertisingId { get; init; }
    public bool LimitPersonalAds { get; init; }
}
