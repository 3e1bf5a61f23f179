using System.Globalization;
using System.Text.Json;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Game.Platform;

namespace Skerryfall;

/// <summary>
/// The deployment settings of the outside services, read from config.json in the data dir and from the
/// environment (which wins). For example:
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

    /// <summary>Reads the settings: config.json in the data dir, then the environment over it.</summary>
    public static DeploymentSettings Load(string dataDir, Func<string, string?> getEnvironment, Log log)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        ReadFile(Path.Combine(dataDir, DesktopConfig.FileName), values, log);
        foreach (var (env, key) in EnvironmentVariables)
        {
            var v = getEnvironment(env);
            if (v != null) values[key] = v;
        }
        return FromValues(values, log);
    }

    private static void ReadFile(string path, Dictionary<string, string> values, Log log)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return; // the desktop config reports this
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    // A mediation configuration written as JSON in the file is taken as its text.
                    _ => p.Value.GetRawText(),
                };
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The desktop config reads the same file and says what is wrong with it; the defaults stand.
        }
    }

    /// <summary>Settings from key/value texts, as they come from the file or the environment.</summary>
    public static DeploymentSettings FromValues(IReadOnlyDictionary<string, string> values, Log log)
    {
        var s = new DeploymentSettings();
        if (values.TryGetValue(AdAppIdKey, out var v)) s = s with { AdAppId = v };
        if (values.TryGetValue(AdSlotIdKey, out v)) s = s with { AdSlotId = v };
        if (values.TryGetValue(ClientIdKey, out v)) s = s with { ClientId = v };
        if (values.TryGetValue(ClientTokenKey, out v)) s = s with { ClientToken = v };
        if (values.TryGetValue(MediationConfigKey, out v)) s = s with { MediationConfig = v };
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
        return s;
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
