namespace Velmo.Services.Consent;

public enum ConsentStatus
{
    Unknown,
    NotRequired,
    Required,
    Obtained,
}

public enum PrivacyOptionsRequirementStatus
{
    Unknown,
    NotRequired,
    Required,
}

/// <summary>A region to pretend to be in, for testing the consent step.</summary>
public enum DebugGeography
{
    Disabled,
    EEA,
    NotEEA,
}

/// <summary>When the consent form is asked for: by the system's region, on every installation, or never.</summary>
public enum ConsentRequirement
{
    Auto,
    Always,
    Never,
}

/// <summary>Which of the two forms is on screen.</summary>
public enum ConsentFormKind
{
    Consent,
    PrivacyOptions,
}

/// <summary>The player's answer: personalised ads allowed or not. Either answer lets ads be requested.</summary>
public sealed record ConsentChoice(bool PersonalizedAds);

/// <summary>Why a form could not be shown or the update failed.</summary>
public sealed record FormError(int ErrorCode, string Message);

public sealed record ConsentDebugSettings(DebugGeography DebugGeography, IReadOnlyList<string> TestDeviceHashedIds);

public sealed record ConsentRequestParameters(ConsentDebugSettings? ConsentDebugSettings = null, bool TagForUnderAgeOfConsent = false);

/// <summary>What is kept on the device between starts.</summary>
public sealed record StoredConsent(bool PersonalizedAds, long DecidedAtMs);
