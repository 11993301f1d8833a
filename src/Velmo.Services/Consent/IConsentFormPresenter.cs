namespace Velmo.Services.Consent;

/// <summary>Draws the consent and privacy-options forms; the game provides it.</summary>
public interface IConsentFormPresenter
{
    /// <summary>Shows a form; <paramref name="answered"/> runs on the main thread with the player's choice.</summary>
    bool Show(ConsentFormKind kind, ConsentChoice? current, Action<ConsentChoice> answered);
}
