namespace Velmo.Services.Auth;

public static class GameCenterAuthProvider
{
    /// <summary>Game Center exists only on Apple devices; on this platform the request fails.</summary>
    public static Task<Credential> GetCredentialAsync() =>
        Task.FromException<Credential>(new AuthException("OPERATION_NOT_ALLOWED", "Game Center is not available on this platform."));
}
