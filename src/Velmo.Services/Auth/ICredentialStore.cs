namespace Velmo.Services.Auth;

/// <summary>Where secrets of the signed-in session (the refresh token) are kept: never preferences, never logs.</summary>
public interface ICredentialStore
{
    string? Read(string name);

    void Write(string name, string secret);

    void Delete(string name);
}
