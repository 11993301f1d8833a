namespace BellowDash.TestSupport.Postgres;

/// <summary>How a throw-away cluster listens and what the server is told at start.</summary>
public sealed record PostgresClusterOptions
{
    /// <summary>Also listen on a free loopback port (clients then pay TCP's cost, as a real deployment does); else a unix socket only.</summary>
    public bool OverTcp { get; init; }

    public int MaxConnections { get; init; } = 400;

    /// <summary>Further server settings, as "name=value".</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];
}
