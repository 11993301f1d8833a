namespace BellowDash.Backend.RateLimiting;

/// <summary>The per-account rates of the backend, one limiter per kind of attempt.</summary>
public sealed class AccountRateLimits(RateLimits limits) : IDisposable
{
    public AccountRateLimiter Password { get; } = new(limits.PasswordPerAccount);

    public AccountRateLimiter DevProvider { get; } = new(limits.DevProviderPerAccount);

    public AccountRateLimiter AccountApi { get; } = new(limits.AccountApiPerAccount);

    public void Dispose()
    {
        Password.Dispose();
        DevProvider.Dispose();
        AccountApi.Dispose();
    }
}
