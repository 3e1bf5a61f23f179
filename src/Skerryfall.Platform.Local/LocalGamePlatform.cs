/*
 * Answers the game's account, compliance and achievement calls from two local stores, with most of
 * the work deferred to the main loop through the dispatcher. Init comes first: until the client id
 * and token match the deployment's, logins, queries, checks and unlocks are refused. Login records
 * the chosen account in the account store; StartCompliance looks an account up there by id, while
 * unlocking and listing achievements use whichever account is current. Logins and queries answer
 * through the PlatformOp they return, compliance checks and unlocks through callbacks, which must
 * be registered before the answer comes.
 */
using Skerryfall.Game;
using Skerryfall.Game.Platform;

namespace Skerryfall.Platform.Local;

/// <summary>
/// The offline stand-in for the game-platform service. Accounts live in the data dir: logging in opens the
/// service's own window in the game (a display name, two marks, log in or cancel); a new name makes a new
/// account with a random union id. The compliance check answers from local rules the login window states: an
/// account without real-name verification gets 9002, a minor's account 1100, any other 500; a setting can
/// force any code. When a rule refuses, the service's notice offers to switch account (1001). Achievements
/// are kept per account in the data dir; unlocking one already unlocked is accepted, and a new unlock shows the
/// service's own toast. Every answer comes a moment later on the main loop.
/// </summary>
public sealed class LocalGamePlatform : IGamePlatformService
{
    // Compliance codes the service answers with.
    public const int CodePass = 500;
    public const int CodeExited = 1000;
    public const int CodeSwitchAccount = 1001;
    public const int CodeMinor = 1100;
    /// <summary>
    /// Answered both when the platform is not initialised and when the user id is not in the
    /// account store; the message tells them apart.
    /// </summary>
    public const int CodeConnection = 1200;
    public const int CodeNotVerified = 9002;

    // Achievement result codes.
    public const int UnlockedCode = 0;
    /// <summary>
    /// Reaches listeners through the success callback, as 0 does; 401, 403 and 404 go through the
    /// failure callback.
    /// </summary>
    public const int AlreadyUnlockedCode = 1;
    public const int NotInitialisedCode = 401;
    public const int NotLoggedInCode = 403;
    public const int UnknownAchievementCode = 404;

    public const string NotInitialisedMessage = "游戏平台尚未初始化";
    public const string NotLoggedInMessage = "尚未登录";
    public const string UnknownAchievementMessage = "没有这个成就";
    public const string BusyMessage = "已有一个登录正在进行";
    public const string NoWindowMessage = "没有可以显示登录窗口的画面";
    public const string UnreadableMessage = "本机账号数据无法读取，已另存";
    public const string UnknownUserMessage = "找不到该用户";

    public const string PublicProfileScope = "public_profile";

    private readonly DeploymentSettings _deployment;
    private readonly LocalServiceSettings _settings;
    private readonly MainLoopDispatcher _dispatcher;
    private readonly List<Action<int, string>> _complianceCallbacks = new();
    private readonly List<ITapAchievementCallback> _achievementCallbacks = new();
    private readonly List<AchievementToast> _toasts = new();
    /// <summary>
    /// Set once GetCachedAccount has failed for unreadable account data, so only the first such
    /// call fails and later ones answer with the current account.
    /// </summary>
    private bool _unreadableReported;
    /// <summary>
    /// Non-null means a login is in progress. It stays set through the answer delay after the
    /// player confirms, so a second Login in that time is refused as busy.
    /// </summary>
    private LoginDialog? _dialog;

    public LocalGamePlatform(DeploymentSettings deployment, LocalServiceSettings settings, string? dataDir, MainLoopDispatcher dispatcher)
    {
        _deployment = deployment;
        _settings = settings;
        _dispatcher = dispatcher;
        var log = PlatformServices.Log;
        Accounts = new LocalAccountStore(dataDir, log);
        Achievements = new LocalAchievementStore(dataDir, log);
    }

    public LocalAccountStore Accounts { get; }
    public LocalAchievementStore Achievements { get; }

    public bool Initialised { get; private set; }
    public int InitCount { get; private set; }
    public TapCoreOptions? Core { get; private set; }
    public TapComplianceOptions? ComplianceOptions { get; private set; }
    public TapAchievementOptions? AchievementOptions { get; private set; }

    /// <summary>Compliance checks started so far.</summary>
    public int ComplianceChecks { get; private set; }

    /// <summary>Unlock requests received so far (repeats included).</summary>
    public int UnlockRequests { get; private set; }

    /// <summary>The login window on screen, if one is.</summary>
    public LoginDialog? Dialog => _dialog;

    public int AchievementCallbackCount => _achievementCallbacks.Count;

