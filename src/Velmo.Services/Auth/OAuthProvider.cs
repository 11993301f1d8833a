namespace Velmo.Services.Auth;

public static class OAuthProvider
{
    /// <summary>A credential of a generic OpenID provider (Sign in with Apple uses "apple.com").</summary>
    public static Credential GetCredential(string providerId, string idToken, string? rawNonce, string? accessToken)
    {
        var fields = new Dictionary<string, string> { ["id_token"] = idToken };
        if (!string.IsNullOrEmpty(rawNonce))
            fields["nonce"] = rawNonce;
        if (!string.IsNullOrEmpty(accessToken))
            fields["access_token"] = accessToken;
        return new Credential(providerId, fields);
    }
}
