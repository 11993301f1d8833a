namespace Velmo.Services.Consent;

public sealed record ConsentRequestParameters(ConsentDebugSettings? ConsentDebugSettings = null, bool TagForUnderAgeOfConsent = false);