    /// <summary>
    /// Read afresh for each request, so a changed setting applies from the next one; a negative
    /// setting counts as no delay.
    /// </summary>
    private double Delay => Math.Max(0, _settings.PlatformAnswerSeconds);

    /// <summary>
    /// May be called again: the match is worked out anew, so a later call with a wrong id or token
    /// turns the service off. Options of a kind missing from the new list keep their earlier value,
    /// and of two of the same kind the last wins.
    /// </summary>
    public void Init(TapCoreOptions core, IReadOnlyList<ITapOptions> options)
    {
        Core = core;
        InitCount++;
        foreach (var o in options)
        {
            if (o is TapComplianceOptions c) ComplianceOptions = c;
            else if (o is TapAchievementOptions a) AchievementOptions = a;
        }
        // The client id and token must be the ones this deployment is set up with.
        Initialised = core.ClientId == _deployment.ClientId && core.ClientToken == _deployment.ClientToken;
        if (!Initialised) PlatformServices.Log.Error("game platform: the client id or token does not match the deployment's");
    }

    public void RegisterComplianceCallback(Action<int, string> callback)
    {
        // Delegates compare by method and target, so registering the same method of the same
        // object twice still gives one call per answer.
        if (!_complianceCallbacks.Contains(callback)) _complianceCallbacks.Add(callback);
    }

    public PlatformOp<TapAccount?> GetCachedAccount()
    {
        var op = new PlatformOp<TapAccount?>();
        _dispatcher.After(Delay, () =>
        {
            if (!Initialised) { op.Fail(NotInitialisedMessage); return; }
            if (Accounts.Unreadable && !_unreadableReported)
            {
                _unreadableReported = true;
                op.Fail(UnreadableMessage);
                return;
            }
            // Nobody logged in is a success with null here, not a failure.
            op.Succeed(Accounts.Current?.ToTapAccount());
        });
        return op;
    }

    /// <summary>
    /// A refusal (not initialised, a login already open, no scene to show it in) fails the op
    /// before it is returned, so the caller can receive one that is already finished.
    /// </summary>
    public PlatformOp<TapAccount> Login(IReadOnlyList<string> scopes)
    {
        var op = new PlatformOp<TapAccount>();
        if (!Initialised) { op.Fail(NotInitialisedMessage); return op; }
        if (_dialog != null) { op.Fail(BusyMessage); return op; }
        var scene = _dispatcher.Loop?.Scenes.Current;
        if (scene == null || scene.Unloaded) { op.Fail(NoWindowMessage); return op; }
        var last = Accounts.ByName(Accounts.LastName);
        // Declared before Open because both handlers capture the variable; they run with the
        // window assigned to it, and clear the field only if it still holds that same window.
        LoginDialog? dialog = null;
        // With no account known under the last name, the window starts with verified on and minor
        // off.
        dialog = LoginDialog.Open(scene, Accounts.LastName, last?.Verified ?? true, last?.Minor ?? false,
            (name, verified, minor) => _dispatcher.After(Delay, () =>
            {
                if (_dialog == dialog) _dialog = null;
                dialog?.Close();
                op.Succeed(Accounts.LogIn(name, verified, minor).ToTapAccount());
            }),
            () =>
            {
                if (_dialog == dialog) _dialog = null;
                op.Cancel();
            });
        _dialog = dialog;
        return op;
    }

    public void Logout() => Accounts.LogOut();

    public void StartCompliance(string userIdentifier)
    {
        ComplianceChecks++;
        _dispatcher.After(Delay, () =>
        {
            if (!Initialised) { Answer(CodeConnection, NotInitialisedMessage); return; }
            // A forced code comes before the account lookup, so it is answered even for an unknown
            // user, and without a notice, even when it is 1100 or 9002.
            if (_settings.ComplianceCode is { } forced) { Answer(forced, "本地设置指定的结果"); return; }
            var account = Accounts.ById(userIdentifier);
            if (account == null) { Answer(CodeConnection, UnknownUserMessage); return; }
            // Verification is tested before age: an account that is both unverified and a minor's
            // gets 9002, not 1100.
            if (!account.Verified) { Refuse(CodeNotVerified, GameTexts.PlatformLogin.NotVerifiedTitle, GameTexts.PlatformLogin.NotVerifiedMessage); return; }
            if (account.Minor) { Refuse(CodeMinor, GameTexts.PlatformLogin.MinorTitle, GameTexts.PlatformLogin.MinorMessage); return; }
            Answer(CodePass, "可以进入游戏");
        });
    }

