using Velmo.Login;

namespace BellowDash.Tests.Login;

/// <summary>A consent flow whose privacy options can or cannot be opened, counting the openings; a declining player never ends it.</summary>
internal sealed class StubConsent(bool privacyOptions) : ILoginConsent
{
    public bool IsEndGDPR { get; private set; }

    public int PrivacyFormsOpened { get; private set; }

    public bool Declines { get; init; }

    public void UpdateConsentInfo() => IsEndGDPR = !Declines;

    public bool CanOpenPrivacyOptionForm() => privacyOptions;

    public void OpenPrivacyOptionForm() => PrivacyFormsOpened++;
}
