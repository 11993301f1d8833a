/*
 * Escapes the id so that reserved characters stay inside the query value: "a&b" is sent as
 * velmoId=a%26b.
 */
namespace Velmo;

public class GetNicknameRequest : NetworkRequest
{
    public string velmoId = string.Empty;

    public override string GetUrl(string origin) => origin + "?" + "velmoId=" + Uri.EscapeDataString(velmoId);
}
