/*
 * Pins how VersionGate compares dotted versions, and that an unreadable required version never
 * demands an update.
 */
using Velmo.Login;

namespace BellowDash.Tests.Login;

public sealed class VersionGateTests
{
    /// <summary>
    /// Parts compare as numbers from the left and missing ones count as 0: 1.2.9 is below 1.10
    /// because 2 &lt; 10, while 1.2 equals 1.2.0.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2.9", "1.10", true)]
    [InlineData("2.0", "1.9.9", false)]
    [InlineData("1.0.9", "1.1.0", true)]
    [InlineData("1.1.0", "1.1", false)]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.0", "1.0.1", true)]
    [InlineData("10.0.0", "9.99.99", false)]
    public void The_app_needs_an_update_only_when_a_part_is_smaller_before_any_is_larger(string app, string required, bool expected) =>
        Assert.Equal(expected, VersionGate.IsUpdateRequired(app, required));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1.x")]
    [InlineData("1..2")]
    [InlineData("-1.0")]
    public void A_required_version_that_cannot_be_read_locks_nobody_out(string? required) =>
        Assert.False(VersionGate.IsUpdateRequired("1.0.0", required));
}
