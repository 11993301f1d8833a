using Velmo.Login;

namespace BellowDash.Tests.Login;

/// <summary>A consent flow whose privacy options can or cannot be opened, counting the openings.</summary>
internal sealed class StubConsent(bool privacyOptions) : ILoginConsent
{
    public bool IsEndGDPR { get; private set; }

    public int PrivacyFormsOpened { get; private set; }

    public void UpdateConsentInfo() => IsEndGDPR = true;

    public bool CanOpenPrivacyOptionForm() => privacyOptions;

    public void OpenPrivacyOptionForm() => PrivacyFormsOpened++;
}
