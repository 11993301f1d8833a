namespace Velmo;

/// <summary>The result of a platform sign-in plus connect sign-in, held by the connect view.</summary>
public class AuthData
{
    public string idToken = string.Empty;
    public string velmoId = string.Empty;
}
