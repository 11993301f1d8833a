/*
 * Forwards to the consent manager, looked up on each call.
 */
namespace Velmo.Login;

/// <summary>The consent flow of the global consent manager.</summary>
public sealed class GameConsent : ILoginConsent
{
    /// <summary>
    /// Without a manager the flow counts as ended, so the login's wait passes at once.
    /// </summary>
    public bool IsEndGDPR => GlobalManagerTable.GDPRManager?.IsEndGDPR ?? true;

    public void UpdateConsentInfo() => GlobalManagerTable.GDPRManager?.UpdateConsentInfo();

    public bool CanOpenPrivacyOptionForm() => GlobalManagerTable.GDPRManager?.CanOpenPrivacyOptionForm() ?? false;

    public void OpenPrivacyOptionForm() => GlobalManagerTable.GDPRManager?.OpenPrivacyOptionForm();
}
