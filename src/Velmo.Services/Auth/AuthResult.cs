namespace Velmo.Services.Auth;

/// <summary>The outcome of a sign-in or link.</summary>
public sealed record AuthResult(AuthUser User, bool IsNewUser);
