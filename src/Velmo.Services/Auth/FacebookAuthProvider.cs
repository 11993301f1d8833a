namespace Velmo.Services.Auth;

public static class FacebookAuthProvider
{
    public static Credential GetCredential(string accessToken) =>
        new("facebook.com", new Dictionary<string, string> { ["access_token"] = accessToken });
}
