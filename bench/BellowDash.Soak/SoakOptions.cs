namespace BellowDash.Soak;

/// <summary>What one soak run does: how many players, for how long, against which backend.</summary>
public sealed record SoakOptions
{
    /// <summary>The backend's base address; it must be a loopback address.</summary>
    public required Uri Backend { get; init; }

    /// <summary>The admin secret, used only to check after the run what was stored.</summary>
    public required string AdminSecret { get; init; }

    public int Players { get; init; } = 200;

    public TimeSpan Duration { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Mean pause of a player between two rounds (each round is one run's worth of writes and a ranking read).</summary>
    public TimeSpan Pause { get; init; } = TimeSpan.FromSeconds(2);

    public int Seed { get; init; } = 13;

    /// <summary>How often the backend's memory is sampled.</summary>
    public TimeSpan SampleEvery { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Reads the backend's memory in bytes (resident set of its process, or the managed heap when in-process).</summary>
    public Func<long> Memory { get; init; } = () => GC.GetTotalMemory(false);
}
