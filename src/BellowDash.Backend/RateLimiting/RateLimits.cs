namespace BellowDash.Backend.RateLimiting;

/// <summary>
/// Request rates of the endpoints a stranger could use to guess or flood: per client address, and per account (the
/// e-mail address tried, or the platform account). Far above what a player's game sends, far below a guessing run.
/// </summary>
public sealed record RateLimits
{
    /// <summary>
    /// Counts per client address. Off only where one address stands for many players: a load test from one machine,
    /// or a proxy in front that limits by address itself.
    /// </summary>
    public bool PerAddress { get; init; } = true;

    public RateLimit SignUpPerAddress { get; init; } = RateLimit.PerMinute(120);

    public RateLimit PasswordPerAddress { get; init; } = RateLimit.PerMinute(60);

    public RateLimit PasswordPerAccount { get; init; } = RateLimit.PerMinute(10);

    public RateLimit DevProviderPerAddress { get; init; } = RateLimit.PerMinute(60);

    public RateLimit DevProviderPerAccount { get; init; } = RateLimit.PerMinute(10);

    public RateLimit AccountApiPerAddress { get; init; } = RateLimit.PerMinute(240);

    public RateLimit AccountApiPerAccount { get; init; } = RateLimit.PerMinute(60);
}
