using System.Text.Json;
using BellowDash.Backend.Database;
using BellowDash.Backend.Identity;

namespace BellowDash.Backend.Connect;

/// <summary>
/// The platform claims of a cloud id token. "velmoId" is the platform account of the provider identity linked to the
/// cloud user: the account tables' rules compare it with the account a write is for, so only the account's own players
/// list their uids or set its nickname. "linkedUids" maps every uid listed under that account in the platform-id tables
/// to true: the player records' rules let those uids read one another's record, which is how a new device finds the
/// account's newest record.
/// </summary>
internal sealed class PlatformAccountClaim(ConnectStore store, TrustedProviders providers, ConnectOptions options, DatabaseRegistry databases)
{
    public const string Name = "velmoId";

    public const string LinkedUids = "linkedUids";

    /// <summary>More than any honest account links; keeps the token small whatever the table holds.</summary>
    private const int MaxLinkedUids = 32;

    private static readonly string[] PlatformIdTables = ["velmoid", "testvelmoid"];

    public IReadOnlyDictionary<string, object> For(Account account)
    {
        if (VelmoIdOf(account) is not { } velmoId)
            return new Dictionary<string, object>();
        var claims = new Dictionary<string, object> { [Name] = velmoId };
        var linked = LinkedUidsOf(velmoId);
        if (linked.Count > 0)
            claims[LinkedUids] = linked.ToDictionary(uid => uid, _ => (object)true);
        return claims;
    }

    /// <summary>The platform account the cloud user signs in to, or null.</summary>
    public string? VelmoIdOf(Account account)
    {
        var provider = providers.FirstOrDefault(p => p.ProviderId == options.ProviderId);
        var link = account.Links.FirstOrDefault(l => l.ProviderId == options.ProviderId);
        return provider is null || link is null ? null : store.FindVelmoId(provider.Issuers, link.FederatedId);
    }

    private HashSet<string> LinkedUidsOf(string velmoId)
    {
        var uids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var table in PlatformIdTables)
        {
            var entries = Node.Get(databases.Find(table)?.Root, ["velmoIds", velmoId])?.Children;
            foreach (var entry in entries?.Values ?? [])
            {
                if (uids.Count == MaxLinkedUids)
                    return uids;
                if (entry.Leaf is { } leaf && leaf.StartsWith('"') && JsonSerializer.Deserialize<string>(leaf) is { Length: > 0 } uid)
                    uids.Add(uid);
            }
        }
        return uids;
    }
}
