namespace Velmo.Services.Auth;

/// <summary>The signed-in user as the service knows it.</summary>
public sealed record AuthUser(string UserId, string? DisplayName, string? Email, bool IsAnonymous, string ProviderId);
