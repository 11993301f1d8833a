namespace Velmo.Services.Auth;

public static class PlayGamesAuthProvider
{
    public static Credential GetCredential(string serverAuthCode) =>
        new("playgames.google.com", new Dictionary<string, string> { ["code"] = serverAuthCode });
}
