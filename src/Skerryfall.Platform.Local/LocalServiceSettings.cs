using System.Globalization;

namespace Skerryfall.Platform.Local;

/// <summary>
/// How the offline stand-ins behave: how long they take to answer, and switches that make an advert fail to load,
/// break off or pay out unverified, or force the compliance check's answer (for tests, and for players who want
/// no adverts). The executable reads them from config.json with the deployment settings.
/// </summary>
public sealed record LocalServiceSettings
{
    // ---- the offline advert stand-in ----

    /// <summary>False: every advert load fails (for tests, and for players who want no adverts).</summary>
    public bool AdsEnabled { get; init; } = true;

    /// <summary>How long a load takes, in real seconds.</summary>
    public float AdLoadSeconds { get; init; } = 1f;

    /// <summary>How long the house advert runs before its reward, in real seconds.</summary>
    public float AdVideoSeconds { get; init; } = 6f;

    /// <summary>False: a watched advert's reward arrives marked as not verified.</summary>
    public bool AdRewardVerified { get; init; } = true;

    /// <summary>True: the video breaks off half way with a video error.</summary>
    public bool AdVideoFails { get; init; }

    /// <summary>True: the advertised app's download fails half way.</summary>
    public bool AdDownloadFails { get; init; }

    /// <summary>How long the advertised app's download takes, in real seconds.</summary>
    public float AdDownloadSeconds { get; init; } = 3f;

    // ---- the offline game-platform stand-in ----

    /// <summary>When set, every compliance check answers with this code instead of the account's rules.</summary>
    public int? ComplianceCode { get; init; }

    /// <summary>How long the service takes to answer a request, in real seconds.</summary>
    public float PlatformAnswerSeconds { get; init; } = 0.3f;

    /// <summary>How long the achievement toast stays up, in real seconds.</summary>
    public float ToastSeconds { get; init; } = 3f;

    public override string ToString() =>
        "LocalServiceSettings { AdsEnabled = " + AdsEnabled + ", ComplianceCode = "
        + (ComplianceCode?.ToString(CultureInfo.InvariantCulture) ?? "none") + " }";
}
