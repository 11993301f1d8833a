/*
 * Keeps the consent choice as two preference entries, 1 or 0 for the answer and the decision time
 * as text, and rebuilds a StoredConsent from them.
 */
using System.Globalization;
using Velmo.Engine.Storage;
using Velmo.Services.Consent;

namespace Velmo;

/// <summary>The player's consent kept in the device preferences, beside the game's own settings.</summary>
public sealed class PrefsConsentStore : IConsentStore
{
    public const string KeyPersonalized = "consent.personalizedAds";
    public const string KeyDecidedAt = "consent.decidedAt";

    public StoredConsent? Load()
    {
        // This key alone decides whether a choice is stored.
        if (!Prefs.HasKey(KeyPersonalized))
        {
            return null;
        }

        // A time that does not parse leaves decidedAt at 0, and the choice is still returned.
        long.TryParse(Prefs.GetString(KeyDecidedAt), NumberStyles.Integer, CultureInfo.InvariantCulture, out var decidedAt);
        return new StoredConsent(Prefs.GetInt(KeyPersonalized) == 1, decidedAt);
    }

    public void Save(StoredConsent consent)
    {
        Prefs.SetInt(KeyPersonalized, consent.PersonalizedAds ? 1 : 0);
        // Invariant culture here and in Load keeps the number readable after a change of system
        // language.
        Prefs.SetString(KeyDecidedAt, consent.DecidedAtMs.ToString(CultureInfo.InvariantCulture));
    }

    public void Clear()
    {
        Prefs.DeleteKey(KeyPersonalized);
        Prefs.DeleteKey(KeyDecidedAt);
    }
}
