using System.Collections.Concurrent;
using System.Security.Cryptography;
using BellowDash.Backend.Time;

namespace BellowDash.Backend.DevIdentity;

/// <summary>One-time codes held in memory (one backend on its own data folder): a code is gone after its first redemption, good or bad, and after it expires.</summary>
public sealed class CodeStore(TimeProvider time) : ICodeStore
{
    private readonly ConcurrentDictionary<string, AuthorizationCode> codes = new(StringComparer.Ordinal);

    public string Issue(AuthorizationCode code)
    {
        Sweep();
        var value = Base64Url(RandomNumberGenerator.GetBytes(32));
        codes[value] = code;
        return value;
    }

    public AuthorizationCode? Redeem(string value)
    {
        if (!codes.TryRemove(value, out var code))
            return null;
        return code.ExpiresAtMs > time.NowMs() ? code : null;
    }

    private void Sweep()
    {
        var now = time.NowMs();
        foreach (var (key, code) in codes)
        {
            if (code.ExpiresAtMs <= now)
                codes.TryRemove(key, out _);
        }
    }

    internal static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
