namespace Velmo.Services.Auth;

/// <summary>Uses the system store, and the owner-only file store when the system store turns out not to work.</summary>
public sealed class FallbackCredentialStore(ICredentialStore primary, ICredentialStore fallback) : ICredentialStore
{
    public string? Read(string name)
    {
        try
        {
            if (primary.Read(name) is { } secret)
                return secret;
        }
        catch (IOException)
        {
        }
        return fallback.Read(name);
    }

    public void Write(string name, string secret)
    {
        try
        {
            primary.Write(name, secret);
            fallback.Delete(name);
        }
        catch (IOException)
        {
            fallback.Write(name, secret);
        }
    }

    public void Delete(string name)
    {
        try
        {
            primary.Delete(name);
        }
        catch (IOException)
        {
        }
        fallback.Delete(name);
    }
}
