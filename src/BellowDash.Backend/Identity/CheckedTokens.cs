using System.Collections.Concurrent;

namespace BellowDash.Backend.Identity;

/// <summary>
/// Id tokens whose signature and claims have been checked, by their exact text, so a player's token costs one RSA
/// check a lifetime instead of one a request. Only what a token's text fixes is kept: its times are checked again on
/// every use, on the backend's clock. Past <paramref name="capacity"/> the expired ones go, and if that frees
/// nothing, all of them: a forgotten token is only checked again.
/// </summary>
internal sealed class CheckedTokens(int capacity)
{
    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>The check of <paramref name="token"/> at <paramref name="now"/>, when its signature was seen before.</summary>
    public TokenCheck? Find(string token, DateTimeOffset now)
    {
        if (!entries.TryGetValue(token, out var entry))
            return null;
        if (now >= entry.Check.Expires)
        {
            entries.TryRemove(token, out _);
            return TokenCheck.Expired;
        }
        var seconds = now.ToUnixTimeSeconds();
        // Only a clock set back can fail these; the token is then refused as the full check would refuse it.
        return entry.NotBefore > now || entry.IssuedAt > seconds + TokenService.IssuedAtLeewaySeconds ? TokenCheck.Invalid : entry.Check;
    }

    public void Add(string token, TokenCheck check, DateTimeOffset? notBefore, long issuedAt, DateTimeOffset now)
    {
        if (capacity <= 0)
            return;
        if (entries.Count >= capacity)
        {
            foreach (var (key, old) in entries)
            {
                if (now >= old.Check.Expires)
                    entries.TryRemove(key, out _);
            }
            if (entries.Count >= capacity)
                entries.Clear();
        }
        entries[token] = new Entry(check, notBefore ?? DateTimeOffset.MinValue, issuedAt);
    }

    private sealed record Entry(TokenCheck Check, DateTimeOffset NotBefore, long IssuedAt);
}
