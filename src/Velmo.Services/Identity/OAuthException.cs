namespace Velmo.Services.Identity;

/// <summary>A sign-in that did not finish; <see cref="Error"/> is the OAuth error code ("access_denied" when the player cancelled).</summary>
public sealed class OAuthException(string error, string message) : Exception(message)
{
    public string Error { get; } = error;

    public bool IsCancelled => Error is "access_denied" or "cancelled";
}
