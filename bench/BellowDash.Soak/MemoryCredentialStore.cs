using System.Collections.Concurrent;
using Velmo.Services.Auth;

namespace BellowDash.Soak;

/// <summary>A simulated player's session kept in memory: each player is a device of its own.</summary>
internal sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly ConcurrentDictionary<string, string> secrets = new(StringComparer.Ordinal);

    public string? Read(string name) => secrets.GetValueOrDefault(name);

    public void Write(string name, string secret) => secrets[name] = secret;

    public void Delete(string name) => secrets.TryRemove(name, out _);
}
