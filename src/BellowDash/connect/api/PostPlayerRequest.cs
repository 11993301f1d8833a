namespace Velmo;

public class PostPlayerRequest : NetworkRequest
{
    /// <summary>The cloud user id before the link.</summary>
    public string playerId = string.Empty;
    public string velmoId = string.Empty;
    public string nickname = string.Empty;

    /// <summary>The cloud user id after the link.</summary>
    public string newPlayerId = string.Empty;

    public override bool IsCarryingPersonalData() => true;
}
