using Velmo.Services.Ads;
using Velmo.Services.Consent;

namespace Velmo;

/// <summary>
/// How ads, consent and analytics behave on this installation, shipped as "Data/AdServiceSettings": whether ads are
/// served at all, whether consent is asked for ("auto" by the system's region, "always", "never"), and the
/// analytics stream the collector knows this game by.
/// </summary>
public class AdServiceSettings : SingletonSO<AdServiceSettings>
{
    /// <summary>Every ad load fails, so the "no ad" notice can be seen.</summary>
    public bool adsUnavailable;

    public string consentRequired = "auto";

    /// <summary>The consent step's test mode: the stored answer is forgotten and the form shown on every start.</summary>
    public bool consentTestMode;

    public string analyticsMeasurementId = "G-BELLOWDASH";

    /// <summary>Names the stream to the collector; shipped in every copy, so it is no secret.</summary>
    public string analyticsApiSecret = "bd-collect-3f9c2e71";

    public static AdServiceSettings Current => Instance ?? new AdServiceSettings();

    public Services.Ads.AdsSettings ToAdsSettings() => new() { Unavailable = adsUnavailable };

    public ConsentSettings ToConsentSettings() => new()
    {
        Requirement = consentRequired.ToLowerInvariant() switch
        {
            "always" => ConsentRequirement.Always,
            "never" => ConsentRequirement.Never,
            _ => ConsentRequirement.Auto,
        },
    };
}
