using System.Collections.Concurrent;
using System.Globalization;

namespace Velmo.Key;

/// <summary>Pool keys: each is the name of the template pooled under it.</summary>
public static class Pool
{
    public const string StartGround = "StartGround";
    public const string PlayerJumpParticle = "PlayerJumpParticle";
    public const string GroundFormat = "Ground_{0}-{1}";
    public const string GPointsFormat = "Gpoints({0},{1})";

    // Shared by every world in the process, so safe for worlds running on several threads.
    private static readonly ConcurrentDictionary<(int, int), string> GroundKeys = new();
    private static readonly ConcurrentDictionary<(int, int), string> GPointsKeys = new();

    /// <summary>"Ground_{cells}-{style}", built once per pair so laying a segment allocates nothing.</summary>
    public static string Ground(int cellCount, int groundId) => Cached(GroundKeys, GroundFormat, cellCount, groundId);

    /// <summary>"Gpoints({gap},{heightChange})", built once per pair.</summary>
    public static string GPoints(int gap, int heightChange) => Cached(GPointsKeys, GPointsFormat, gap, heightChange);

    private static string Cached(ConcurrentDictionary<(int, int), string> cache, string format, int a, int b) =>
        cache.GetOrAdd((a, b), static (pair, format) => string.Format(CultureInfo.InvariantCulture, format, pair.Item1, pair.Item2), format);
}
