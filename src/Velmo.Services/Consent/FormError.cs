namespace Velmo.Services.Consent;

/// <summary>Why a form could not be shown or the update failed.</summary>
public sealed record FormError(int ErrorCode, string Message);
