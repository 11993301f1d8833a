/*
 * Posted by VCManager.SetNickname and flagged as personal data because it holds the player's
 * chosen name.
 */
namespace Velmo;

public class SetNicknameRequest : NetworkRequest
{
    public string nickname = string.Empty;

    public override bool IsCarryingPersonalData() => true;
}
