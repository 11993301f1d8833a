using System.Security.Cryptography;
using System.Text;

namespace Velmo.Services.Identity;

/// <summary>One sign-in's secrets: the PKCE verifier and its S256 challenge, the state value and the nonce.</summary>
public sealed record PkceCodes(string Verifier, string Challenge, string State, string Nonce)
{
    public static PkceCodes Create()
    {
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        return new PkceCodes(verifier, ChallengeOf(verifier), Base64Url(RandomNumberGenerator.GetBytes(24)), Base64Url(RandomNumberGenerator.GetBytes(24)));
    }

    public static string ChallengeOf(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
