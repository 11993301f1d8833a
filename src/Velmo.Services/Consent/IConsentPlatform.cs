namespace Velmo.Services.Consent;

/// <summary>The consent platform as the game uses it.</summary>
public interface IConsentPlatform
{
    ConsentStatus ConsentStatus { get; }

    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }

    void Update(ConsentRequestParameters parameters, Action<FormError?> completion);

    void Reset();

    void LoadAndShowConsentFormIfRequired(Action<FormError?> dismissed);

    bool CanRequestAds();

    void ShowPrivacyOptionsForm(Action<FormError?> dismissed);
}
