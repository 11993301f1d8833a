namespace Velmo;

/// <summary>The sign-in request, sent as a query string; it carries the one-time code, so it is never logged.</summary>
public class LoginRequest : NetworkRequest
{
    public string oauthType = string.Empty;
    public string oauthCode = string.Empty;
    public string redirectURI = string.Empty;
    public string clientId = string.Empty;

    public override string GetUrl(string origin) =>
        origin + "?" + "oauthType=" + oauthType + "&" + "oauthCode=" + oauthCode + "&" + "redirectURI=" + redirectURI + "&" + "clientId=" + clientId;

    public override bool IsCarryingCredential() => true;
}
