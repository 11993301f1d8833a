using BellowDash.Backend.Identity;

namespace BellowDash.Backend.Connect;

/// <summary>
/// The "velmoId" claim of a cloud id token: the platform account of the provider identity linked to the cloud user.
/// The account tables' rules compare it with the account a write is for, so only the account's own players list
/// their uids or set its nickname.
/// </summary>
public sealed class PlatformAccountClaim(ConnectStore store, TrustedProviders providers, ConnectOptions options)
{
    public const string Name = "velmoId";

    public IReadOnlyDictionary<string, string> For(Account account)
    {
        var provider = providers.FirstOrDefault(p => p.ProviderId == options.ProviderId);
        var link = account.Links.FirstOrDefault(l => l.ProviderId == options.ProviderId);
        if (provider is null || link is null || store.FindVelmoId(provider.Issuers, link.FederatedId) is not { } velmoId)
            return new Dictionary<string, string>();
        return new Dictionary<string, string> { [Name] = velmoId };
    }
}
