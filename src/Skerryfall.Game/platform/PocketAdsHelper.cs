using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Platform;

/// <summary>
/// Starts the advertising SDK. It lives in the login gate, the first scene of a run, so the SDK is up before the
/// refit screen's first load (two seconds into the menu) and before any battle. It also records which thread is
/// the main one: every advert callback compares its own thread with it before it touches a status line.
/// </summary>
public sealed class PocketAdsHelper : Behaviour
{
    /// <summary>Managed id of the main thread, recorded on creation.</summary>
    public static int MainThreadId;

    /// <summary>Whether the SDK's mediation layer is used.</summary>
    public static bool useMediation = true;

    public const string AppName = "Skerryfall";
    public const bool DebugMode = true;
    public const int AgeGroup = 12;
    public const bool Paid = false;
    public const int TitleBarTheme = 0;
    public const string Keywords = "";

    // The mediation layer's user segment.
    public const int SegmentAge = 18;
    public const string SegmentGender = "male";

    // Where the advert may look: never the phone state or the location; a fixed place instead.
    public const double Latitude = 39.4;
    public const double Longitude = 115.7;

    public static void ResetStatics()
    {
        MainThreadId = 0;
        useMediation = true;
    }

    protected override void OnCreate()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    protected override void OnStart()
    {
        var ads = PlatformServices.Ads;
        ads.Init(BuildConfig(PlatformServices.Settings));
        ads.Start(OnStarted);
    }

    private void OnStarted(bool success, string message)
    {
        var ready = PlatformServices.Ads.IsReady();
        Log.Info($"advert SDK start: success {(success ? "True" : "False")}, message {message}, ready {(ready ? "True" : "False")}");
    }

    /// <summary>The SDK's configuration: the deployment's ids and mediation text, and the game's fixed values.</summary>
    public static AdSdkConfig BuildConfig(DeploymentSettings settings) => new()
    {
        AppId = settings.AdAppId,
        AppName = AppName,
        UseMediation = useMediation,
        Debug = DebugMode,
        Mediation = new AdMediationConfig
        {
            LocalConfig = settings.MediationConfig,
            UserSegment = new AdUserSegment
            {
                Age = SegmentAge,
                Gender = SegmentGender,
                Channel = settings.MediationChannel,
                SubChannel = settings.MediationSubChannel,
                UserId = settings.MediationUserId,
                UserValueGroup = settings.MediationUserValueGroup,
                CustomInfos = new Dictionary<string, string> { ["customKey"] = "customValue" },
            },
        },
        Privacy = new AdPrivacyConfig
        {
            CanUsePhoneState = false,
            CanUseLocation = false,
            Latitude = Latitude,
            Longitude = Longitude,
            UserPrivacy = new Dictionary<string, string>
            {
                ["motion_info"] = "1",
                ["bum_limit_personal_cpus"] = "0",
                ["installUninstallListen"] = "1",
            },
            ProgrammaticRecommend = false,
            CanUseAdvertisingId = false,
            LimitPersonalAds = false,
        },
        AgeGroup = AgeGroup,
        Paid = Paid,
        TitleBarTheme = TitleBarTheme,
        Keywords = Keywords,
    };
}
