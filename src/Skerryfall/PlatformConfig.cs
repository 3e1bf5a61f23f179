using System.Globalization;
using System.Text.Json;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Game.Platform;
using Skerryfall.Platform.Local;

namespace Skerryfall;

/// <summary>
/// The settings of the outside services (their deployment settings and the offline stand-ins' own), from
/// config.json's values (<see cref="GameConfig"/>) and from the environment, which wins. For example:
/// <code>
/// { "adAppId": "1234567", "adSlotId": "123456789", "clientId": "abcdefghij01234567",
///   "clientToken": "…40 letters and digits…", "mediationConfig": { … }, "ads": false }
/// </code>
/// The ids and the token are taken as written and checked for their form when the game starts; a value of the
/// wrong kind for one of the other keys gives one log line and its default. The token is never logged.
/// </summary>
public static class PlatformConfig
{
    public const string AdAppIdKey = "adAppId";
    public const string AdSlotIdKey = "adSlotId";
    public const string ClientIdKey = "clientId";
    public const string ClientTokenKey = "clientToken";
    public const string MediationConfigKey = "mediationConfig";
    public const string AdsKey = "ads";
    public const string AdLoadSecondsKey = "adLoadSeconds";
    public const string AdVideoSecondsKey = "adVideoSeconds";
    public const string AdRewardVerifiedKey = "adRewardVerified";
    public const string AdVideoFailsKey = "adVideoFails";
    public const string AdDownloadFailsKey = "adDownloadFails";
    public const string ComplianceCodeKey = "complianceCode";

    /// <summary>Environment variables and the config keys they stand for.</summary>
    public static readonly (string Env, string Key)[] EnvironmentVariables =
    {
        ("SKERRYFALL_AD_APP_ID", AdAppIdKey),
        ("SKERRYFALL_AD_SLOT_ID", AdSlotIdKey),
        ("SKERRYFALL_CLIENT_ID", ClientIdKey),
        ("SKERRYFALL_CLIENT_TOKEN", ClientTokenKey),
        ("SKERRYFALL_MEDIATION_CONFIG", MediationConfigKey),
        ("SKERRYFALL_ADS", AdsKey),
        ("SKERRYFALL_COMPLIANCE_CODE", ComplianceCodeKey),
    };

    /// <summary>The settings from config.json's values, then the environment over them.</summary>
    public static (DeploymentSettings Deployment, LocalServiceSettings StandIns) FromConfig(
        IReadOnlyDictionary<string, JsonElement> file, Func<string, string?> getEnvironment, Log log)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in file)
        {
            values[key] = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString() ?? "",
                // A mediation configuration written as JSON in the file is taken as its text.
                _ => value.GetRawText(),
            };
        }
        foreach (var (env, key) in EnvironmentVariables)
        {
            var v = getEnvironment(env);
            if (v != null) values[key] = v;
        }
        return FromValues(values, log);
    }

    /// <summary>Settings from key/value texts, as they come from the file or the environment.</summary>
    public static (DeploymentSettings Deployment, LocalServiceSettings StandIns) FromValues(IReadOnlyDictionary<string, string> values, Log log)
    {
        var d = new DeploymentSettings();
        if (values.TryGetValue(AdAppIdKey, out var v)) d = d with { AdAppId = v };
        if (values.TryGetValue(AdSlotIdKey, out v)) d = d with { AdSlotId = v };
        if (values.TryGetValue(ClientIdKey, out v)) d = d with { ClientId = v };
        if (values.TryGetValue(ClientTokenKey, out v)) d = d with { ClientToken = v };
        if (values.TryGetValue(MediationConfigKey, out v)) d = d with { MediationConfig = v };

        var s = new LocalServiceSettings();
        if (Bool(values, AdsKey, log) is { } ads) s = s with { AdsEnabled = ads };
        if (Bool(values, AdRewardVerifiedKey, log) is { } verified) s = s with { AdRewardVerified = verified };
        if (Bool(values, AdVideoFailsKey, log) is { } videoFails) s = s with { AdVideoFails = videoFails };
        if (Bool(values, AdDownloadFailsKey, log) is { } downloadFails) s = s with { AdDownloadFails = downloadFails };
        if (Seconds(values, AdLoadSecondsKey, log) is { } load) s = s with { AdLoadSeconds = load };
        if (Seconds(values, AdVideoSecondsKey, log) is { } video) s = s with { AdVideoSeconds = video };
        if (values.TryGetValue(ComplianceCodeKey, out v))
        {
            if (int.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code)) s = s with { ComplianceCode = code };
            else log.Warn($"config: {ComplianceCodeKey} is not a whole number; the account rules decide");
        }
        return (d, s);
    }

    private static bool? Bool(IReadOnlyDictionary<string, string> values, string key, Log log)
    {
        if (!values.TryGetValue(key, out var v)) return null;
        switch (v.Trim().ToLowerInvariant())
        {
            case "true": case "1": case "on": case "yes": return true;
            case "false": case "0": case "off": case "no": return false;
            default:
                log.Warn($"config: {key} is not true or false; using its default");
                return null;
        }
    }

    private static float? Seconds(IReadOnlyDictionary<string, string> values, string key, Log log)
    {
        if (!values.TryGetValue(key, out var v)) return null;
        if (float.TryParse(v.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0f && f <= 600f && float.IsFinite(f)) return f;
        log.Warn($"config: {key} is not a number of seconds from 0 to 600; using its default");
        return null;
    }
}
