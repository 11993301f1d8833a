namespace Velmo.Services.Auth;

/// <summary>A proof of identity from a provider, in the form the sign-in service's "postBody" takes.</summary>
public sealed class Credential
{
    internal Credential(string providerId, IReadOnlyDictionary<string, string> fields)
    {
        Provider = providerId;
        Fields = fields;
    }

    /// <summary>The provider's id, such as "google.com".</summary>
    public string Provider { get; }

    internal IReadOnlyDictionary<string, string> Fields { get; }

    internal string PostBody() =>
        string.Join('&', Fields.Append(new("providerId", Provider)).Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));
}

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

public static class FacebookAuthProvider
{
    public static Credential GetCredential(string accessToken) =>
        new("facebook.com", new Dictionary<string, string> { ["access_token"] = accessToken });
}

public static class PlayGamesAuthProvider
{
    public static Credential GetCredential(string serverAuthCode) =>
        new("playgames.google.com", new Dictionary<string, string> { ["code"] = serverAuthCode });
}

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

public static class EmailAuthProvider
{
    public const string ProviderId = "password";

    public static Credential GetCredential(string email, string password) =>
        new(ProviderId, new Dictionary<string, string> { ["email"] = email, ["password"] = password });
}

public static class GameCenterAuthProvider
{
    /// <summary>Game Center exists only on Apple devices; on this platform the request fails.</summary>
    public static Task<Credential> GetCredentialAsync() =>
        Task.FromException<Credential>(new AuthException("OPERATION_NOT_ALLOWED", "Game Center is not available on this platform."));
}
