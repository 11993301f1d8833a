namespace Velmo;

/// <summary>
/// Points the connect configuration at one of our backends: the platform's API and player server, its nickname
/// page, and the development identity provider it serves. The desktop host calls it beside the cloud connection.
/// </summary>
public static class ConnectConnection
{
    public static void PointAt(Uri backend)
    {
        var root = backend.AbsoluteUri.TrimEnd('/');
        var config = VCConfigDataObject.Instance;
        config.authServerUrl = root;
        config.customServerUrl = root;
        config.velmoConnectUrl = root + "/connect/nickname";
        config.loginRedirectURI = root + "/connect/signed-in";
        config.identityAuthorizeUrl = root + "/dev-idp/authorize";
        config.identityTokenUrl = root + "/dev-idp/token";
    }
}
