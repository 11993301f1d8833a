/*
 * Answers VCManager.SetNickname; the manager's own nickname changes only through UpdateNickname.
 */
namespace Velmo;

public class SetNicknameResponse : NetworkResponse
{
    public string nickname = string.Empty;
}
