using System.Security.Cryptography;
using System.Text;

namespace BellowDash.Backend.DevIdentity;

/// <summary>PKCE with the S256 method only (the plain method would hand the verifier to anyone who sees the request).</summary>
public static class Pkce
{
    public static string Challenge(string verifier) => CodeStore.Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    public static bool IsValidVerifier(string? verifier) =>
        verifier is { Length: >= 43 and <= 128 } && verifier.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~');

    public static bool Matches(string? challenge, string? verifier) =>
        challenge is not null && IsValidVerifier(verifier) &&
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(challenge), Encoding.ASCII.GetBytes(Challenge(verifier!)));
}
