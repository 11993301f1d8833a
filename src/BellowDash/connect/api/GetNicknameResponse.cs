/*
 * Carries the answer to VCManager.GetNickname; the nickname starts empty, not null.
 */
namespace Velmo;

public class GetNicknameResponse : NetworkResponse
{
    public string nickname = string.Empty;
}
