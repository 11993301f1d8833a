namespace Velmo.Login;

/// <summary>The privacy-consent flow as the login waits on it, and the privacy options the settings open.</summary>
public interface ILoginConsent
{
    void UpdateConsentInfo();

    bool IsEndGDPR { get; }

    bool CanOpenPrivacyOptionForm();

    void OpenPrivacyOptionForm();
}
