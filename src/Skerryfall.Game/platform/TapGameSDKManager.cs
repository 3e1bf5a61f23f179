namespace Skerryfall.Game.Platform;

/// <summary>
/// The one game-platform manager of the run: it initialises the service once and receives the compliance
/// result. Its callback only raises the static flags the login gate's frame step reads (and, for a refused
/// real-name check, logs the player out); it never touches scene objects. Made on first use of
/// <see cref="Instance"/>, in no scene, and kept until the game ends.
/// </summary>
public sealed class TapGameSDKManager
{
    /// <summary>Play is allowed.</summary>
    public static bool start;

    /// <summary>Anti-addiction refusal (防沉迷).</summary>
    public static bool fcm;

    /// <summary>Real-name verification refusal (实名认证).</summary>
    public static bool smrz;

    /// <summary>Switch account requested (切换账号).</summary>
    public static bool qhzh;

    /// <summary>Connection error (连接错误).</summary>
    public static bool ljcw;

    private static TapGameSDKManager? _instance;

    public static TapGameSDKManager Instance => _instance ??= new TapGameSDKManager();

    public const string PassLog = "可正常进入";
    public const string OtherLog = "其他可选回调";

    /// <summary>The service client id (a deployment setting).</summary>
    public string clientId;

    /// <summary>The service client token (a deployment setting; a secret, never logged).</summary>
    public string clientToken;

    /// <summary>The service has been initialised in this run.</summary>
    public bool hasInit;

    /// <summary>The compliance check has passed in this run.</summary>
    public bool hasCheckedCompliance { get; private set; }

    /// <summary>The compliance handler: a code and a message (the message is not used).</summary>
    public readonly Action<int, string> ComplianceCallback;

    private TapGameSDKManager()
    {
        var settings = PlatformServices.Settings;
        clientId = settings.ClientId;
        clientToken = settings.ClientToken;
        ComplianceCallback = OnCompliance;
    }

    public static void ResetStatics()
    {
        start = false;
        fcm = false;
        smrz = false;
        qhzh = false;
        ljcw = false;
        _instance = null;
    }

    /// <summary>Initialises the service once per run: core options, compliance and achievement options, the compliance handler.</summary>
    public void InitSDK()
    {
        if (hasInit) return;
        var core = new TapCoreOptions { ClientId = clientId, ClientToken = clientToken };
        var compliance = new TapComplianceOptions(ShowSwitchAccount: true, UseAgeRange: true);
        var achievements = new TapAchievementOptions(EnableToast: true);
        var service = PlatformServices.Platform;
        service.Init(core, new ITapOptions[] { compliance, achievements });
        service.RegisterComplianceCallback(ComplianceCallback);
        hasInit = true;
    }

    /// <summary>Starts the service's compliance check for a user; until it passes, the check counts as not passed.</summary>
    public void StartCheckCompliance(string userIdentifier)
    {
        hasCheckedCompliance = false;
        PlatformServices.Platform.StartCompliance(userIdentifier);
    }

    private void OnCompliance(int code, string message)
    {
        switch (code)
        {
            case 500:
                hasCheckedCompliance = true;
                PlatformServices.Log.Info(PassLog);
                start = true;
                break;
            case 1000:
                break;
            case 1001:
                qhzh = true;
                break;
            case 1100:
                fcm = true;
                break;
            case 1200:
                ljcw = true;
                break;
            case 9002:
                PlatformServices.Platform.Logout();
                smrz = true;
                break;
            default:
                PlatformServices.Log.Info(OtherLog);
                break;
        }
    }
}
