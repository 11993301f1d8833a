namespace Velmo.Key;

/// <summary>Pool keys: each is the name of the template pooled under it.</summary>
public static class Pool
{
    public const string StartGround = "StartGround";
    public const string PlayerJumpParticle = "PlayerJumpParticle";
    public const string GroundFormat = "Ground_{0}-{1}";
    public const string GPointsFormat = "Gpoints({0},{1})";

    private static readonly Dictionary<(int, int), string> GroundKeys = new();
    private static readonly Dictionary<(int, int), string> GPointsKeys = new();

    /// <summary>"Ground_{cells}-{style}", built once per pair so laying a segment allocates nothing.</summary>
    public static string Ground(int cellCount, int groundId) => Cached(GroundKeys, GroundFormat, cellCount, groundId);

    /// <summary>"Gpoints({gap},{heightChange})", built once per pair.</summary>
    public static string GPoints(int gap, int heightChange) => Cached(GPointsKeys, GPointsFormat, gap, heightChange);

    private static string Cached(Dictionary<(int, int), string> cache, string format, int a, int b)
    {
        if (!cache.TryGetValue((a, b), out var key))
        {
            key = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, a, b);
            cache[(a, b)] = key;
        }

        return key;
    }
}
