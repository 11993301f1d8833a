using System.Collections;

namespace BellowDash.Backend.Identity;

/// <summary>The identity providers accepted for credential sign-in; a provider living in this process may add itself at start.</summary>
public sealed class TrustedProviders(IEnumerable<TrustedProvider> initial) : IReadOnlyList<TrustedProvider>
{
    private readonly List<TrustedProvider> providers = [.. initial];
    private readonly object gate = new();

    public void Add(TrustedProvider provider)
    {
        lock (gate)
            providers.Add(provider);
    }

    public TrustedProvider this[int index]
    {
        get
        {
            lock (gate)
                return providers[index];
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
                return providers.Count;
        }
    }

    public IEnumerator<TrustedProvider> GetEnumerator()
    {
        lock (gate)
            return providers.ToList().GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
