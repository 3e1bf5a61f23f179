using System.Globalization;
using System.Text.Json;
using Skerryfall.Engine.Core;
using Skerryfall.Game;
using Skerryfall.Game.Platform;

namespace Skerryfall.Platform.Local;

/// <summary>
/// The offline stand-in for the advertising SDK. It keeps the real SDK's shape: it is configured and started,
/// loads take a moment and answer on the main loop, and a shown advert is a full-screen house advert in the game
/// window with a countdown, a skip button, a close button once it has run, and a download bar for the advertised
/// app. Watching to the end and closing delivers the reward with verify true; skipping gives none. Settings make
/// every load fail, the reward arrive unverified, the video or the download break off.
/// </summary>
public sealed class LocalAdSdk : IAdSdk, IAdLoader, IInWindowAdSdk
{
    // Error codes of the stand-in's load errors.
    public const int NotStartedCode = -1;
    public const int InitFailedCode = -2;
    public const int NoFillCode = 20001;
    public const int BadSlotCode = 40006;

    public const string StartedMessage = "SDK 已启动";

    /// <summary>How long after a load the video counts as cached, in real seconds.</summary>
    public const float CacheSeconds = 0.3f;

    private readonly MainLoopDispatcher _dispatcher;
    private AdSdkConfig? _config;
    private string? _initError;
    private bool _started;

    public LocalAdSdk(DeploymentSettings deployment, LocalServiceSettings settings, MainLoopDispatcher dispatcher)
    {
        Deployment = deployment;
        Settings = settings;
        _dispatcher = dispatcher;
    }

    /// <summary>The ids this deployment is set up with: a request for another slot is refused.</summary>
    public DeploymentSettings Deployment { get; }

    public LocalServiceSettings Settings { get; }
    internal MainLoopDispatcher Dispatcher => _dispatcher;

    /// <summary>The configuration last applied.</summary>
    public AdSdkConfig? Config => _config;

    /// <summary>Loads asked for so far.</summary>
    public int LoadRequests { get; private set; }

    /// <summary>Loads asked for and not answered yet.</summary>
    public int LoadsPending { get; private set; }

    /// <summary>Adverts handed out so far.</summary>
    public int AdvertsLoaded { get; private set; }

    /// <summary>The advert on screen, if one is.</summary>
    public LocalRewardVideoAd? Showing { get; internal set; }

    public void Init(AdSdkConfig config)
    {
        _config = config;
        _initError = CheckConfig(config);
        _started = false;
    }

    /// <summary>What is wrong with a configuration, or null: the app id's form and a mediation text that is JSON.</summary>
    public static string? CheckConfig(AdSdkConfig config)
    {
        if (!DeploymentSettings.IsAdAppId(config.AppId)) return GameTexts.HouseAdvert.BadAppIdReason;
        if (config.UseMediation && config.Mediation != null)
        {
            var text = config.Mediation.LocalConfig;
            if (string.IsNullOrWhiteSpace(text)) return GameTexts.HouseAdvert.EmptyMediationReason;
            try
            {
                using var _ = JsonDocument.Parse(text);
            }
            catch (JsonException e)
            {
                return string.Format(CultureInfo.InvariantCulture, GameTexts.HouseAdvert.BadMediationFormat, e.Message);
            }
        }
        return null;
    }

    public void Start(Action<bool, string> completed)
    {
        _dispatcher.Post(() =>
        {
            if (_config == null)
            {
                completed(false, GameTexts.HouseAdvert.InitFailedPrefix + GameTexts.HouseAdvert.NoConfigReason);
                return;
            }
            if (_initError != null)
            {
                _started = false;
                completed(false, GameTexts.HouseAdvert.InitFailedPrefix + _initError);
                return;
            }
            _started = true;
            completed(true, StartedMessage);
        });
    }

    public bool IsReady() => _started && _initError == null;

    public IAdLoader CreateAdLoader() => this;

    /// <summary>The house advert is up over the scene until it is closed and gone.</summary>
    public bool IsShowingOver(Scene scene) => scene.Find(AdvertOverlay.RootName) != null;

    public void LoadRewardVideoAd(AdSlot request, IRewardVideoAdListener listener, bool callbackOnMainThread)
    {
        LoadRequests++;
        LoadsPending++;
        // Whether the SDK can serve is decided when the load completes, as a real network request would be.
        _dispatcher.After(Settings.AdLoadSeconds, () =>
        {
            LoadsPending--;
            if (_config == null || !_started)
            {
                Deliver(callbackOnMainThread, () => listener.OnError(_initError != null ? InitFailedCode : NotStartedCode,
                    _initError != null ? GameTexts.HouseAdvert.InitFailedPrefix + _initError : GameTexts.HouseAdvert.NotStartedMessage));
                return;
            }
            if (!Settings.AdsEnabled)
            {
                Deliver(callbackOnMainThread, () => listener.OnError(NoFillCode, GameTexts.HouseAdvert.NoFillMessage));
                return;
            }
            if (!DeploymentSettings.IsAdSlotId(request.CodeId) || request.CodeId != Deployment.AdSlotId)
            {
                Deliver(callbackOnMainThread, () => listener.OnError(BadSlotCode, GameTexts.HouseAdvert.BadSlotMessage));
                return;
            }
            var ad = new LocalRewardVideoAd(this, request);
            AdvertsLoaded++;
            Deliver(callbackOnMainThread, () => listener.OnRewardVideoAdLoad(ad));
            _dispatcher.After(CacheSeconds, () =>
            {
                Deliver(callbackOnMainThread, listener.OnRewardVideoCached);
                Deliver(callbackOnMainThread, () => listener.OnRewardVideoCached(ad));
            });
        });
    }

    /// <summary>
    /// Runs a callback now on the main loop, or on a worker thread when the listener did not ask for the main
    /// thread.
    /// </summary>
    internal static void Deliver(bool onMainThread, Action callback)
    {
        if (onMainThread) callback();
        else ThreadPool.QueueUserWorkItem(static c => ((Action)c!)(), callback);
    }
}
