namespace Velmo.Login;

/// <summary>The consent flow and the connect account the login and the settings work with; tests put their own in.</summary>
public static class LoginPartners
{
    public static ILoginConsent Consent { get; set; } = new GameConsent();

    public static ILoginConnect Connect { get; set; } = new GameConnect();
}
