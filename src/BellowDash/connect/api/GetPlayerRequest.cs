/*
 * Builds the query for VCManager.GetPlayer: an origin ending in "/player" and the id "7" give
 * "/player?velmoId=7".
 */
namespace Velmo;

public class GetPlayerRequest : NetworkRequest
{
    public string velmoId = string.Empty;

    public override string GetUrl(string origin) => origin + "?" + "velmoId=" + velmoId;
}
