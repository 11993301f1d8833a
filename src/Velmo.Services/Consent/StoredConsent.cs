namespace Velmo.Services.Consent;

/// <summary>What is kept on the device between starts.</summary>
public sealed record StoredConsent(bool PersonalizedAds, long DecidedAtMs);
