using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;

namespace Skerryfall.Game.Platform;

/// <summary>
/// The outside services of this run: the advertising SDK and the game-platform service. The executable
/// configures them (deployment settings, and a factory that makes the services it ships with) before the game's
/// loop is made; registering the game's scenes with a loop attaches them to it, checks the settings and makes the
/// services. A run that configures nothing (a bare test or tool) gets services that are simply not there: no
/// advert ever loads and every platform request fails. The game reaches the services only through
/// <see cref="IAdSdk"/> and <see cref="IGamePlatformService"/>.
/// </summary>
public static class PlatformServices
{
    private static DeploymentSettings? _configured;
    private static IPlatformServiceFactory? _factory;
    private static bool _started;

    /// <summary>Answers the services' callbacks on the main loop.</summary>
    public static MainLoopDispatcher Dispatcher { get; } = new();

    /// <summary>The settings in use (the defaults until configured).</summary>
    public static DeploymentSettings Settings => _configured ?? Defaults;

    private static readonly DeploymentSettings Defaults = new();

    /// <summary>The advertising SDK of this run.</summary>
    public static IAdSdk Ads { get; private set; } = new UnavailableAdSdk();

    /// <summary>The game-platform service of this run.</summary>
    public static IGamePlatformService Platform { get; private set; } = new UnavailableGamePlatform();

    /// <summary>The log of the loop the services are attached to.</summary>
    public static Log Log => Dispatcher.Loop?.Log ?? NullLog;

    [ProcessWide("a log with no sinks that nothing writes a sink into")]
    private static readonly Log NullLog = Log.Null();

    /// <summary>
    /// Sets the deployment settings and the maker of this run's services; they are made when a loop is attached.
    /// The services' assembly joins <see cref="GameStatics.ResetAll"/>, so its statics go back with the game's.
    /// </summary>
    public static void Configure(DeploymentSettings settings, IPlatformServiceFactory services)
    {
        GameStatics.Include(services.GetType().Assembly);
        _configured = settings;
        _factory = services;
        _started = false;
    }

    /// <summary>
    /// Attaches the services to the game's loop. The first attach after <see cref="Configure"/> checks the
    /// settings (one log line for each bad one) and makes the services; a later loop takes them over.
    /// </summary>
    public static void AttachTo(GameLoop loop)
    {
        Dispatcher.Attach(loop);
        if (_configured == null || _factory == null || _started) return;
        _started = true;
        var (adsOk, platformOk) = _configured.Check(loop.Log);
        Ads = adsOk ? _factory.CreateAdSdk(_configured, Dispatcher) : new UnavailableAdSdk();
        Platform = platformOk ? _factory.CreateGamePlatform(_configured, Dispatcher) : new UnavailableGamePlatform();
    }

    /// <summary>Back to a fresh process: nothing configured, services not there, nothing queued.</summary>
    public static void ResetStatics()
    {
        Dispatcher.Detach();
        Dispatcher.Clear();
        _configured = null;
        _factory = null;
        _started = false;
        Ads = new UnavailableAdSdk();
        Platform = new UnavailableGamePlatform();
    }
}

/// <summary>
/// Makes the outside services a build ships with (the desktop build: the offline stand-ins). Called once per
/// configured run, when the game's loop is attached, for each service whose settings are well formed.
/// </summary>
public interface IPlatformServiceFactory
{
    IAdSdk CreateAdSdk(DeploymentSettings deployment, MainLoopDispatcher dispatcher);

    IGamePlatformService CreateGamePlatform(DeploymentSettings deployment, MainLoopDispatcher dispatcher);
}

/// <summary>The advertising SDK when there is none: it never starts and never loads anything.</summary>
public sealed class UnavailableAdSdk : IAdSdk, IAdLoader
{
    public const string Message = "广告服务不可用";

    public void Init(AdSdkConfig config) { }

    public void Start(Action<bool, string> completed) => completed(false, Message);

    public bool IsReady() => false;

    public IAdLoader CreateAdLoader() => this;

    public void LoadRewardVideoAd(AdSlot request, IRewardVideoAdListener listener, bool callbackOnMainThread) { }
}

/// <summary>The game-platform service when there is none: every request fails at once.</summary>
public sealed class UnavailableGamePlatform : IGamePlatformService
{
    public const string Message = "游戏平台服务不可用";
    public const int ErrorCode = 503;

    public void Init(TapCoreOptions core, IReadOnlyList<ITapOptions> options) { }

    public void RegisterComplianceCallback(Action<int, string> callback) { }

    public PlatformOp<TapAccount?> GetCachedAccount() => PlatformOp<TapAccount?>.Failed(Message);

    public PlatformOp<TapAccount> Login(IReadOnlyList<string> scopes) => PlatformOp<TapAccount>.Failed(Message);

    public void Logout() { }

    public void StartCompliance(string userIdentifier) { }

    public void RegisterAchievementCallback(ITapAchievementCallback callback) { }

    public void UnregisterAchievementCallback(ITapAchievementCallback callback) { }

    public void UnlockAchievement(string achievementId) { }

    public PlatformOp<IReadOnlyList<string>> GetUnlockedAchievements() => PlatformOp<IReadOnlyList<string>>.Failed(Message);
}
