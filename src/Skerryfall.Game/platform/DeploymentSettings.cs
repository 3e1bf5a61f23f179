using System.Globalization;
using Skerryfall.Engine.Diagnostics;

namespace Skerryfall.Game.Platform;

/// <summary>
/// The deployment's settings for the outside services: the advertising application and slot ids, the mediation
/// configuration, and the game-platform client id and token. The executable reads them from config.json in the
/// data dir or from the environment; what is not given keeps its default. The defaults are the offline values
/// the stand-ins answer to: a store build replaces them with its own.
/// </summary>
public sealed record DeploymentSettings
{
    // Offline values, well formed, that identify nothing outside this machine.
    public const string OfflineAdAppId = "1000001";
    public const string OfflineAdSlotId = "100000001";
    public const string OfflineClientId = "skerryfalloffline1";
    public const string OfflineClientToken = "SkerryfallOfflineStandIn0000000000000000";

    /// <summary>The advertising application id: 7 decimal digits.</summary>
    public string AdAppId { get; init; } = OfflineAdAppId;

    /// <summary>The rewarded-video ad slot id, the same for every advert of the game: 9 decimal digits.</summary>
    public string AdSlotId { get; init; } = OfflineAdSlotId;

    /// <summary>The mediation layer's local configuration, a JSON text.</summary>
    public string MediationConfig { get; init; } = "{}";

    // The mediation layer's user segment: fixed placeholders that say nothing about the player.
    public string MediationChannel { get; init; } = "desktop";
    public string MediationSubChannel { get; init; } = "offline";
    public string MediationUserId { get; init; } = "skerryfall-player";
    public string MediationUserValueGroup { get; init; } = "default";

    /// <summary>The game-platform client id: 18 lowercase letters and digits.</summary>
    public string ClientId { get; init; } = OfflineClientId;

    /// <summary>The game-platform client token: 40 letters and digits. A secret: never logged or shown.</summary>
    public string ClientToken { get; init; } = OfflineClientToken;

    public static bool IsAdAppId(string? s) => IsDigits(s, 7);

    public static bool IsAdSlotId(string? s) => IsDigits(s, 9);

    public static bool IsClientId(string? s)
    {
        if (s == null || s.Length != 18) return false;
        foreach (var c in s)
            if (!(c is >= 'a' and <= 'z' || c is >= '0' and <= '9')) return false;
        return true;
    }

    public static bool IsClientToken(string? s)
    {
        if (s == null || s.Length != 40) return false;
        foreach (var c in s)
            if (!(c is >= 'a' and <= 'z' || c is >= 'A' and <= 'Z' || c is >= '0' and <= '9')) return false;
        return true;
    }

    private static bool IsDigits(string? s, int length)
    {
        if (s == null || s.Length != length) return false;
        foreach (var c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>
    /// Checks the ids and the token for their form. Each bad one gives one log line (the token's value is never
    /// written) and makes its service unavailable for this run.
    /// </summary>
    public (bool adsAvailable, bool platformAvailable) Check(Log log)
    {
        var ads = true;
        var platform = true;
        if (!IsAdAppId(AdAppId))
        {
            log.Error("config: adAppId must be 7 digits" + Got(AdAppId) + "; adverts are unavailable in this run");
            ads = false;
        }
        if (!IsAdSlotId(AdSlotId))
        {
            log.Error("config: adSlotId must be 9 digits" + Got(AdSlotId) + "; adverts are unavailable in this run");
            ads = false;
        }
        if (!IsClientId(ClientId))
        {
            log.Error("config: clientId must be 18 lowercase letters and digits" + Got(ClientId)
                + "; the game-platform service is unavailable in this run");
            platform = false;
        }
        if (!IsClientToken(ClientToken))
        {
            log.Error("config: clientToken must be 40 letters and digits (" + Describe(ClientToken)
                + "); the game-platform service is unavailable in this run");
            platform = false;
        }
        return (ads, platform);
    }

    private static string Got(string? s) => " (got " + Describe(s) + ")";

    // Only the length and whether anything else than letters and digits is in it: values stay out of the log.
    private static string Describe(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "nothing";
        var other = false;
        foreach (var c in s)
            if (!(c is >= 'a' and <= 'z' || c is >= 'A' and <= 'Z' || c is >= '0' and <= '9')) other = true;
        return s.Length.ToString(CultureInfo.InvariantCulture) + " characters" + (other ? ", not only letters and digits" : "");
    }

    /// <summary>Never includes the client token.</summary>
    public override string ToString() =>
        "DeploymentSettings { AdAppId = " + AdAppId + ", AdSlotId = " + AdSlotId + ", ClientId = " + ClientId + " }";
}
