namespace Velmo;

/// <summary>Base of every request: its public fields are the JSON body; a request sent with GET builds its own URL.</summary>
public class NetworkRequest
{
    /// <summary>The URL to use when the request is sent with GET.</summary>
    public virtual string GetUrl(string origin) => string.Empty;

    /// <summary>Whether the URL or body carries a credential, so the request must never be written to a log.</summary>
    public virtual bool IsCarryingCredential() => false;

    /// <summary>Whether the body names the player (a nickname), which stays out of logs like a credential.</summary>
    public virtual bool IsCarryingPersonalData() => false;
}
