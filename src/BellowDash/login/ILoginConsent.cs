namespace Velmo.Login;

/// <summary>The privacy-consent flow as the login waits on it.</summary>
public interface ILoginConsent
{
    void UpdateConsentInfo();

    bool IsEndGDPR { get; }
}
