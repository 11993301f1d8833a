namespace Velmo.Services.Auth;

public static class EmailAuthProvider
{
    public const string ProviderId = "password";

    public static Credential GetCredential(string email, string password) =>
        new(ProviderId, new Dictionary<string, string> { ["email"] = email, ["password"] = password });
}
