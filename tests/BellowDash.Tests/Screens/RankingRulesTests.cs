/*
 * Pins the pure rules behind the ranking display: rank text, gauge height and growth time.
 */
using Velmo.InGame.View;

namespace BellowDash.Tests.Screens;

public sealed class RankingRulesTests
{
    /// <summary>
    /// The ending depends on the whole number and not on its last digit, so 21 gives "21th".
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(21, "21th")]
    [InlineData(22, "22th")]
    [InlineData(23, "23th")]
    [InlineData(101, "101th")]
    public void OrdinalsAreSpecialOnlyForTheTopThree(int rank, string expected) =>
        Assert.Equal(expected, RankingRules.OrdinalText(rank));

    /// <summary>
    /// Rank 1 is full even with no entries. The other rows fit a share of 1 - rank / (entries + 1),
    /// held at 0 or above: rank 2 of 3 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 217f)]
    [InlineData(1, 99, 217f)]
    [InlineData(50, 99, 113.5f)]
    [InlineData(4, 3, 10f)]
    [InlineData(2, 3, 113.5f)]
    [InlineData(1000, 99, 10f)]
    public void TheGaugeShowsTheShareOfEntriesBeatenAboveAFloorOfTen(int rank, int entries, float expected) =>
        Assert.Equal(expected, RankingRules.GaugeHeight(rank, entries, 217f), 3);

    /// <summary>
    /// The time is 3 seconds divided by the rank.
    /// </summary>
    [Theory]
    [InlineData(1, 3f)]
    [InlineData(2, 1.5f)]
    [InlineData(6, 0.5f)]
    public void BetterRanksGrowTheGaugeForLonger(int rank, float seconds) =>
        Assert.Equal(seconds, RankingRules.GaugeSeconds(rank), 4);
}
