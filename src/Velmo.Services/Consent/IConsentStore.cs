namespace Velmo.Services.Consent;

/// <summary>Where the player's consent is kept on the device.</summary>
public interface IConsentStore
{
    StoredConsent? Load();

    void Save(StoredConsent consent);

    void Clear();
}
