namespace Velmo.Login;

/// <summary>A device where no consent form is needed: the consent flow ends as soon as it is asked for, and there are no privacy options to change.</summary>
public sealed class ConsentNotRequired : ILoginConsent
{
    public bool IsEndGDPR { get; private set; }

    public void UpdateConsentInfo() => IsEndGDPR = true;

    public bool CanOpenPrivacyOptionForm() => false;

    public void OpenPrivacyOptionForm()
    {
    }
}
