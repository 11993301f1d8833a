namespace Velmo.Login;

/// <summary>
/// The consent flow and the connect account the login and the settings work with. Until a build carries them they
/// are the plain cases: no consent form to wait for, no connect account.
/// </summary>
public static class LoginPartners
{
    public static ILoginConsent Consent { get; set; } = new ConsentNotRequired();

    public static ILoginConnect Connect { get; set; } = new NoConnectAccount();
}