    /// <summary>A rule refuses: the service's notice says why and, when the game asked for it, offers another account.</summary>
    private void Refuse(int code, string title, string message)
    {
        var scene = _dispatcher.Loop?.Scenes.Current;
        if (scene == null || scene.Unloaded)
        {
            // With no scene to hold the notice, the refusal is answered at once; otherwise the
            // callbacks hear nothing until the player responds to it.
            Answer(code, message);
            return;
        }
        var offerSwitch = ComplianceOptions?.ShowSwitchAccount ?? false;
        ComplianceNotice.Open(scene, title, message, offerSwitch, switchAccount => _dispatcher.Post(() =>
        {
            if (switchAccount)
            {
                // Logs out before answering, so a callback that reacts to 1001 by asking for the
                // cached account does not get the refused one. The refusal code itself is then not
                // sent.
                Accounts.LogOut();
                Answer(CodeSwitchAccount, "玩家选择切换账号");
            }
            else
            {
                Answer(code, message);
            }
        }));
    }

    private void Answer(int code, string message)
    {
        // An index loop lets a callback register another while it runs, where foreach would throw;
        // the new one is appended and gets this answer too.
        for (var i = 0; i < _complianceCallbacks.Count; i++) _complianceCallbacks[i](code, message);
    }

    public void RegisterAchievementCallback(ITapAchievementCallback callback)
    {
        if (!_achievementCallbacks.Contains(callback)) _achievementCallbacks.Add(callback);
    }

    public void UnregisterAchievementCallback(ITapAchievementCallback callback) => _achievementCallbacks.Remove(callback);

    public void UnlockAchievement(string achievementId)
    {
        UnlockRequests++;
        _dispatcher.Post(() =>
        {
            if (!Initialised) { Fail(achievementId, NotInitialisedCode, NotInitialisedMessage); return; }
            // The account is the one current when the posted work runs, not when the unlock was
            // asked for.
            var account = Accounts.Current;
            if (account == null) { Fail(achievementId, NotLoggedInCode, NotLoggedInMessage); return; }
            if (AchievementCatalog.IndexOf(achievementId) < 0) { Fail(achievementId, UnknownAchievementCode, UnknownAchievementMessage); return; }
            var fresh = Achievements.Unlock(account.UnionId, achievementId);
            var result = new TapAchievementResult(achievementId, AchievementCatalog.NameOf(achievementId), fresh);
            var code = fresh ? UnlockedCode : AlreadyUnlockedCode;
            // A copy, so handlers can register or unregister during the round; one removed midway
            // is still called this time, one added waits for the next result.
            var handlers = _achievementCallbacks.ToArray();
            foreach (var h in handlers) h.OnAchievementSuccess(code, result);
            if (fresh && (AchievementOptions?.EnableToast ?? false)) ShowToast(achievementId);
        });
    }

    private void Fail(string id, int code, string message)
    {
        var handlers = _achievementCallbacks.ToArray();
        foreach (var h in handlers) h.OnAchievementFailure(id, code, message);
    }

    /// <summary>The unlock toast, in the first free slot under any still up.</summary>
    private void ShowToast(string achievementId)
    {
        var scene = _dispatcher.Loop?.Scenes.Current;
        if (scene == null || scene.Unloaded) return;
        // Drops toasts that are gone, expired or from another scene, which frees their slots. Runs
        // backwards because RemoveAt shifts the later entries down.
        for (var i = _toasts.Count - 1; i >= 0; i--)
            if (_toasts[i].Owner == null || !_toasts[i].Owner.Exists || _toasts[i].Scene != scene || _toasts[i].Expired) _toasts.RemoveAt(i);
        // Takes the lowest free number: with slots 0 and 2 still up, the new toast gets 1.
        var slot = 0;
        while (SlotTaken(slot)) slot++;
        _toasts.Add(AchievementToast.Show(scene, achievementId, slot, _settings.ToastSeconds));
    }

    private bool SlotTaken(int slot)
    {
        foreach (var t in _toasts)
            if (t.Slot == slot) return true;
        return false;
    }

    public PlatformOp<IReadOnlyList<string>> GetUnlockedAchievements()
    {
        var op = new PlatformOp<IReadOnlyList<string>>();
        _dispatcher.After(Delay, () =>
        {
            if (!Initialised) { op.Fail(NotInitialisedMessage); return; }
            var account = Accounts.Current;
            // Without a login this fails rather than giving an empty list, so the caller can tell
            // it from an account with nothing unlocked.
            if (account == null) { op.Fail(NotLoggedInMessage); return; }
            op.Succeed(Achievements.UnlockedBy(account.UnionId));
        });
        return op;
    }

    /// <summary>The toasts on screen now.</summary>
    public int ToastsShowing
    {
        get
        {
            // Tests each toast again because ended ones stay in the list until the next toast is
            // shown.
            var n = 0;
            foreach (var t in _toasts)
                if (t.Owner != null && t.Owner.Exists && !t.Expired) n++;
            return n;
        }
    }
}
