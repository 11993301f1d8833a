namespace BellowDash.Bench.Run;

/// <summary>What a play session came to: shouts, landings, G-Points and the ends of runs.</summary>
public readonly record struct PlayStats(int Shouts, int Landings, int Points, int Ends, int Continues, int Resets)
{
    public static PlayStats operator -(PlayStats a, PlayStats b) =>
        new(a.Shouts - b.Shouts, a.Landings - b.Landings, a.Points - b.Points, a.Ends - b.Ends, a.Continues - b.Continues, a.Resets - b.Resets);
}
