using System.Security.Cryptography;
using System.Text;

namespace BellowDash.Backend.Database.Ownership;

/// <summary>
/// The secret every node of one install shares, which a write forwarded between nodes carries in
/// <see cref="Header"/>. It is compared in constant time and never logged or shown.
/// </summary>
internal sealed class NodeSecret(string secret)
{
    public const string Header = "X-Node-Secret";

    private readonly byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    public string Value { get; } = secret;

    /// <summary>Hashes first, so neither the length nor the first differing byte shows in the time taken.</summary>
    public bool Matches(string? presented) =>
        presented is { Length: > 0 } && CryptographicOperations.FixedTimeEquals(hash, SHA256.HashData(Encoding.UTF8.GetBytes(presented)));

    public override string ToString() => "(node secret)";
}
