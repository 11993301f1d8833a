/*
 * Answers VCManager.VelmoLogin, which stores none of it: the callback must pass the token to
 * SetAccessToken.
 */
namespace Velmo;

public class LoginResponse : NetworkResponse
{
    public string velmoId = string.Empty;
    public string accessToken = string.Empty;
    public string nickname = string.Empty;
    public bool isFirstLogin;
}
