using Velmo.Engine.Core;
using Velmo.Services.Consent;

namespace Velmo;

/// <summary>
/// The privacy consent step before any ad: asks the consent platform whether consent is needed, has the form shown
/// when it is, and starts the ads service once ads may be requested.
/// </summary>
public class GDPRManager : Component
{
    public bool isTestGDPR;

    /// <summary>Test devices of the consent platform; used only in test mode.</summary>
    public List<string> testDeviceHashedIds = new()
    {
        "6E1C9A4F2B8D37E5A0C4F9B2D7E18A63",
        "B3D8F1A6C9E24B70D5A1C8F3E6B92D47",
        "9A4E2C7B-1D5F-4E83-A6C0-B9D2F7E15C38",
    };

    private bool isEndGDPR;
    private IConsentPlatform? platform;

    public bool IsEndGDPR => isEndGDPR;

    /// <summary>The consent platform; the local one over the game's own forms unless one is set.</summary>
    public IConsentPlatform Platform
    {
        get => platform ??= CreatePlatform();
        set => platform = value;
    }

    public void UpdateConsentInfo()
    {
        var parameters = new ConsentRequestParameters();
        if (isTestGDPR)
        {
            Platform.Reset();
            Log.Error("디버그용 코드 지워야 함");
            parameters = parameters with { ConsentDebugSettings = new ConsentDebugSettings(DebugGeography.EEA, testDeviceHashedIds.ToArray()) };
        }

        Platform.Update(parameters, OnUpdateConsentInfo);
    }

    public void OnUpdateConsentInfo(FormError? error)
    {
        if (error is not null)
        {
            Log.Error("Consent Update Failed Cause : " + error.Message);
            return;
        }

        Platform.LoadAndShowConsentFormIfRequired(formError =>
        {
            if (formError is not null)
            {
                Log.Error("Can not show Consent Form Cause : " + formError.Message);
                return;
            }

            if (Platform.CanRequestAds())
            {
                GlobalManagerTable.AdsManager?.StartAdsInit();
                isEndGDPR = true;
            }
        });
    }

    public bool CanOpenPrivacyOptionForm() => Platform.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;

    public void OpenPrivacyOptionForm() =>
        Platform.ShowPrivacyOptionsForm(error =>
        {
            if (error is not null)
            {
                Log.Error("Privacy Option Form Can not open cause : " + error.Message);
            }
        });

    private IConsentPlatform CreatePlatform() =>
        new LocalConsentPlatform(AdServiceSettings.Current.ToConsentSettings(), new PrefsConsentStore(),
            GlobalManagerTable.TimeManager?.DeviceClock ?? TimeProvider.System)
        {
            Presenter = SceneObject.FindObjectOfType<ConsentFormView>(includeInactive: true),
        };
}
