using System.Collections.Immutable;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Routines;
using Skerryfall.Engine.Ui;

namespace Skerryfall.Game.Platform;

/// <summary>
/// The login and compliance gate. Before the first frame it initialises the service and asks for the account
/// cached on this device: with none, the login button comes up two seconds later; with one, the compliance
/// check runs. The login button logs in and then checks compliance. The frame step turns the manager's flags
/// into what the player sees: the start button once play is allowed, or one of four tips and the login button
/// again when the service refuses. Once allowed, the gate opens at once whenever it is entered again in the run.
/// The service calls are asynchronous waits that resume on the main loop, one frame at a time.
/// </summary>
public sealed class TapLoginScene : Behaviour
{
    public const string PlayerNameKey = "PlayerName";
    public const float LoginButtonDelay = 2f;

    public static readonly ImmutableArray<string> LoginScopes = ["public_profile"];

    public const string NoCachedAccountLog = "本地无有效用户信息";
    public const string LoginSuccessLog = "登录成功，当前用户 ID：";
    public const string LoginCancelledLog = "用户取消登录";
    public const string LoginFailedLog = "登录失败，出现异常：{0}";
    public const string AccountFailedLog = "获取用户信息出现异常：{0}";

    /// <summary>The login button.</summary>
    public Button? TaptapButton;

    /// <summary>The object holding the login button.</summary>
    public SceneObject? Taptapbrn;

    /// <summary>The start-button object, shown once play is allowed.</summary>
    public SceneObject? Startbrn;

    public SceneObject? fcmTip;
    public SceneObject? smrzTip;
    public SceneObject? ljcwTip;
    public SceneObject? qhzhTip;

    /// <summary>Display name of the logged-in account.</summary>
    public string playername = "";

    private static IGamePlatformService Service => PlatformServices.Platform;

    protected override void OnStart() => StartRoutine(GateStart());

    private IEnumerator<Wait> GateStart()
    {
        TaptapButton?.OnClick.AddListener(TapLoginButton);
        var manager = TapGameSDKManager.Instance;
        manager.InitSDK();

        var cached = Service.GetCachedAccount();
        while (!cached.IsDone) yield return Wait.Frame;
        TapAccount? account = null;
        if (cached.State == PlatformOpState.Succeeded) account = cached.Value;
        else Log.Info(NoCachedAccountLog);

        if (account == null) StartRoutine(ShowLoginButtonLater());
        else if (!manager.hasCheckedCompliance) StartRoutine(StartCheckCompliance());
    }

    private IEnumerator<Wait> ShowLoginButtonLater()
    {
        yield return Wait.Seconds(LoginButtonDelay);
        Taptapbrn?.SetActive(true);
    }

    /// <summary>The login button: log in, and take the tips away.</summary>
    public void TapLoginButton()
    {
        StartRoutine(OnTapLoginButtonClick());
        fcmTip?.SetActive(false);
        smrzTip?.SetActive(false);
        ljcwTip?.SetActive(false);
        qhzhTip?.SetActive(false);
    }

    /// <summary>The login: with the public profile scope; a success stores the name and checks compliance.</summary>
    public IEnumerator<Wait> OnTapLoginButtonClick()
    {
        var login = Service.Login(LoginScopes);
        while (!login.IsDone) yield return Wait.Frame;
        switch (login.State)
        {
            case PlatformOpState.Succeeded:
                var account = login.Value!;
                Log.Info(LoginSuccessLog + account.UnionId);
                playername = account.Name;
                Settings.SetString(PlayerNameKey, playername);
                Settings.Flush();
                StartRoutine(StartCheckCompliance());
                break;
            case PlatformOpState.Cancelled:
                Log.Info(LoginCancelledLog);
                break;
            default:
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, LoginFailedLog, login.Error));
                break;
        }
    }

    /// <summary>The compliance check for the cached account; with none, log out and offer the login button.</summary>
    public IEnumerator<Wait> StartCheckCompliance()
    {
        var cached = Service.GetCachedAccount();
        while (!cached.IsDone) yield return Wait.Frame;
        TapAccount? account = null;
        if (cached.State == PlatformOpState.Succeeded) account = cached.Value;
        else Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, AccountFailedLog, cached.Error));

        if (account != null)
        {
            TapGameSDKManager.Instance.StartCheckCompliance(account.UnionId);
        }
        else
        {
            Service.Logout();
            Taptapbrn?.SetActive(true);
        }
    }

    protected override void OnUpdate()
    {
        if (TapGameSDKManager.start)
        {
            Taptapbrn?.SetActive(false);
            Startbrn?.SetActive(true);
        }
        if (TapGameSDKManager.fcm)
        {
            fcmTip?.SetActive(true);
            TapGameSDKManager.fcm = false;
            Taptapbrn?.SetActive(true);
        }
        if (TapGameSDKManager.smrz)
        {
            smrzTip?.SetActive(true);
            TapGameSDKManager.smrz = false;
            Taptapbrn?.SetActive(true);
        }
        if (TapGameSDKManager.ljcw)
        {
            ljcwTip?.SetActive(true);
            TapGameSDKManager.ljcw = false;
            Taptapbrn?.SetActive(true);
        }
        if (TapGameSDKManager.qhzh)
        {
            qhzhTip?.SetActive(true);
            TapGameSDKManager.qhzh = false;
            Taptapbrn?.SetActive(true);
        }
    }
}
