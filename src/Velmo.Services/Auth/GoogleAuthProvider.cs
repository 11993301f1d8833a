namespace Velmo.Services.Auth;

public static class GoogleAuthProvider
{
    public const string ProviderId = "google.com";

    /// <summary>A credential from a Google id token (the access token is optional).</summary>
    public static Credential GetCredential(string idToken, string? accessToken)
    {
        var fields = new Dictionary<string, string> { ["id_token"] = idToken };
        if (!string.IsNullOrEmpty(accessToken))
            fields["access_token"] = accessToken;
        return new Credential(ProviderId, fields);
    }
}
