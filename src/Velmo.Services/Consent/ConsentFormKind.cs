namespace Velmo.Services.Consent;

/// <summary>Which of the two forms is on screen.</summary>
public enum ConsentFormKind
{
    Consent,
    PrivacyOptions,
}
