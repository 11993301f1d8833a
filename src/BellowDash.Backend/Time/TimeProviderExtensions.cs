namespace BellowDash.Backend.Time;

/// <summary>The backend keeps its times as Unix milliseconds, as the game and the database dialect do.</summary>
public static class TimeProviderExtensions
{
    public static long NowMs(this TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds();
}
