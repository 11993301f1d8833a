namespace Velmo.Services.Consent;

/// <summary>
/// The consent platform of this installation: decides from the settings (or a debug geography) whether consent is
/// required, keeps the player's answer in the consent store, and has the game draw the forms.
/// </summary>
public sealed class LocalConsentPlatform(ConsentSettings settings, IConsentStore store, TimeProvider time) : IConsentPlatform
{
    private bool required;

    public IConsentFormPresenter? Presenter { get; set; }

    public ConsentStatus ConsentStatus { get; private set; }

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; private set; }

    public void Update(ConsentRequestParameters parameters, Action<FormError?> completion)
    {
        required = parameters.ConsentDebugSettings?.DebugGeography switch
        {
            DebugGeography.EEA => true,
            DebugGeography.NotEEA => false,
            _ => settings.Requirement switch
            {
                ConsentRequirement.Always => true,
                ConsentRequirement.Never => false,
                _ => ConsentRegion.RequiresConsent(settings.Region ?? ConsentRegion.Current()),
            },
        };

        if (parameters.TagForUnderAgeOfConsent && required)
        {
            // Under the age of consent nothing personalised is ever asked for or shown.
            store.Save(new StoredConsent(false, time.GetUtcNow().ToUnixTimeMilliseconds()));
        }

        ConsentStatus = !required ? ConsentStatus.NotRequired : store.Load() is null ? ConsentStatus.Required : ConsentStatus.Obtained;
        PrivacyOptionsRequirementStatus = required ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired;
        completion(null);
    }

    public void Reset()
    {
        store.Clear();
        required = false;
        ConsentStatus = ConsentStatus.Unknown;
        PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Unknown;
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> dismissed)
    {
        switch (ConsentStatus)
        {
            case ConsentStatus.Unknown:
                dismissed(new FormError(1, "The consent information has not been updated."));
                return;
            case ConsentStatus.Required:
                ShowForm(ConsentFormKind.Consent, dismissed);
                return;
            default:
                dismissed(null);
                return;
        }
    }

    public bool CanRequestAds() => ConsentStatus is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    public void ShowPrivacyOptionsForm(Action<FormError?> dismissed)
    {
        if (PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
        {
            dismissed(new FormError(2, "Privacy options are not required here."));
            return;
        }

        ShowForm(ConsentFormKind.PrivacyOptions, dismissed);
    }

    private void ShowForm(ConsentFormKind kind, Action<FormError?> dismissed)
    {
        var current = store.Load() is { } stored ? new ConsentChoice(stored.PersonalizedAds) : null;
        var shown = Presenter?.Show(kind, current, choice =>
        {
            store.Save(new StoredConsent(choice.PersonalizedAds, time.GetUtcNow().ToUnixTimeMilliseconds()));
            ConsentStatus = ConsentStatus.Obtained;
            dismissed(null);
        }) ?? false;

        if (!shown)
        {
            dismissed(new FormError(3, "No consent form could be shown."));
        }
    }
}
