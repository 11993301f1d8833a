using Velmo.Engine.Core;

namespace Velmo.Login;

/// <summary>The consent flow and the connect account the login and the settings work with; tests put their own in.</summary>
public static class LoginPartners
{
    private static readonly WorldLocal<ILoginConsent> ConsentInUse = new(static () => new GameConsent());
    private static readonly WorldLocal<ILoginConnect> ConnectInUse = new(static () => new GameConnect());

    public static ILoginConsent Consent
    {
        get => ConsentInUse.Value;
        set => ConsentInUse.Value = value;
    }

    public static ILoginConnect Connect
    {
        get => ConnectInUse.Value;
        set => ConnectInUse.Value = value;
    }
}
