using BellowDash.Backend.Database;

namespace BellowDash.Backend.Tests.Database;

/// <summary>Push keys of separate processes (nodes on one database) made in the same milliseconds never collide.</summary>
public sealed class PushKeyGeneratorTests
{
    [Fact]
    public void Two_generators_on_one_clock_make_distinct_keys_each_in_creation_order()
    {
        const long now = 1_700_000_000_000;
        var (a, b) = (new PushKeyGenerator(), new PushKeyGenerator());
        // Bursts within a few milliseconds: each generator counts up from its own random start.
        var keysA = Enumerable.Range(0, 50_000).Select(i => a.Next(now + i / 10_000)).ToList();
        var keysB = Enumerable.Range(0, 50_000).Select(i => b.Next(now + i / 10_000)).ToList();

        Assert.Empty(keysA.Intersect(keysB));
        Assert.Equal(keysA.Order(StringComparer.Ordinal), keysA);
        Assert.Equal(keysB.Order(StringComparer.Ordinal), keysB);
        Assert.Equal(100_000, keysA.Concat(keysB).Distinct().Count());
    }
}
