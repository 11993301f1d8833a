using System.Text;
using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Connect;

/// <summary>
/// Settings of the account platform and of the development identity provider. The provider's issuer and client ids
/// are settings so that a real provider can take its place: turn the development provider off, configure the real one
/// as a trusted provider, and give its token endpoint and the platform's client secret.
/// </summary>
public sealed record ConnectOptions
{
    /// <summary>
    /// Serves the development identity provider under "/dev-idp/" and trusts its id tokens. On for a backend inside the
    /// game (loopback only); the standalone executable serves it only when started with "--dev-idp on".
    /// </summary>
    public bool DevProviderEnabled { get; init; } = true;

    /// <summary>Issuer of the development provider's id tokens.</summary>
    public string DevProviderIssuer { get; init; } = "https://dev-idp.bellow-dash.test";

    /// <summary>The desktop game's client id: public, PKCE, loopback redirects only.</summary>
    public string DesktopClientId { get; init; } = "bellow-dash-desktop";

    /// <summary>The account platform's own client id; server authorisation codes are issued for it ("clientId" of the sign-in request).</summary>
    public string PlatformClientId { get; init; } = "bellow-dash-connect";

    /// <summary>Token endpoint of a real provider; when empty the codes are redeemed with the development provider in this process.</summary>
    public string? ProviderTokenEndpoint { get; init; }

    /// <summary>The platform's client secret at a real provider's token endpoint.</summary>
    [Secret]
    public string? PlatformClientSecret { get; init; }

    /// <summary>Provider id of the trusted provider that checks the id tokens the codes are exchanged for.</summary>
    public string ProviderId { get; init; } = "google.com";

    /// <summary>Lifetime of an authorisation code, browser or server.</summary>
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Lifetime of the development provider's id tokens.</summary>
    public TimeSpan ProviderIdTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Lifetime of the platform's access tokens.</summary>
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromDays(1);

    private bool PrintMembers(StringBuilder builder) => SettingsText.PrintMembers(this, builder);
}
