/*
 * Answers VCManager.GetPlayer; isPlayerExist starts false, so only a reply that sets it reports a
 * player.
 */
namespace Velmo;

public class GetPlayerResponse : NetworkResponse
{
    public bool isPlayerExist;
    public string nickname = string.Empty;
}
