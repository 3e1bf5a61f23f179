namespace Skerryfall.Game.Platform;

// The game-platform service as the game sees it: initialisation, the cached account, login with scopes, logout,
// the age-compliance check with its result callback, and achievements with their result handler. The desktop
// build runs it with the offline stand-in of Skerryfall.Platform.Local.

public interface IGamePlatformService
{
    /// <summary>Initialises the service with its core options and the option sets of its parts.</summary>
    void Init(TapCoreOptions core, IReadOnlyList<ITapOptions> options);

    /// <summary>The handler that hears every compliance result: a code and a message.</summary>
    void RegisterComplianceCallback(Action<int, string> callback);

    /// <summary>The account last logged in on this device, or none (asynchronous; may fail).</summary>
    PlatformOp<TapAccount?> GetCachedAccount();

    /// <summary>Logs in with the given permission scopes (asynchronous; may be cancelled or fail).</summary>
    PlatformOp<TapAccount> Login(IReadOnlyList<string> scopes);

    void Logout();

    /// <summary>Starts the compliance check for a user; the answer goes to the compliance callback.</summary>
    void StartCompliance(string userIdentifier);

    void RegisterAchievementCallback(ITapAchievementCallback callback);
    void UnregisterAchievementCallback(ITapAchievementCallback callback);

    /// <summary>Unlocks an achievement for the logged-in account; the result goes to the registered handlers.</summary>
    void UnlockAchievement(string achievementId);

    /// <summary>The ids of the achievements the logged-in account has unlocked (asynchronous; for the menu's list).</summary>
    PlatformOp<IReadOnlyList<string>> GetUnlockedAchievements();
}

/// <summary>An account: its union identifier (the same in every game of the service) and display name.</summary>
public sealed record TapAccount(string UnionId, string Name);

/// <summary>An option set of one part of the service.</summary>
public interface ITapOptions;

/// <summary>The service's core options: the game's client id and token.</summary>
public sealed class TapCoreOptions
{
    public required string ClientId { get; init; }
    public required string ClientToken { get; init; }

    // The token is a secret of the deployment: it is never written out.
    public override string ToString() => "TapCoreOptions { ClientId = " + ClientId + " }";
}

/// <summary>Compliance options: offer the switch-account choice, use the age range.</summary>
public sealed record TapComplianceOptions(bool ShowSwitchAccount, bool UseAgeRange) : ITapOptions;

/// <summary>Achievement options: whether the service shows its own unlock toast.</summary>
public sealed record TapAchievementOptions(bool EnableToast) : ITapOptions;

/// <summary>Hears the results of achievement unlocks.</summary>
public interface ITapAchievementCallback
{
    void OnAchievementSuccess(int code, TapAchievementResult? result);
    void OnAchievementFailure(string achievementId, int errorCode, string errorMessage);
}

/// <summary>What an unlock did: the achievement and whether this request was the one that unlocked it.</summary>
public sealed record TapAchievementResult(string AchievementId, string DisplayName, bool NewlyUnlocked)
{
    public override string ToString() =>
        "{id=" + AchievementId + ", name=" + DisplayName + ", newlyUnlocked=" + (NewlyUnlocked ? "true" : "false") + "}";
}

public enum PlatformOpState { Pending, Succeeded, Cancelled, Failed }

/// <summary>
/// An answer of the service that comes later. The service completes it on the main loop, so a routine that
/// waits for it (one frame at a time) resumes on the main thread. The first completion counts; later ones are
/// ignored.
/// </summary>
public sealed class PlatformOp<T>
{
    public PlatformOpState State { get; private set; }
    public T? Value { get; private set; }
    public string Error { get; private set; } = "";

    public bool IsDone => State != PlatformOpState.Pending;

    public static PlatformOp<T> Failed(string error)
    {
        var op = new PlatformOp<T>();
        op.Fail(error);
        return op;
    }

    public void Succeed(T value)
    {
        if (IsDone) return;
        Value = value;
        State = PlatformOpState.Succeeded;
    }

    public void Cancel()
    {
        if (IsDone) return;
        State = PlatformOpState.Cancelled;
    }

    public void Fail(string error)
    {
        if (IsDone) return;
        Error = error;
        State = PlatformOpState.Failed;
    }
}
